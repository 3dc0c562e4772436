using System.Reflection;
using Zenta.Engine;
using Zenta.Engine.Messaging;

namespace Zenta.App.Tests.Support;

/// <summary>A component that records every message of the types it is told to hear, in the order they come.</summary>
public sealed class MessageEar : Component
{
    public List<IMessage> sink = new();
    /// <summary>The frame each message came in (same index as <see cref="sink"/>), when given.</summary>
    public List<int>? frames;

    private static readonly MethodInfo HearMethod = typeof(MessageEar).GetMethod(nameof(Hear))!;
    private static readonly MethodInfo AddMethod = typeof(MessageDispatcher).GetMethod(nameof(MessageDispatcher.AddListener))!;

    public void Hear<T>(T message) where T : IMessage
    {
        sink.Add(message);
        frames?.Add(world.clock.frameCount);
    }

    /// <summary>Listens to each message type (a test names them as a list; the dispatcher asks for one type a call).</summary>
    public void ListenTo(MessageDispatcher messages, params Type[] types)
    {
        foreach (var type in types)
        {
            if (!typeof(IMessage).IsAssignableFrom(type) || type.IsAbstract) throw new ArgumentException($"{type.Name} is no message type");
            var hear = HearMethod.MakeGenericMethod(type).CreateDelegate(typeof(Action<>).MakeGenericType(type), this);
            AddMethod.MakeGenericMethod(type).Invoke(messages, [hear]);
        }
    }
}

/// <summary>What the tests read off a heard message whatever its type.</summary>
public static class HeardMessage
{
    /// <summary>The locale a download, upload or deletion message is about; 0 for any other message.</summary>
    public static long LocaleId(this IMessage m) => m is LocaleMessage l ? l.LocaleId : 0;

    /// <summary>The server reply a message carries; null for a message without one.</summary>
    public static System.Text.Json.Nodes.JsonNode? Reply(this IMessage m) => m switch
    {
        ReplyArrived r => r.Body,
        ReplyArrivedForAll r => r.Body,
        LocalePageArrived r => r.Body,
        SearchPageArrived r => r.Body,
        SearchDataReady r => r.Reply,
        SearchPagingReady r => r.Reply,
        _ => null,
    };
}

/// <summary>A locale message made from its log name, for tables of cases.</summary>
public static class LocaleMessages
{
    public static LocaleMessage Make(string name, long localeId) => name switch
    {
        "DOWNLOAD_PREPARE" => new DownloadPrepare(localeId),
        "DOWNLOAD_ADD" => new DownloadAdd(localeId),
        "DOWNLOAD_START" => new DownloadStart(localeId),
        "DOWNLOAD_FINISH" => new DownloadFinish(localeId),
        "DOWNLOAD_CANCEL" => new DownloadCancel(localeId),
        "DOWNLOAD_ERROR" => new DownloadError(localeId),
        "LOCALE_DELETE" => new LocaleDelete(localeId),
        "UPLOAD_START" => new UploadStart(localeId),
        "UPLOAD_FINISH" => new UploadFinish(localeId),
        "UPLOAD_ERROR" => new UploadError(localeId),
        _ => throw new ArgumentException($"no locale message is called {name}"),
    };
}
