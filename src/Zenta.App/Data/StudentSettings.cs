using Zenta.App.Data.Records;
using Zenta.Engine;
using Zenta.Engine.Media;
using Zenta.Engine.Storage;

namespace Zenta.App.Data;

/// <summary>
/// The student's settings: view mode, lite mode, field of view, sound, display name and school. Each getter
/// reads the settings store and each setter writes it at once, so the store always holds the choice.
/// </summary>
public sealed class StudentSettings : SingleInstance<StudentSettings>
{
    private SchoolData? storedSchool;

    private ISettingsStore store => world.Require<ISettingsStore>();

    /// <summary>The school bound by the school key; null until one is bound.</summary>
    public SchoolData? school => storedSchool;

    /// <summary>The bound school's id, 0 without school.</summary>
    public long schoolId => storedSchool?.id ?? 0;

    protected override void OnAwake()
    {
        storedSchool = StoredJson.Read(store, StoreKeys.School, n => n is System.Text.Json.Nodes.JsonObject ? SchoolData.FromStoredJson(n) : null);
        // Every sound of the run follows the stored volume and mute from the first one on.
        var level = SoundLevel.Of(world);
        level.volume = soundVolume / 100f;
        level.muted = soundMuted;
    }

    public ViewMode viewMode
    {
        get => (ViewMode)store.GetInt(StoreKeys.ViewMode, (int)ViewMode.MagicWindow);
        set => store.SetInt(StoreKeys.ViewMode, (int)value);
    }

    public bool inMagicWindow => viewMode == ViewMode.MagicWindow;

    public bool inHeadset => viewMode == ViewMode.Cardboard;

    public void SwitchViewMode() => viewMode = viewMode == ViewMode.Cardboard ? ViewMode.MagicWindow : ViewMode.Cardboard;

    public LiteMode liteMode
    {
        get => (LiteMode)store.GetInt(StoreKeys.LiteMode, (int)LiteMode.Off);
        set => store.SetInt(StoreKeys.LiteMode, (int)value);
    }

    public void SwitchLiteMode() => liteMode = liteMode == LiteMode.Off ? LiteMode.On : LiteMode.Off;

    /// <summary>The field of view in degrees; absent or 0 reads as the default 60.</summary>
    public int fieldOfView
    {
        get
        {
            var fov = store.GetInt(StoreKeys.FieldOfView, 0);
            return fov == 0 ? Config.FOV_DEFAULT : fov;
        }
        set => store.SetInt(StoreKeys.FieldOfView, value);
    }

    /// <summary>The app's volume, 0 to 100 (absent reads as full); the app's sounds follow a change at once.</summary>
    public int soundVolume
    {
        get => Math.Clamp(store.GetInt(StoreKeys.SoundVolume, 100), 0, 100);
        set
        {
            var v = Math.Clamp(value, 0, 100);
            store.SetInt(StoreKeys.SoundVolume, v);
            SoundLevel.Of(world).volume = v / 100f;
        }
    }

    /// <summary>The app's sounds are muted (the volume stays as it was, for when they are not).</summary>
    public bool soundMuted
    {
        get => store.GetInt(StoreKeys.SoundMuted, 0) != 0;
        set
        {
            store.SetInt(StoreKeys.SoundMuted, value ? 1 : 0);
            SoundLevel.Of(world).muted = value;
        }
    }

    public void SwitchMute() => soundMuted = !soundMuted;

    public string displayName
    {
        get => store.GetString(StoreKeys.DisplayName, "");
        set => store.SetString(StoreKeys.DisplayName, value ?? "");
    }

    /// <summary>Binds the school a school reply named and stores it; null (no such key) forgets the school.</summary>
    public void SetSchool(SchoolData? newSchool)
    {
        storedSchool = newSchool;
        if (newSchool is null) store.DeleteKey(StoreKeys.School);
        else store.SetString(StoreKeys.School, RecordJson.ToText(newSchool));
    }

    /// <summary>1 on iOS, 2 on Android, 0 elsewhere: a desktop is "elsewhere".</summary>
    public static int deviceType => OperatingSystem.IsIOS() ? 1 : OperatingSystem.IsAndroid() ? 2 : 0;
}
