using Zenta.Engine.Devices;

namespace Zenta.App.Tests.Support;

/// <summary>File transfers that run until they are stopped: a download caught in the middle of its files.</summary>
public sealed class RunningTransfers : IFileTransfers
{
    public readonly List<Running> started = new();

    public IFileTransfer Download(string url, string targetPath, long maxBytes = -1, TransferSlots? slots = null)
    {
        var transfer = new Running();
        started.Add(transfer);
        return transfer;
    }

    public sealed class Running : IFileTransfer
    {
        public long bytesReceived => 10;
        public long expectedLength => 100;
        public bool isDone => aborted;
        public bool succeeded => false;
        public string? error => null;
        public bool aborted { get; private set; }
        public void Abort() => aborted = true;
    }
}
