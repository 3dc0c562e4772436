using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Zenta.App.Tests.Support;

/// <summary>
/// A small HTTP server that speaks just enough of the wire protocol for one locale
/// at a time and misbehaves on purpose. What a file does depends on its name:
/// "ok-…" is served whole; "drop-…" announces its length and cuts the connection
/// half-way; "500-…" answers HTTP 500; "short-…" is served shorter than its listed
/// "file_size"; "slow-…" trickles in small chunks; "flaky-…" fails its first request;
/// "dropfirst-…" is cut off half-way on its first request and trickles like "slow-…" on the next;
/// "endless-…" streams without a length and never ends; "over-…" announces and sends twice its listed size;
/// "drip-…" sends one byte every <see cref="dripPause"/>; "hang-…" sends half and then nothing.
/// <see cref="declaredSizes"/> lists a file with another "file_size" than it has.
/// A locale's stage list can be made to fail (<see cref="stageListFaults"/>).
/// </summary>
public sealed class FaultServer : IDisposable
{
    public readonly string url;
    private readonly HttpListener listener;
    private readonly Dictionary<long, List<(string name, int size, long id)>> locales = new();
    private readonly HashSet<string> flakyServed = new();
    private readonly CancellationTokenSource stop = new();
    public readonly List<(string cmd, string json)> commands = new();
    /// <summary>What the server did, in order: "cmd NAME" when a command came, "start FILE" and "end FILE" around a file's body.</summary>
    public readonly List<string> events = new();
    /// <summary>File bodies it is sending now.</summary>
    public int filesInTransfer => Volatile.Read(ref filesAtOnce);
    private int filesAtOnce;
    /// <summary>Answer uploads with HTTP 500.</summary>
    public volatile bool failUploads;
    /// <summary>"submit_answer_list" answers HTTP 200 with an error member and no result.</summary>
    public volatile bool answerListError;
    /// <summary>The bodies of the uploads received, as Latin-1 text (their form fields can be read in it).</summary>
    public readonly List<string> uploadBodies = new();
    /// <summary>Commands whose reply the server has started to send (after any delay).</summary>
    public int commandsAnswered => Volatile.Read(ref answered);
    private int answered;
    /// <summary>Let a command wait this long before its reply.</summary>
    public TimeSpan commandDelay = TimeSpan.Zero;
    /// <summary>How a locale's stage list misbehaves: "empty" (no stage), "500" (HTTP 500) or "garbage" (no JSON).</summary>
    public readonly Dictionary<long, string> stageListFaults = new();
    /// <summary>When set, every command's "result" is this instead (a reply of the wrong shape).</summary>
    public volatile string? wrongResult;
    /// <summary>When above 0, commands and the agreement page are answered with a reply this long.</summary>
    public long hugeReplyBytes;
    /// <summary>Send the huge reply without announcing its length (chunked).</summary>
    public bool hugeReplyChunked;
    /// <summary>How much of huge replies the client took before it hung up.</summary>
    public long hugeBytesSent => Interlocked.Read(ref hugeSent);
    private long hugeSent;
    /// <summary>Pause between the chunks of a "slow-…" file.</summary>
    public TimeSpan slowChunkPause = TimeSpan.FromMilliseconds(40);
    /// <summary>Pause between the bytes of a "drip-…" file.</summary>
    public TimeSpan dripPause = TimeSpan.FromMilliseconds(50);
    /// <summary>The "file_size" listed for a file name instead of its real size.</summary>
    public readonly Dictionary<string, long> declaredSizes = new();
    /// <summary>Body bytes sent of all files (what the client was made to take).</summary>
    public long fileBytesSent => Interlocked.Read(ref fileSent);
    private long fileSent;

    public FaultServer()
    {
        // A free port may be taken by another process between the probe and the start: try a few.
        for (var attempt = 1; ; attempt++)
        {
            using (var probe = new TcpListener(IPAddress.Loopback, 0))
            {
                probe.Start();
                url = $"http://127.0.0.1:{((IPEndPoint)probe.LocalEndpoint).Port}";
            }
            listener = new HttpListener();
            listener.Prefixes.Add(url + "/");
            try
            {
                listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 5)
            {
                listener.Close();
            }
        }
        _ = Task.Run(Serve);
    }

    /// <summary>Lists a locale's files (name and size); the contents are made up from the name.</summary>
    /// Listing a locale again replaces its files with new ones (new file ids), as a teacher's update does.
    public void AddLocale(long localeId, params (string name, int size)[] files)
    {
        var firstId = localeId * 100 + (locales.TryGetValue(localeId, out var old) ? old.Count : 0);
        locales[localeId] = files.Select((f, i) => (f.name, f.size, firstId + i)).ToList();
    }

    public static byte[] Content(string name, int size)
    {
        var bytes = new byte[size];
        var seed = name.Aggregate(17, (h, c) => h * 31 + c);
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    private async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (HttpListenerException)
            {
                return;
            }
            _ = Task.Run(() => Handle(context));
        }
    }

    private async Task Handle(HttpListenerContext context)
    {
        try
        {
            var path = context.Request.Url!.AbsolutePath;
            if (path.StartsWith("/~lmvr/uploads/")) await ServeFile(context, Uri.UnescapeDataString(path["/~lmvr/uploads/".Length..]));
            else if (path == "/api_v2/upload.php") await Upload(context);
            else if (hugeReplyBytes > 0 && path is "/api_v2/" or "/agreement/lmvr_current_version.html") await Huge(context);
            else if (path == "/api_v2/") await Command(context);
            else Reply(context, 404, "not here");
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException)
        {
            // the client went away, or we cut it off on purpose
        }
    }

    private async Task Command(HttpListenerContext context)
    {
        var form = await ReadForm(context);
        var cmd = form.GetValueOrDefault("cmd", "");
        lock (commands) commands.Add((cmd, form.GetValueOrDefault("json", "")));
        Note("cmd " + cmd);
        if (commandDelay > TimeSpan.Zero) await Task.Delay(commandDelay);
        var json = JsonNode.Parse(form.GetValueOrDefault("json", "") is { Length: > 0 } j ? j : "{}");
        var reply = new JsonObject { ["cmd"] = cmd };
        var localeText = json is JsonObject o ? o["locale_id"]?.ToString() : null;
        var localeId = long.TryParse(localeText, out var id) ? id : 0;
        switch (cmd)
        {
            case "get_file_list_by_locale_id":
                reply["locale_id"] = localeText;
                reply["result"] = new JsonArray(locales.GetValueOrDefault(localeId, []).Select(f => (JsonNode)new JsonObject
                {
                    ["id"] = f.id, ["user_id"] = 1, ["locale_id"] = localeId, ["path"] = $"l{localeId}/{f.name}",
                    ["filename"] = f.name, ["file_size"] = declaredSizes.TryGetValue(f.name, out var declared) ? declared : f.size,
                }).ToArray());
                break;
            case "get_stage_list_by_locale_id":
                reply["locale_id"] = localeText;
                switch (stageListFaults.GetValueOrDefault(localeId))
                {
                    case "500":
                        Reply(context, 500, "broken on purpose");
                        return;
                    case "garbage":
                        Reply(context, 200, "<html>not json</html>");
                        return;
                    case "empty":
                        reply["result"] = new JsonArray();
                        Reply(context, 200, reply.ToJsonString());
                        return;
                }
                reply["result"] = new JsonArray(new JsonObject
                {
                    ["id"] = localeId * 10, ["locale_id"] = localeId, ["stage_name"] = "Only stage", ["kind"] = 1, ["duration"] = 10,
                    ["movie_list"] = new JsonArray(), ["playback_list"] = new JsonArray(),
                });
                break;
            case "create_submission":
                reply["result"] = 555;
                break;
            case "submit_answer_list" when answerListError:
                reply["error"] = "The answers could not be stored.";
                break;
            case "submit_answer_list" or "finish_submission" or "add_download_count" or "get_latest_agreement_version":
                reply["result"] = 1; // the numbers these commands answer
                break;
            case "version_check":
                reply["result"] = "0"; // no newer version
                break;
            default:
                reply["result"] = new JsonArray();
                break;
        }
        if (wrongResult is { } wrong) reply["result"] = JsonNode.Parse(wrong);
        Interlocked.Increment(ref answered);
        Reply(context, 200, reply.ToJsonString());
    }

    /// <summary>A reply of <see cref="hugeReplyBytes"/>: a JSON object whose text goes on and on.</summary>
    private async Task Huge(HttpListenerContext context)
    {
        var response = context.Response;
        response.ContentType = "application/json; charset=utf-8";
        if (hugeReplyChunked) response.SendChunked = true;
        else response.ContentLength64 = hugeReplyBytes;
        var chunk = Encoding.ASCII.GetBytes(new string('x', 1 << 16));
        var head = Encoding.ASCII.GetBytes("{\"cmd\":\"get_locale_list\",\"result\":[],\"pad\":\"");
        await response.OutputStream.WriteAsync(head);
        for (var left = hugeReplyBytes - head.Length; left > 0; left -= chunk.Length)
        {
            var count = (int)Math.Min(chunk.Length, left);
            await response.OutputStream.WriteAsync(chunk.AsMemory(0, count));
            Interlocked.Add(ref hugeSent, count);
        }
        response.Close();
    }

    private async Task Upload(HttpListenerContext context)
    {
        using var body = new MemoryStream();
        await context.Request.InputStream.CopyToAsync(body);
        lock (uploadBodies) uploadBodies.Add(Encoding.Latin1.GetString(body.ToArray()));
        if (failUploads) Reply(context, 500, "upload refused");
        else Reply(context, 200, "{\"file_id\": 901, \"relative_path\": \"recordings/901.wav\"}");
    }

    /// <summary>True the first time a file is asked for (files are served side by side).</summary>
    private bool FirstRequest(string name)
    {
        lock (flakyServed) return flakyServed.Add(name);
    }

    private void Note(string what)
    {
        lock (events) events.Add(what);
    }

    private async Task ServeFile(HttpListenerContext context, string relative)
    {
        Interlocked.Increment(ref filesAtOnce);
        try
        {
            await ServeFileBody(context, relative);
        }
        finally
        {
            Interlocked.Decrement(ref filesAtOnce);
        }
    }

    private async Task ServeFileBody(HttpListenerContext context, string relative)
    {
        var name = relative[(relative.LastIndexOf('/') + 1)..];
        var size = locales.Values.SelectMany(f => f).FirstOrDefault(f => f.name == name).size;
        var body = Content(name, size);
        var response = context.Response;
        if (name.StartsWith("500-") || (name.StartsWith("flaky-") && FirstRequest(name)))
        {
            Reply(context, 500, "broken on purpose");
            return;
        }
        if (name.StartsWith("short-")) body = body[..(size / 2)];
        if (name.StartsWith("over-")) body = [.. body, .. body];
        var output = response.OutputStream;
        if (name.StartsWith("endless-"))
        {
            response.SendChunked = true;
            Note("start " + name);
            var chunkOfEndless = new byte[1 << 16];
            while (!stop.IsCancellationRequested)
            {
                await output.WriteAsync(chunkOfEndless);
                Interlocked.Add(ref fileSent, chunkOfEndless.Length);
            }
            return;
        }
        response.ContentLength64 = body.Length;
        Note("start " + name);
        if (name.StartsWith("drip-") || name.StartsWith("hang-"))
        {
            var drip = name.StartsWith("drip-");
            if (!drip)
            {
                await output.WriteAsync(body.AsMemory(0, body.Length / 2));
                await output.FlushAsync();
            }
            for (var offset = drip ? 0 : body.Length / 2; offset < body.Length && !stop.IsCancellationRequested; offset++)
            {
                if (drip)
                {
                    await output.WriteAsync(body.AsMemory(offset, 1));
                    await output.FlushAsync();
                    Interlocked.Increment(ref fileSent);
                }
                await Task.Delay(drip ? dripPause : TimeSpan.FromSeconds(1));
            }
            response.Abort();
            return;
        }
        if (name.StartsWith("drop-") || (name.StartsWith("dropfirst-") && FirstRequest(name)))
        {
            await output.WriteAsync(body.AsMemory(0, body.Length / 2));
            await output.FlushAsync();
            await Task.Delay(100);
            response.Abort(); // the connection dies mid-body
            return;
        }
        var slow = name.StartsWith("slow-") || name.StartsWith("dropfirst-");
        var chunk = slow ? 4096 : 1 << 16;
        for (var offset = 0; offset < body.Length; offset += chunk)
        {
            await output.WriteAsync(body.AsMemory(offset, Math.Min(chunk, body.Length - offset)));
            Interlocked.Add(ref fileSent, Math.Min(chunk, body.Length - offset));
            if (slow)
            {
                await output.FlushAsync();
                await Task.Delay(slowChunkPause);
            }
        }
        Note("end " + name);
        response.Close();
    }

    private static async Task<Dictionary<string, string>> ReadForm(HttpListenerContext context)
    {
        using var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8);
        var text = await reader.ReadToEndAsync();
        return text.Split('&', StringSplitOptions.RemoveEmptyEntries)
            .Select(pair => pair.Split('=', 2))
            .ToDictionary(p => WebUtility.UrlDecode(p[0]), p => p.Length > 1 ? WebUtility.UrlDecode(p[1]) : "");
    }

    private static void Reply(HttpListenerContext context, int status, string body)
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json; charset=utf-8";
        context.Response.ContentLength64 = bytes.Length;
        context.Response.OutputStream.Write(bytes);
        context.Response.Close();
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Close();
    }
}
