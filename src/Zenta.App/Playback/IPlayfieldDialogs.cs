namespace Zenta.App.Playback;

/// <summary>The playfield's stage panels, as the stage reaches them (the start panel of a manual-play locale, the end panel).</summary>
public interface IPlayfieldDialogs
{
    void ShowStageStartPanel();
    void ShowStageEndPanel();
}

/// <summary>Until the playfield has its panels: nothing is shown.</summary>
public sealed class NoPlayfieldDialogs : IPlayfieldDialogs
{
    public static readonly NoPlayfieldDialogs Instance = new();

    public void ShowStageStartPanel() { }
    public void ShowStageEndPanel() { }
}
