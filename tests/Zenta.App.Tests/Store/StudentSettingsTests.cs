/*
 * Checks how the student's settings follow from raw stored values, including absent and unexpected
 * ones. Each test starts a fresh app, may write a raw value under its key, then goes through
 * StudentSettings and compares the outcome.
 */
using Zenta.App.Data;
using Zenta.App.Tests.Support;

namespace Zenta.App.Tests.Store;

public sealed class StudentSettingsTests
{
    /// <summary>
    /// An absent value acts like MagicWindow, so the first switch stores Cardboard.
    /// </summary>
    [Theory]
    [InlineData(null, (int)ViewMode.Cardboard)]
    [InlineData((int)ViewMode.MagicWindow, (int)ViewMode.Cardboard)]
    [InlineData((int)ViewMode.Cardboard, (int)ViewMode.MagicWindow)]
    [InlineData(7, (int)ViewMode.Cardboard)] // an unexpected stored value switches to the headset
    public void SwitchViewMode_stores_the_other_mode(int? stored, int expected)
    {
        using var app = new AppTestHost().StartApp();
        // Null skips the write and leaves the key absent, which is a different case from storing
        // 0.
        if (stored is { } s) app.store.SetInt("viewMode", s);
        StudentSettings.instance.SwitchViewMode();
        Assert.Equal(expected, app.store.GetInt("viewMode"));
        Assert.Equal(expected, (int)StudentSettings.instance.viewMode);
    }

    /// <summary>
    /// Absent acts like Off here, but a stray 5 acts like On and switches to Off.
    /// </summary>
    [Theory]
    [InlineData(null, (int)LiteMode.On)]
    [InlineData((int)LiteMode.On, (int)LiteMode.Off)]
    [InlineData(5, (int)LiteMode.Off)]
    public void SwitchLiteMode_stores_the_other_mode(int? stored, int expected)
    {
        using var app = new AppTestHost().StartApp();
        if (stored is { } s) app.store.SetInt("liteMode", s);
        StudentSettings.instance.SwitchLiteMode();
        Assert.Equal(expected, app.store.GetInt("liteMode"));
    }

    /// <summary>
    /// A stored 0 cannot be told from an absent value, so both read as 60; 120 comes back
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(null, 60)]
    [InlineData(0, 60)]
    [InlineData(30, 30)]
    [InlineData(120, 120)] // no range check in the store: the panels offer 30 to 90
    public void FOV_reads_absent_or_zero_as_sixty(int? stored, int expected)
    {
        using var app = new AppTestHost().StartApp();
        if (stored is { } s) app.store.SetInt("FOV", s);
        Assert.Equal(expected, StudentSettings.instance.fieldOfView);
    }

    [Fact]
    public void Display_name_and_device_type()
    {
        using var app = new AppTestHost().StartApp();
        Assert.Equal("", StudentSettings.instance.displayName);
        StudentSettings.instance.displayName = "Amy CHAN";
        Assert.Equal("Amy CHAN", app.store.GetString("displayName"));
        Assert.Equal(0, StudentSettings.deviceType); // a desktop is neither iOS nor Android
    }
}
