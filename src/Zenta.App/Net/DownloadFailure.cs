using Zenta.App.Data;
using Zenta.App.Localisation;
using Zenta.Engine;
using Zenta.Engine.Devices;

namespace Zenta.App.Net;

/// <summary>Why a locale's download was given up, in the kinds a student can be told about.</summary>
public enum DownloadFailureKind
{
    /// <summary>The server answered nothing for the stall time-out.</summary>
    ServerStoppedAnswering,
    /// <summary>Bytes came, but far too slowly to finish.</summary>
    TooSlow,
    /// <summary>The connection broke, was reset, or a body ended short.</summary>
    ConnectionLost,
    /// <summary>A file went past the size the server declared for it.</summary>
    FileTooLarge,
    /// <summary>The data folder's disk has too little room (see <see cref="DownloadFailure.neededBytes"/>).</summary>
    NotEnoughSpace,
    /// <summary>The server refused a file (an error status).</summary>
    ServerRefused,
    /// <summary>A reply of the server could not be read (no stage list, or one of the wrong shape).</summary>
    UnreadableReply,
    /// <summary>The files could not be written or moved into place.</summary>
    CannotSave,
}

/// <summary>A given-up download's reason; <see cref="neededBytes"/> is how much room it needs when that was the trouble.</summary>
public sealed record DownloadFailure(DownloadFailureKind kind, long neededBytes = 0)
{
    public static DownloadFailure Of(TransferProblem problem) => new(problem switch
    {
        TransferProblem.Stalled => DownloadFailureKind.ServerStoppedAnswering,
        TransferProblem.TooSlow => DownloadFailureKind.TooSlow,
        TransferProblem.TooLarge => DownloadFailureKind.FileTooLarge,
        TransferProblem.NoSpace => DownloadFailureKind.NotEnoughSpace,
        TransferProblem.Refused => DownloadFailureKind.ServerRefused,
        TransferProblem.ConnectionLost => DownloadFailureKind.ConnectionLost,
        _ => DownloadFailureKind.CannotSave,
    });

    /// <summary>The reason in the student's language, as the failure dialogs show it.</summary>
    public string Describe(World world) => kind switch
    {
        DownloadFailureKind.ServerStoppedAnswering => Texts.Get(world, "The server stopped answering."),
        DownloadFailureKind.TooSlow => Texts.Get(world, "The connection is too slow to finish the download."),
        DownloadFailureKind.ConnectionLost => Texts.Get(world, "The connection to the server was lost."),
        DownloadFailureKind.FileTooLarge => Texts.Get(world, "The server sent a file larger than it should be."),
        DownloadFailureKind.NotEnoughSpace => neededBytes > 0
            ? string.Format(Texts.Get(world, "Not enough space on this computer: {0} needed"), Utility.GetFileSizeString(neededBytes))
            : Texts.Get(world, "Not enough space on this computer."),
        DownloadFailureKind.ServerRefused => Texts.Get(world, "The server could not send this ZENTA."),
        DownloadFailureKind.UnreadableReply => Texts.Get(world, "The server's answer could not be read."),
        _ => Texts.Get(world, "The files could not be saved on this computer."),
    };
}
