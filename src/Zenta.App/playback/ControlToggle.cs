using Zenta.Engine;

namespace Zenta.App.Playback;

/// <summary>
/// The playfield's play button as the items see it: a question or portal on show freezes it until it is
/// settled, so the stage cannot be resumed under it. The control deck reads <see cref="isPlayButtonFrozen"/>.
/// </summary>
public sealed class ControlToggle : SingleInstance<ControlToggle>
{
    public bool isPlayButtonFrozen { get; private set; }

    /// <summary>Raised when the play button freezes or thaws.</summary>
    public event Action? playButtonChanged;

    public void freezePlayBtn() => Set(true);
    public void unfreezePlayBtn() => Set(false);

    private void Set(bool frozen)
    {
        if (isPlayButtonFrozen == frozen) return;
        isPlayButtonFrozen = frozen;
        playButtonChanged?.Invoke();
    }
}
