namespace Zenta.App.Playback;

/// <summary>The playfield's own way out (it stores the answers first); the magic window's close button uses it.</summary>
public interface IStageQuitter
{
    void QuitStage();
}
