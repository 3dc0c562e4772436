namespace Zenta.Engine.Devices;

/// <summary>What kind of trouble ended a failed transfer, so that the app can say it in plain words.</summary>
public enum TransferProblem
{
    None,
    /// <summary>Nothing arrived for the stall time-out (a dead or hung connection).</summary>
    Stalled,
    /// <summary>Bytes kept coming, but slower than the minimum rate over its window (a drip).</summary>
    TooSlow,
    /// <summary>The body went past the size it was declared to have.</summary>
    TooLarge,
    /// <summary>The disk the file goes to is full.</summary>
    NoSpace,
    /// <summary>The connection broke, was refused or reset, or the body ended short.</summary>
    ConnectionLost,
    /// <summary>The server answered with an error status.</summary>
    Refused,
    /// <summary>The file could not be written (other than a full disk), or another fault.</summary>
    CannotWrite,
}

/// <summary>One running GET streamed straight into a file. Its fields may be read every frame.</summary>
public interface IFileTransfer
{
    /// <summary>Bytes written to the file so far.</summary>
    long bytesReceived { get; }
    /// <summary>The length the server announced, or -1 when it announced none.</summary>
    long expectedLength { get; }
    bool isDone { get; }
    /// <summary>Done, and the whole body is in the file.</summary>
    bool succeeded { get; }
    /// <summary>Why it failed (network, HTTP status, short body, stall); null while running, on success, or when aborted.</summary>
    string? error { get; }
    /// <summary>The kind of <see cref="error"/>; None while running, on success, or when aborted.</summary>
    TransferProblem problem => error is null ? TransferProblem.None : TransferProblem.CannotWrite;
    bool aborted { get; }
    /// <summary>Stops the transfer; its part file stays for the next transfer to the same target to go on from.</summary>
    void Abort();
    /// <summary>
    /// Calls <paramref name="whenDone"/> once the transfer is done (on the transfer's thread, or at once when it is
    /// done already), so its end can be taken up without waiting for the next look. A transfer that cannot tell
    /// never calls it: then only looking at <see cref="isDone"/> finds the end.
    /// </summary>
    void OnDone(Action whenDone) { }
}

/// <summary>
/// Starts file downloads. The body goes to the target's part file first and becomes the target only when
/// whole. A download stopped (aborted) or cut off (a lost connection, a stall) keeps its part file, and the
/// next download to the same target asks only for the rest; any other failure removes it.
/// </summary>
public interface IFileTransfers
{
    /// <param name="maxBytes">The size the file was declared to have: a longer body fails as
    /// <see cref="TransferProblem.TooLarge"/> as soon as it passes it (below 0: no declared size; the
    /// server's Content-Length still holds).</param>
    /// <param name="slots">Shared by a group of transfers that may move only so many at once: this one waits
    /// (not started, nothing received) until one of them is free. Null: it starts at once.</param>
    IFileTransfer Download(string url, string targetPath, long maxBytes = -1, TransferSlots? slots = null);
}
