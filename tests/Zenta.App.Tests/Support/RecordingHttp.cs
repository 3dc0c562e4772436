/*
 * Takes the place of the network: each call is stored with its callbacks and gets no reply until
 * the test invokes one, so the test decides when and in which order replies arrive.
 */
using Zenta.Engine.Devices;

namespace Zenta.App.Tests.Support;

/// <summary>An HTTP helper that records every posted form and lets the test answer it.</summary>
public sealed class RecordingHttp : IHttpTransactions
{
    public sealed record Post(string url, IReadOnlyList<FormField> fields, string transactionId,
        Action<byte[], string> onSuccess, Action<string, string> onError, Action<string> onTimeout)
    {
        /// <summary>
        /// Single throws when the form lacks the field or holds it twice; a field without text
        /// reads as empty.
        /// </summary>
        public string Field(string name) => fields.Single(f => f.name == name).text ?? "";
        public void Answer(string body) => onSuccess(System.Text.Encoding.UTF8.GetBytes(body), transactionId);
    }

    public readonly List<Post> posts = new();
    private int next;

    public string PostForm(string url, IReadOnlyList<FormField> fields, Action<byte[], string> onSuccess,
        Action<string, string> onError, Action<string> onTimeout, int timeoutSeconds,
        long maxReplyBytes = IHttpTransactions.DefaultMaxReplyBytes)
    {
        var id = "T" + ++next;
        posts.Add(new Post(url, fields, id, onSuccess, onError, onTimeout));
        return id;
    }

    public readonly List<Post> gets = new();

    public string Get(string url, Action<byte[], string> onSuccess, Action<string, string> onError, Action<string> onTimeout,
        int timeoutSeconds, long maxReplyBytes = IHttpTransactions.DefaultMaxReplyBytes)
    {
        // Shares its counter with PostForm, so ids stay unique across both lists: a post followed
        // by a get are T1 and T2.
        var id = "T" + ++next;
        gets.Add(new Post(url, [], id, onSuccess, onError, onTimeout));
        return id;
    }

    public IEnumerable<string> Commands => posts.Select(p => p.Field("cmd"));
}
