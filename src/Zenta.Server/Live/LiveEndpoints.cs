using System.Reflection;
using Microsoft.AspNetCore.Http.Connections;
using StackExchange.Redis;
using Zenta.Protocol.Live;

namespace Zenta.Server.Live;

/// <summary>
/// The live class's services and routes: the hub at <see cref="LiveWire.HubPath"/>, the teacher's pages under
/// /teacher/live and the page's scripts under /live/. With a Redis setting the hub's messages go through the
/// Redis backplane and the classes live in Redis, so several instances are one set of classes.
/// </summary>
public static class LiveEndpoints
{
    public const string ScriptPath = "/live/live-page.js";
    public const string ClientScriptPath = "/live/signalr.min.js";

    public static IServiceCollection AddLive(this IServiceCollection services, ServerSettings settings)
    {
        var signalR = services.AddSignalR(o =>
        {
            o.MaximumReceiveMessageSize = 8 * 1024; // the largest call, an answer, is well under this
            o.EnableDetailedErrors = false; // a refusal's own message still reaches the caller (HubException)
        });
        services.AddSingleton<TeacherLeases>();
        services.AddHostedService<LiveSweep>();
        if (settings.UsesRedis)
        {
            var options = RedisOptions(settings.Redis);
            var redis = ConnectionMultiplexer.Connect(options);
            services.AddSingleton<IConnectionMultiplexer>(redis);
            services.AddSingleton<ILiveStore>(new RedisLiveStore(redis));
            signalR.AddStackExchangeRedis(o =>
            {
                o.Configuration = options;
                o.Configuration.ChannelPrefix = RedisChannel.Literal("zenta");
                o.ConnectionFactory = _ => Task.FromResult<IConnectionMultiplexer>(redis);
            });
        }
        else
            services.AddSingleton<ILiveStore, MemoryLiveStore>();
        return services;
    }

    /// <summary>host:port; the instance keeps trying while Redis is away instead of failing to start.</summary>
    public static ConfigurationOptions RedisOptions(string setting)
    {
        var options = ConfigurationOptions.Parse(setting);
        options.AbortOnConnectFail = false;
        return options;
    }

    public static void MapLive(this WebApplication app, ServerContext context, ILogger logger)
    {
        // The app and the page connect by WebSocket alone (no negotiation request), so a balancer needs no sticky sessions.
        app.MapHub<LiveHub>(LiveWire.HubPath, o => o.Transports = HttpTransportType.WebSockets);
        LivePages.Map(app, context, logger);
        app.MapGet(ScriptPath, (HttpContext http) => Script(http, "live-page.js"));
        app.MapGet(ClientScriptPath, (HttpContext http) => Script(http, "signalr.min.js"));
    }

    static IResult Script(HttpContext http, string name)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("Zenta.Server.Live." + name);
        if (stream is null)
            return Results.Text($"{name} was not built into this server: scripts/setup.sh installs it (npm ci in src/Zenta.Server/Live/web).",
                "text/plain; charset=utf-8", statusCode: StatusCodes.Status404NotFound);
        using var reader = new StreamReader(stream);
        http.Response.Headers.CacheControl = "no-cache";
        return Results.Text(reader.ReadToEnd(), "text/javascript; charset=utf-8");
    }
}
