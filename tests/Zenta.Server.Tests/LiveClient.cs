using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.SignalR.Client;
using Zenta.Protocol.Live;
using Zenta.Server.Storage;

namespace Zenta.Server.Tests;

/// <summary>
/// One end of a live class over real WebSockets: a teacher's page (with the browser's sign-in cookie) or a
/// student's app. It keeps every guide message and roster line it was sent, and waits for the one a test expects.
/// </summary>
public sealed class LiveClient : IAsyncDisposable
{
    public HubConnection Hub { get; }
    public ConcurrentQueue<LiveGuide> Guides { get; } = new();
    public ConcurrentDictionary<string, LiveStudent> Roster { get; } = new();
    public ConcurrentQueue<LiveGuide> Ended { get; } = new();
    public string Key { get; }

    /// <summary>The class this client joined or leads, and its name there: what a reconnect joins or leads again, as the app and the page do.</summary>
    string? joinedCode, joinedName, ledCode;

    /// <summary>Each Join's answer after a reconnect (the catch-up).</summary>
    public ConcurrentQueue<LiveJoined> Rejoined { get; } = new();

    LiveClient(Uri baseAddress, CookieContainer? cookies, string key, bool reconnect)
    {
        Key = key;
        var builder = new HubConnectionBuilder();
        if (reconnect)
            builder.WithAutomaticReconnect([TimeSpan.Zero, TimeSpan.FromMilliseconds(200), TimeSpan.FromMilliseconds(500),
                TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(5)]);
        Hub = builder
            .WithUrl(new Uri(baseAddress, LiveWire.HubPath.TrimStart('/')), o =>
            {
                if (cookies is not null)
                    o.Cookies = cookies;
                o.Transports = Microsoft.AspNetCore.Http.Connections.HttpTransportType.WebSockets;
                o.SkipNegotiation = true;
            })
            .Build();
        Hub.On<LiveGuide>(LiveWire.GuideMessage, g => Guides.Enqueue(g));
        Hub.On<LiveStudent>(LiveWire.StudentMessage, s => Roster[s.Id] = s);
        Hub.On<LiveGuide>(LiveWire.EndedMessage, g => Ended.Enqueue(g));
        Hub.Reconnected += async _ =>
        {
            if (joinedCode is not null)
            {
                var joined = await Hub.InvokeAsync<LiveJoined>(LiveWire.Join, joinedCode, joinedName, Key);
                Rejoined.Enqueue(joined);
                Guides.Enqueue(joined.Guide);
            }
            else if (ledCode is not null)
            {
                var led = await Hub.InvokeAsync<LiveClass>(LiveWire.Lead, ledCode);
                foreach (var student in led.Roster)
                    Roster[student.Id] = student;
            }
        };
    }

    public static async Task<LiveClient> ConnectAsync(Uri baseAddress, CookieContainer? cookies = null, string? key = null, bool reconnect = false)
    {
        var client = new LiveClient(baseAddress, cookies, key ?? Guid.NewGuid().ToString("N"), reconnect);
        await client.Hub.StartAsync();
        return client;
    }

    public async Task<LiveJoined> JoinAsync(string code, string name)
    {
        var joined = await Hub.InvokeAsync<LiveJoined>(LiveWire.Join, code, name, Key);
        (joinedCode, joinedName) = (joined.Code, name);
        return joined;
    }

    public async Task<LiveClass> LeadAsync(string code)
    {
        var led = await Hub.InvokeAsync<LiveClass>(LiveWire.Lead, code);
        ledCode = led.Code;
        return led;
    }

    /// <summary>The guide's state this client knows last (from a message or a catch-up), by version.</summary>
    public LiveGuide? Latest => Guides.MaxBy(g => g.Version);

    /// <summary>The first guide message that matches, waiting up to 10 s for it.</summary>
    public async Task<LiveGuide> GuideAsync(Func<LiveGuide, bool> match) =>
        await Until(() => Guides.LastOrDefault(match), "a guide message");

    public async Task<LiveStudent> StudentAsync(Func<LiveStudent, bool> match) =>
        await Until(() => Roster.Values.FirstOrDefault(match), "a roster line");

    static async Task<T> Until<T>(Func<T?> found, string what) where T : class
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (DateTime.UtcNow < deadline)
        {
            if (found() is { } value)
                return value;
            await Task.Delay(20);
        }
        throw new TimeoutException($"No {what} came in 10 s.");
    }

    public async ValueTask DisposeAsync() => await Hub.DisposeAsync();

    /// <summary>A published trip with two stages or more, and a teacher of its school signed in.</summary>
    public static async Task<(LocaleRecord Trip, TeacherBrowser Teacher)> TeacherOfTripAsync(TestServer server, string name)
    {
        var trip = server.Context.Store.QueryLocales(new LocaleQuery { IsReady = 1, Count = 1000 }).Page
            .First(l => l.school_id != 0 && server.Context.Store.GetStages(l.id).Count(s => s.is_hidden == 0) >= 2);
        var teacher = await server.SignInAsync(name, admin: false, server.Context.Store.GetSchool(trip.school_id)!.key);
        return (trip, teacher);
    }

    /// <summary>"Lead a class" on the teacher site: the class's code, read from where the site sends the browser.</summary>
    public static async Task<string> OpenClassAsync(TeacherBrowser teacher, long localeId)
    {
        using var opened = await teacher.PostFormAsync("teacher/live", "teacher/live/open", ("locale", localeId.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal(HttpStatusCode.Redirect, opened.StatusCode);
        string location = opened.Headers.Location!.OriginalString;
        Assert.StartsWith("/teacher/live/", location);
        return location["/teacher/live/".Length..];
    }
}
