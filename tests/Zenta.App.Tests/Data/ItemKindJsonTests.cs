using System.Text.Json.Nodes;
using Zenta.App.Data.Records;

namespace Zenta.App.Tests.Data;

/// <summary>An item's kind reads as its enumeration and is written back as the same number, a kind this app does not know included.</summary>
public sealed class ItemKindJsonTests
{
    [Theory]
    [InlineData(1, ItemKind.Tag)]
    [InlineData(2, ItemKind.MultipleChoice)]
    [InlineData(3, ItemKind.Portal)]
    [InlineData(4, ItemKind.VoiceQuestion)]
    [InlineData(5, ItemKind.Treasure)]
    [InlineData(6, ItemKind.Teleport)]
    [InlineData(9, (ItemKind)9)] // a newer server's kind: kept, not shown
    [InlineData(0, (ItemKind)0)] // missing
    public void The_kind_round_trips_as_its_number(int wire, ItemKind expected)
    {
        var item = PlaybackData.FromJson(new JsonObject { ["id"] = 7, ["kind"] = wire });
        Assert.Equal(expected, item.kind);
        Assert.Equal(wire, (int)item.ToJson()["kind"]!);
    }

    [Fact]
    public void A_stage_layout_the_renderer_does_not_know_still_reads_as_mono()
    {
        // Only enumerations marked to keep unnamed values keep them: the panorama layout stays as it was.
        var stage = StageData.FromJson(new JsonObject { ["id"] = 1, ["panorama_format"] = 7 });
        Assert.Equal(StageData.PanoramaFormat.MONO, stage.panorama_format);
    }
}
