
namespace Zenta.App.Menu.Headset;

/// <summary>
/// One entry of the VR settings panel: which setting (<see cref="id"/>), its name, and which tile shows it:
/// a text button, an icon button (no value), a property button (a value and a confirm button) or a
/// read-only property (a value only).
/// </summary>
public sealed class VRSettingEntry(string id, string title)
{
    public readonly string id = id;
    public readonly string title = title;
    public IconShape? icon { get; init; }
    public bool isTextButton { get; init; }
    public bool hasConfirmButton { get; init; }
    public IconShape? confirmButtonIcon { get; init; }
    public bool hasValue { get; init; }
    /// <summary>A value shown as it stands (a library's licence); the settings' own values come from the store.</summary>
    public string? value { get; init; }
}
