using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.App.Playback;
using Zenta.Engine;

namespace Zenta.App.Tests.Playback;

/// <summary>A playfield of a 60 s picture stage (and a second stage) whose items are given by the test; the clock runs in frames of 0.1 s.</summary>
public sealed class ItemFixture : IDisposable
{
    public readonly PlayfieldFixture f = new();
    public readonly List<(float clock, long id, Node node)> shown = new();

    public ItemFixture(params PlaybackData[] records)
    {
        var locale = f.Install(0, StageSpec.Image(60), StageSpec.Image(60));
        locale.stage_list![1].stage_name = "Boardwalk";
        locale.stage_list[0].playback_list = records.ToList();
        f.Enter(withItems: true);
        f.WaitUntilReady();
        items.itemSpawned += (node, record) => shown.Add((f.media.GetTimeElapsed(), record.id, node));
    }

    public PlaybackItemController items => f.items!;

    public static PlaybackData Record(long id, ItemKind kind, double at, string? payload = null, double limit = 0, double x = 0, double y = 0,
        int mode = 0, int pause = 0, string? content = "Look here") =>
        new(id, 101, kind) { trigger_time = (float)at, payload = payload, countdown_limit = limit, pos_x = x, pos_y = y, trigger_mode = mode, should_pause_video = pause, content = content };

    /// <summary>Runs frames until the stage clock reaches <paramref name="seconds"/>, or an item paused the stage.</summary>
    public void RunTo(float seconds)
    {
        for (var guard = 0; f.media.GetTimeElapsed() < seconds - 1e-4f && guard < 10000; guard++)
        {
            f.Frame();
            if (f.controller.GetIsStagePaused()) return;
        }
    }

    public T Item<T>(long id) where T : PlaybackItem => shown.Single(s => s.id == id).node.GetComponent<T>()!;

    public void Dispose() => f.Dispose();
}
