using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.SignalR.Client;
using Zenta.App.Data;
using Zenta.App.Data.Records;
using Zenta.Protocol.Live;

namespace Zenta.Desktop.Tests.Support;

/// <summary>
/// What the live class window tests share: students' data folders with the trip installed and a display name,
/// the class opened on the teacher site, a teacher's hub connection leading it, waiting on the class, and the
/// pointer's warm ring found in a screenshot.
/// </summary>
public static class LiveClassRig
{
    /// <summary>The pointer's ring colour as the app draws it.</summary>
    public const string RingColour = "#F2994A";

    /// <summary>
    /// One data folder per student under <paramref name="folder"/> ("data1", "data2", …), each with the demo trip
    /// installed from <paramref name="serverUrl"/> (changed by <paramref name="edit"/>) and the display name
    /// "Student dataN" stored, as a class is joined under a name.
    /// </summary>
    public static (string[] Data, LocaleData Trip) Students(string folder, string serverUrl, int count, Action<LocaleData>? edit = null)
    {
        var data = Enumerable.Range(1, count).Select(i => Path.Combine(folder, "data" + i)).ToArray();
        LocaleData? trip = null;
        foreach (var d in data)
        {
            Directory.CreateDirectory(d);
            trip = DemoLocale.Download(serverUrl, d, ViewMode.MagicWindow, edit: edit ?? DemoLocale.KeepItemsAway);
            using var store = new Zenta.Engine.Storage.SqliteSettingsStore(Path.Combine(d, Zenta.Engine.Storage.SqliteSettingsStore.DefaultFileName));
            store.SetString(StoreKeys.DisplayName, NameOf(d));
        }
        return (data, trip!);
    }

    /// <summary>The display name <see cref="Students"/> stores in a data folder.</summary>
    public static string NameOf(string dataFolder) => "Student " + Path.GetFileName(dataFolder);

    /// <summary>"Lead a class" on the trip, as the site's form posts it; the class's code.</summary>
    public static async Task<string> OpenAsync(TeacherBrowser browser, long localeId)
    {
        using var opened = await browser.PostFormAsync("teacher/live", "teacher/live/open", ("locale", localeId.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal(HttpStatusCode.Redirect, opened.StatusCode);
        return opened.Headers.Location!.OriginalString.Split('/').Last();
    }

    /// <summary>
    /// A teacher's hub connection (the page's cookies) leading the class; the class as leading gave it, the roster it
    /// hears by student name, and every line it heard in order.
    /// </summary>
    public static async Task<(HubConnection Teacher, LiveClass Class, ConcurrentDictionary<string, LiveStudent> Roster, ConcurrentQueue<LiveStudent> Heard)> LeadAsync(
        Uri server, TeacherBrowser browser, string code)
    {
        var teacher = new HubConnectionBuilder()
            .WithUrl(new Uri(server, LiveWire.HubPath.TrimStart('/')), o => o.Cookies = browser.Cookies)
            .Build();
        var roster = new ConcurrentDictionary<string, LiveStudent>();
        var heard = new ConcurrentQueue<LiveStudent>();
        teacher.On<LiveStudent>(LiveWire.StudentMessage, s =>
        {
            roster[s.Name] = s;
            heard.Enqueue(s);
        });
        await teacher.StartAsync();
        var led = await teacher.InvokeAsync<LiveClass>(LiveWire.Lead, code);
        return (teacher, led, roster, heard);
    }

    /// <summary>
    /// Waits until <paramref name="condition"/> holds; fails after <paramref name="seconds"/>, or at once when
    /// <paramref name="gone"/> says a window ended early, with <paramref name="state"/> (the roster, the windows' output).
    /// </summary>
    public static async Task Until(Func<bool> condition, string what, Func<string> state, Func<bool>? gone = null, int seconds = 120)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline || gone?.Invoke() == true)
                throw new TimeoutException($"{what}; {state()}");
            await Task.Delay(100);
        }
    }

    /// <summary>
    /// How much more of the pointer's warm ring <paramref name="after"/> shows than <paramref name="before"/> just
    /// right of the centre, where a spot at yaw 12, pitch 0 stands for a student looking at 0, 0.
    /// </summary>
    public static (double After, double Before) RingRightOfCentre(Picture before, Picture after)
    {
        int cx = after.width / 2, cy = after.height / 2;
        return (after.Share(cx, cy - after.height / 8, after.width / 4, after.height / 4, RingColour, 40),
            before.Share(cx, cy - before.height / 8, before.width / 4, before.height / 4, RingColour, 40));
    }

    /// <summary>The share of pixels that differ clearly between two pictures of one size.</summary>
    public static double Changed(Picture a, Picture b)
    {
        int changed = 0, n = 0;
        for (var j = 0; j < a.height; j += 4)
        for (var i = 0; i < a.width; i += 4)
        {
            var (r1, g1, b1) = a[i, j];
            var (r2, g2, b2) = b[i, j];
            if (Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2) > 60) changed++;
            n++;
        }
        return (double)changed / n;
    }
}
