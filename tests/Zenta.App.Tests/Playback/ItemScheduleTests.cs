using Zenta.App.Data.Records;
using System.Numerics;
using Zenta.App.Playback;
using static Zenta.App.Tests.Playback.ItemFixture;

namespace Zenta.App.Tests.Playback;

public class ItemScheduleTests
{
    [Fact]
    public void Items_show_at_their_thresholds_in_list_order_a_teleports_rounded_down()
    {
        using var s = new ItemFixture(
            Record(1, ItemKind.Tag, 4.7, limit: 30),
            Record(2, ItemKind.Teleport, 4.7, "{\"stage_id\":102}", limit: 30),
            Record(4, ItemKind.Treasure, 6, limit: 30),
            Record(3, ItemKind.Tag, 6, limit: 30),
            Record(5, (ItemKind)9, 1)); // a kind this app does not know
        s.RunTo(7);

        var at = s.shown.ToDictionary(x => x.id, x => x.clock);
        Assert.Equal(4.0f, at[2], 0.11f);
        Assert.Equal(4.7f, at[1], 0.11f);
        Assert.True(at[1] >= 4.7f);
        Assert.Equal(at[4], at[3]);
        Assert.Equal([2, 1, 4, 3], s.shown.Select(x => x.id));
        // A kind outside the table is recorded as shown and creates nothing.
        Assert.True(s.items.IsPlaybackItemAlreadySpawned(5));
        Assert.Empty(s.f.app.host.errors);
    }

    [Fact]
    public void A_tag_stays_its_countdown_of_stage_clock_paused_time_not_counting_and_never_comes_back()
    {
        using var s = new ItemFixture(
            Record(1, ItemKind.Tag, 12.3, limit: 5),
            Record(2, ItemKind.Treasure, 1, limit: -1),
            Record(3, ItemKind.Tag, 1, limit: 0));
        s.RunTo(13);
        var tag = s.Item<TagController>(1);
        Assert.Equal(s.shown.Single(x => x.id == 1).clock + 5, tag.lifetime, 0.001f);
        // A countdown of 0 would remove the item in the frame it shows: it stays for the rest of the stage instead.
        Assert.False(s.shown.Single(x => x.id == 3).node.isDestroyed);

        s.f.controller.PauseStage(0, true);
        s.f.Run(10);
        Assert.False(tag.isDestroyed);
        s.f.controller.ResumeStage(0, true);
        s.RunTo(tag.lifetime - 0.2f);
        Assert.False(tag.isDestroyed);
        s.RunTo(tag.lifetime + 0.1f);
        Assert.True(tag.isDestroyed);

        s.RunTo(40);
        Assert.Single(s.shown, x => x.id == 1);
        // A countdown below 0 keeps the item for the rest of the stage; so does one of 0.
        Assert.False(s.Item<TreasureController>(2).isDestroyed);
        Assert.False(s.Item<TagController>(3).isDestroyed);
    }

    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"ans_arr\":[{\"text\":\"A\"}]}")]
    [InlineData("{\"ans_arr\":\"A\"}")]
    public void A_question_whose_payload_cannot_be_read_is_recorded_once_and_creates_nothing(string payload)
    {
        using var s = new ItemFixture(Record(7, ItemKind.MultipleChoice, 0.5, payload, pause: 1));
        s.RunTo(3);
        Assert.True(s.items.IsPlaybackItemAlreadySpawned(7));
        Assert.Empty(s.shown);
        Assert.False(s.f.controller.GetIsStagePaused());
        Assert.Empty(s.f.app.host.errors);
    }

    /// <summary>
    /// With -Z as straight ahead, pos_x counts half turns and pos_y quarter turns: x 0.5 is 90
    /// degrees to the right (+X), x 1 is directly behind (+Z), y 1 is straight up.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, -1)]
    [InlineData(0.5, 0, 1, 0, 0)]
    [InlineData(-0.5, 0, -1, 0, 0)]
    [InlineData(1, 0, 0, 0, 1)]
    [InlineData(0, 1, 0, 1, 0)]
    [InlineData(0, -1, 0, -1, 0)]
    public void Positions_turn_the_item_right_by_pos_x_and_up_by_pos_y(float x, float y, float fx, float fy, float fz)
    {
        var forward = Vector3.Transform(-Vector3.UnitZ, PlaybackItem.RotationFor(x, y));
        Assert.Equal(new Vector3(fx, fy, fz), forward, new Tolerance());
    }

    private sealed class Tolerance : IEqualityComparer<Vector3>
    {
        /// <summary>
        /// Sines and cosines of right angles come out as tiny values instead of exact zeros, so the
        /// vectors are compared by distance.
        /// </summary>
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        /// <summary>
        /// Values that count as equal must share a hash, and with nearness as equality only a
        /// constant ensures that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    [Fact]
    public void An_arrow_points_at_an_unseen_tag_and_goes_for_good_once_it_was_in_view()
    {
        using var s = new ItemFixture(Record(1, ItemKind.Tag, 0.5, limit: -1, x: 0.5f));
        s.RunTo(1);
        var target = s.shown.Single().node.children[0];
        var indicators = OffscreenIndicatorController.instance!;
        var arrow = indicators.ArrowOf(target)!.GetComponent<OffscreenArrow>()!;
        Assert.Equal(200, arrow.position.X, 0.01f);
        Assert.Equal(0, arrow.position.Y, 0.01f);
        Assert.Equal(-90, arrow.angleDegrees, 0.01f);

        // Turn to it: in view, its arrow fades out and is destroyed 5 s later.
        s.f.stage!.gyro.dragYawDegrees = -90;
        s.f.Frame();
        s.f.Frame();
        Assert.Null(indicators.ArrowOf(target));
        Assert.False(arrow.isDestroyed);
        s.f.Run(5.2f);
        Assert.True(arrow.isDestroyed);
        s.f.stage.gyro.dragYawDegrees = 0;
        s.f.Run(1);
        Assert.Null(indicators.ArrowOf(target));
    }

    [Theory]
    [InlineData("Mangroves grow in different kinds of water", 640, "Mangroves grow in\ndifferent kinds of water")]
    [InlineData("Climbing the old tower takes about an hour", 600, "Climbing the old tower\ntakes about an hour")]
    [InlineData("A well-known landmark of the harbour", 560, "A well-known landmark\nof the harbour")]
    [InlineData("Cross-subject learning outdoors", 520, "Cross-subject\nlearning outdoors")]
    [InlineData("Long-distance swimmers cross the bay", 560, "Long-distance swimmers\ncross the bay")]
    [InlineData("Mid-Autumn-Festival-lanterns-everywhere", 600, "Mid-Autumn-Festival-\nlanterns-everywhere")] // after a hyphen, the hyphen on the first line
    [InlineData("Supercalifragilisticexpialidocious", 700, "Supercalifragilisticexpialidocious")] // one word: not broken at all
    public void A_latin_caption_is_cut_between_words_never_inside_one(string text, float width, string expected)
    {
        var fitted = CaptionFitting.TwoLines(text, width);
        Assert.Equal(expected, fitted);
        // Every word of the caption is found whole on one of its lines.
        var words = fitted.Replace("-\n", "-").Replace("\n", " ").Split(' ');
        Assert.All(text.Split(' '), w => Assert.Contains(w, words));
    }

    /// <summary>Words of eight letters and a space.</summary>
    private static string Latin(int length) => string.Concat(Enumerable.Range(0, length).Select(i => i % 9 == 8 ? ' ' : (char)('a' + i % 9)));

    [Fact]
    public void Two_line_captions_for_long_latin_spaced_and_chinese_texts()
    {
        var hundred = Latin(100);
        // Lines of whole words: the first to the last space within 40 characters, the second likewise and " ..." for the rest.
        Assert.Equal("abcdefgh abcdefgh abcdefgh abcdefgh\nabcdefgh abcdefgh abcdefgh abcdefgh ...", CaptionFitting.TwoLines(hundred, 900));
        Assert.Equal("short", CaptionFitting.TwoLines("short", 360));
        Assert.Equal("abcd\nefgh", CaptionFitting.TwoLines("abcd efgh", 600));
        // Chinese: no hyphen, and the second line never starts with a closing mark.
        Assert.Equal("紅樹林可以在\n鹹水中生長", CaptionFitting.TwoLines("紅樹林可以在鹹水中生長", 660));
        Assert.Equal("米埔濕\n地，冬...", CaptionFitting.TwoLines("米埔濕地，冬天很美", 780));
    }
}
