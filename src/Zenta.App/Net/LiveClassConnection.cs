using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Zenta.Protocol.Live;

namespace Zenta.App.Net;

/// <summary>
/// The app's end of a live class: one SignalR connection to the server's hub that joins the class with its
/// code, the student's display name and a key of this app's own (the same after a reconnect, so the student
/// keeps their line on the teacher's roster). It reconnects by itself without end and joins again each time,
/// which brings the guide's state whole. Every event is raised on the thread pool; the controller hands them
/// to the main thread.
/// </summary>
public sealed class LiveClassConnection : IAsyncDisposable
{
    readonly HubConnection hub;
    readonly string key = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));
    string? code, name;

    public event Action<LiveGuide>? guideChanged;
    public event Action<LiveGuide>? ended;
    public event Action? reconnecting;
    /// <summary>Joined again after a reconnect: the class as it is now.</summary>
    public event Action<LiveJoined>? rejoined;
    /// <summary>A reconnect reached the server but the class refused the app (it ended, say): the message says why.</summary>
    public event Action<string>? refused;

    /// <param name="serverUrl">The server's base address, as the app's settings name it.</param>
    public LiveClassConnection(string serverUrl)
    {
        var hubUrl = new Uri(new Uri(serverUrl.TrimEnd('/') + "/"), LiveWire.HubPath.TrimStart('/'));
        hub = new HubConnectionBuilder()
            // WebSockets straight away, without the negotiation request: behind a balancer without sticky sessions the
            // two requests could reach different instances, and the second would find no connection of that id.
            .WithUrl(hubUrl, o =>
            {
                o.SkipNegotiation = true;
                o.Transports = Microsoft.AspNetCore.Http.Connections.HttpTransportType.WebSockets;
            })
            .WithAutomaticReconnect(new KeepTrying())
            .Build();
        hub.On<LiveGuide>(LiveWire.GuideMessage, g => guideChanged?.Invoke(g));
        hub.On<LiveGuide>(LiveWire.EndedMessage, g => ended?.Invoke(g));
        hub.Reconnecting += _ =>
        {
            reconnecting?.Invoke();
            return Task.CompletedTask;
        };
        hub.Reconnected += async _ =>
        {
            if (code is null || name is null) return;
            try
            {
                rejoined?.Invoke(await hub.InvokeAsync<LiveJoined>(LiveWire.Join, code, name, key));
            }
            catch (HubException e)
            {
                refused?.Invoke(Refusal(e));
            }
        };
    }

    /// <summary>Connects and joins; throws <see cref="HubException"/> with the class's refusal, or what the connection threw.</summary>
    public async Task<LiveJoined> JoinAsync(string classCode, string displayName, CancellationToken cancel)
    {
        if (hub.State == HubConnectionState.Disconnected)
            await hub.StartAsync(cancel);
        var joined = await hub.InvokeAsync<LiveJoined>(LiveWire.Join, classCode, displayName, key, cancel);
        (code, name) = (joined.Code, displayName);
        return joined;
    }

    /// <summary>Sends a report unless the connection is away (then the next one tells the teacher instead).</summary>
    public Task ReportAsync(LiveReport report) =>
        hub.State == HubConnectionState.Connected ? hub.InvokeAsync(LiveWire.Report, report) : Task.CompletedTask;

    /// <summary>Sends an answer for the roster; false (nothing sent) while the connection is away.</summary>
    public async Task<bool> AnswerAsync(long itemId, string text)
    {
        if (hub.State != HubConnectionState.Connected) return false;
        await hub.InvokeAsync(LiveWire.Answer, itemId, text);
        return true;
    }

    public bool isConnected => hub.State == HubConnectionState.Connected;

    /// <summary>The refusal's own words (the hub's message), without what the client library puts before them.</summary>
    public static string Refusal(Exception e)
    {
        string message = e.Message;
        int at = message.IndexOf("HubException: ", StringComparison.Ordinal);
        return at >= 0 ? message[(at + "HubException: ".Length)..] : message;
    }

    public async ValueTask DisposeAsync()
    {
        code = null;
        await hub.DisposeAsync();
    }

    /// <summary>Tries again soon, then every five seconds, for as long as the app stays in the class.</summary>
    sealed class KeepTrying : IRetryPolicy
    {
        static readonly TimeSpan[] First = [TimeSpan.Zero, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(2)];

        public TimeSpan? NextRetryDelay(RetryContext context) =>
            context.PreviousRetryCount < First.Length ? First[context.PreviousRetryCount] : TimeSpan.FromSeconds(5);
    }
}
