using System.Net;
using Zenta.App.Tests.Support;
using Zenta.Engine;
using Zenta.Engine.Devices;
using Zenta.Engine.Net;

namespace Zenta.App.Tests.Net;

/// <summary>Large uploads time out on a stall, not on their total time: a slow line that keeps moving succeeds.</summary>
[Collection(AloneCollection.Name)]
public sealed class UploadStallTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>A line that takes each 64 KiB chunk after <paramref name="pause"/>, and after <paramref name="stallAfter"/> chunks takes nothing more.</summary>
    private sealed class SlowLine(TimeSpan pause, int stallAfter = int.MaxValue) : HttpMessageHandler
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellation)
        {
            await request.Content!.CopyToAsync(new SlowStream(pause, stallAfter), cancellation);
            return new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("{\"file_id\":1}") };
        }
    }

    private sealed class SlowStream(TimeSpan pause, int stallAfter) : Stream
    {
        private long taken;
        // The line's pace is per 64 KiB, however the sender cuts its writes.
        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellation = default)
        {
            for (var left = buffer.Length; left > 0; left -= 64 * 1024)
            {
                taken += Math.Min(left, 64 * 1024);
                await Task.Delay(taken > (long)stallAfter * 64 * 1024 ? Timeout.InfiniteTimeSpan : pause, cancellation);
            }
        }
        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellation) =>
            WriteAsync(buffer.AsMemory(offset, count), cancellation).AsTask();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => 0; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }

    private string Upload(HttpMessageHandler line, bool stall)
    {
        using var http = new HttpTransactions(host.world.mainThread, line);
        FormField[] form = [FormField.Text("locale_id", "1"), FormField.File("selectedFile", new byte[56 * 64 * 1024], "a.wav")];
        string? outcome = null;
        Action<byte[], string> ok = (_, _) => outcome = "ok";
        Action<string, string> error = (e, _) => outcome = "error " + e;
        Action<string> timeout = _ => outcome = "timeout";
        if (stall) http.PostFormWithStallTimeout("http://upload.test/", form, ok, error, timeout, 2);
        else http.PostForm("http://upload.test/", form, ok, error, timeout, 2);
        Assert.True(host.RunUntilReal(() => outcome is not null, TimeSpan.FromSeconds(20)));
        return outcome!;
    }

    [Theory]
    [InlineData(true, int.MaxValue, "ok")]     // 56 chunks at 60 ms: 3.4 s in all, never 2 s without progress (a loaded machine may hold a thread for a second)
    [InlineData(false, int.MaxValue, "timeout")] // the same line with a time-out on the whole exchange
    [InlineData(true, 5, "timeout")]            // the line stops taking bytes
    public void An_upload_fails_when_it_stops_moving_not_when_it_takes_long(bool stall, int stallAfter, string expected)
    {
        Assert.Equal(expected, Upload(new SlowLine(TimeSpan.FromMilliseconds(60), stallAfter), stall));
    }
}
