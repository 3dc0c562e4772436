namespace Zenta.Engine.Devices;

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
    bool aborted { get; }
    /// <summary>Stops the transfer and removes its partial file.</summary>
    void Abort();
}

/// <summary>Starts file downloads. A failed or aborted download leaves no file behind.</summary>
public interface IFileTransfers
{
    IFileTransfer Download(string url, string targetPath);
}
