/*
 * Checks how GameData reads and flips the small settings it keeps in the settings store. Each test
 * starts an app on an empty in-memory store, may put a raw value under the setting's key, calls
 * GameData and then looks at the store, the getter or both. A null case leaves the key absent, so
 * it covers the value used before anything was saved.
 */
using Zenta.App.Data;
using Zenta.App.Tests.Support;

namespace Zenta.App.Tests.Store;

public sealed class GameDataSettingsTests
{
    [Theory]
    [InlineData(null, GameData.VR_CARDBOARD)]
    [InlineData(GameData.VR_MAGIC_WINDOW, GameData.VR_CARDBOARD)]
    [InlineData(GameData.VR_CARDBOARD, GameData.VR_MAGIC_WINDOW)]
    [InlineData(7, GameData.VR_CARDBOARD)] // an unexpected stored value switches to the headset
    public void SwitchViewMode_stores_the_other_mode(int? stored, int expected)
    {
        using var app = new AppTestHost().StartApp();
        if (stored is { } s) app.store.SetInt("viewMode", s);
        app.gameData.SwitchViewMode();
        Assert.Equal(expected, app.store.GetInt("viewMode"));
        Assert.Equal(expected, app.gameData.GetViewMode());
    }

    /// <summary>
    /// An absent key counts as off, so the first switch turns lite mode on. A stored 5 ends at
    /// LITE_MODE_OFF, so it is treated like on; in view mode an unexpected 7 goes the same way as
    /// an absent key.
    /// </summary>
    [Theory]
    [InlineData(null, GameData.LITE_MODE_ON)]
    [InlineData(GameData.LITE_MODE_ON, GameData.LITE_MODE_OFF)]
    [InlineData(5, GameData.LITE_MODE_OFF)]
    public void SwitchLiteMode_stores_the_other_mode(int? stored, int expected)
    {
        using var app = new AppTestHost().StartApp();
        if (stored is { } s) app.store.SetInt("liteMode", s);
        app.gameData.SwitchLiteMode();
        Assert.Equal(expected, app.store.GetInt("liteMode"));
    }

    [Theory]
    [InlineData(null, 60)]
    [InlineData(0, 60)]
    [InlineData(30, 30)]
    [InlineData(120, 120)] // no range check in the store: the panels offer 30 to 90
    public void FOV_reads_absent_or_zero_as_sixty(int? stored, int expected)
    {
        using var app = new AppTestHost().StartApp();
        if (stored is { } s) app.store.SetInt("FOV", s);
        Assert.Equal(expected, app.gameData.GetFOV());
    }

    [Fact]
    public void Display_name_and_device_type()
    {
        using var app = new AppTestHost().StartApp();
        Assert.Equal("", app.gameData.GetDisplayName());
        app.gameData.SetDisplayName("Amy CHAN");
        Assert.Equal("Amy CHAN", app.store.GetString("displayName"));
        Assert.Equal(0, app.gameData.GetDeviceType()); // a desktop is neither iOS nor Android
    }
}
