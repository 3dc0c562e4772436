using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Zenta.Engine.Logging;

namespace Zenta.Desktop.Links;

/// <summary>
/// One app per user and data folder. The first start holds a lock file and listens on a local socket
/// in the user's runtime folder (owner-only); a later start with the same data folder hands its link
/// (or nothing) to the running app over that socket and ends. Both ends check that the other runs as
/// the same user.
/// </summary>
public sealed class SingleAppSocket : IDisposable
{
    /// <summary>The longest line a second start may send: a link, not a file.</summary>
    public const int MaxLineBytes = 8192;
    private static readonly TimeSpan PeerTimeout = TimeSpan.FromSeconds(5);

    private readonly FileStream lockFile;
    private readonly Socket listener;
    private readonly string socketPath;
    private volatile bool disposed;

    private SingleAppSocket(FileStream lockFile, Socket listener, string socketPath)
    {
        this.lockFile = lockFile;
        this.listener = listener;
        this.socketPath = socketPath;
    }

    /// <summary>The longest socket path the system takes (sun_path holds 108 bytes with its end).</summary>
    private const int MaxSocketPathBytes = 100;

    /// <summary>
    /// Where the socket of this data folder lives: the runtime folder; without one the data folder itself;
    /// where that path is too long for a socket, the temporary folder (still owner-only and peer-checked).
    /// </summary>
    public static string SocketPathFor(string dataFolder)
    {
        var full = Path.GetFullPath(dataFolder);
        var name = "zenta-" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(full)))[..16] + ".sock";
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        var path = !string.IsNullOrEmpty(runtime) && Directory.Exists(runtime) ? Path.Combine(runtime, name) : Path.Combine(full, "zenta.sock");
        return Encoding.UTF8.GetByteCount(path) <= MaxSocketPathBytes ? path : Path.Combine(Path.GetTempPath(), name);
    }

    /// <summary>
    /// Becomes the running app of <paramref name="dataFolder"/> (returns the listener), or hands
    /// <paramref name="link"/> to the app that already runs and returns null. When another app holds the
    /// data folder but the link cannot be handed to it (too long, no answer), this start must not run
    /// beside it on the same files: <see cref="AnotherAppRunsException"/>.
    /// </summary>
    public static SingleAppSocket? ClaimOrHandOver(string dataFolder, string? link)
    {
        Directory.CreateDirectory(dataFolder);
        var socketPath = SocketPathFor(dataFolder);
        var lockPath = Path.Combine(dataFolder, "zenta.lock");
        for (var attempt = 0; ; attempt++)
        {
            if (TryLock(lockPath) is { } held) return Listen(held, socketPath);
            // Another start holds the lock: it listens, or is about to.
            try
            {
                HandOver(socketPath, link ?? "");
                return null;
            }
            // Refused or not there yet: the app that holds the lock is still starting. A time-out is an answer.
            catch (SocketException e) when (attempt < 50 && e.SocketErrorCode != SocketError.TimedOut)
            {
                Thread.Sleep(100);
            }
            catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException)
            {
                throw new AnotherAppRunsException(e.Message, e);
            }
        }
    }

    /// <summary>The line a link is handed over in, or null when it is longer than the running app takes.</summary>
    public static byte[]? HandOverLine(string link)
    {
        var line = Encoding.UTF8.GetBytes(link.Replace("\n", "", StringComparison.Ordinal) + "\n");
        return line.Length > MaxLineBytes ? null : line;
    }

    private static FileStream? TryLock(string path)
    {
        try
        {
            // FileShare.None takes an exclusive advisory lock on Unix: held until this process ends.
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
        }
        catch (IOException)
        {
            return null;
        }
    }

    private static SingleAppSocket Listen(FileStream held, string socketPath)
    {
        if (OperatingSystem.IsWindows()) throw new PlatformNotSupportedException("One app per data folder is kept on Unix only.");
        File.SetUnixFileMode(held.SafeFileHandle, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        // A socket left by an app that crashed: nobody listens on it while we hold the lock.
        if (File.Exists(socketPath)) File.Delete(socketPath);
        var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            var oldMask = umask(0x3F); // 077: the socket is born owner-only, not made so afterwards
            try
            {
                listener.Bind(new UnixDomainSocketEndPoint(socketPath));
            }
            finally
            {
                umask(oldMask);
            }
            File.SetUnixFileMode(socketPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            listener.Listen(8);
        }
        catch
        {
            listener.Dispose();
            held.Dispose();
            throw;
        }
        return new SingleAppSocket(held, listener, socketPath);
    }

    private static void HandOver(string socketPath, string link)
    {
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        // Checked before connecting: a link too long for the running app is refused here, not half sent.
        var line = HandOverLine(link) ?? throw new IOException(
            $"The link is too long to hand over ({Encoding.UTF8.GetByteCount(link)} bytes; the running Zenta takes at most {MaxLineBytes - 1}).");
        socket.SendTimeout = socket.ReceiveTimeout = (int)PeerTimeout.TotalMilliseconds;
        socket.Connect(new UnixDomainSocketEndPoint(socketPath));
        if (!IsSameUser(socket)) throw new IOException("The app listening at " + socketPath + " runs as another user.");
        socket.Send(line);
        var answer = new byte[3];
        var read = socket.Receive(answer);
        if (Encoding.ASCII.GetString(answer, 0, read) != "ok\n") throw new IOException("The running app did not take the link.");
    }

    /// <summary>Takes links from later starts on a background thread; <paramref name="onLink"/> runs there (post it on).</summary>
    public void Serve(Action<string> onLink)
    {
        var thread = new Thread(() =>
        {
            while (!disposed)
            {
                Socket peer;
                try
                {
                    peer = listener.Accept();
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                    if (!disposed) Log.Line("The app's socket stopped taking later starts: " + e.Message);
                    return;
                }
                using (peer) Take(peer, onLink);
            }
        }) { IsBackground = true, Name = "Later starts" };
        thread.Start();
    }

    private static void Take(Socket peer, Action<string> onLink)
    {
        try
        {
            if (!IsSameUser(peer))
            {
                Log.Line("A start of another user was not listened to.");
                return;
            }
            peer.ReceiveTimeout = peer.SendTimeout = (int)PeerTimeout.TotalMilliseconds;
            var buffer = new byte[MaxLineBytes];
            var length = 0;
            while (length < buffer.Length)
            {
                var read = peer.Receive(buffer, length, buffer.Length - length, SocketFlags.None);
                if (read == 0) break;
                length += read;
                if (Array.IndexOf(buffer, (byte)'\n', length - read, read) >= 0) break;
            }
            var end = Array.IndexOf(buffer, (byte)'\n', 0, length);
            if (end < 0)
            {
                Log.Line("A later start sent no whole line; ignored.");
                return;
            }
            peer.Send("ok\n"u8.ToArray());
            onLink(Encoding.UTF8.GetString(buffer, 0, end).Trim());
        }
        catch (SocketException e)
        {
            Log.Line("A later start could not hand over its link: " + e.Message);
        }
    }

    /// <summary>SO_PEERCRED: the peer's user id against ours.</summary>
    private static bool IsSameUser(Socket socket)
    {
        Span<byte> credentials = stackalloc byte[12]; // pid, uid, gid
        var size = socket.GetRawSocketOption(SOL_SOCKET, SO_PEERCRED, credentials);
        return size == 12 && BitConverter.ToUInt32(credentials[4..8]) == getuid();
    }

    private const int SOL_SOCKET = 1, SO_PEERCRED = 17;

    [DllImport("libc", SetLastError = false)]
    private static extern uint getuid();

    [DllImport("libc", SetLastError = false)]
    private static extern uint umask(uint mask);

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        listener.Dispose();
        try
        {
            File.Delete(socketPath);
        }
        catch (IOException)
        {
            // A socket file left behind is replaced by the next start, which binds anew.
        }
        lockFile.Dispose();
    }
}

/// <summary>Another app runs on the data folder and this start's link could not be handed to it: this start must end.</summary>
public sealed class AnotherAppRunsException(string message, Exception inner) : IOException(message, inner);
