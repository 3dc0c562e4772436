using Zenta.App.Data;

namespace Zenta.App.Net;

/// <summary>
/// The stage list is asked for as soon as a locale's files start, and its reply held until they are
/// all in: the round trip runs alongside the transfers instead of after them. It is handed on only
/// then, exactly as a reply asked for at the end would be; a request that failed is simply asked again.
/// </summary>
public sealed partial class DownloadController
{
    private StageListAhead? stageListAhead;

    private void AskStageListAhead(long localeId)
    {
        var ahead = stageListAhead = new StageListAhead(localeId);
        APIController.POSTRequestReportingFailure(world, APIController.GET_STAGE_LIST, LocaleBody(localeId), ahead.Arrived, _ => ahead.Failed());
    }

    /// <summary>One early stage-list request; dropped with its locale when that is stopped or given up.</summary>
    private sealed class StageListAhead(long localeId)
    {
        public readonly long localeId = localeId;
        private byte[]? bytes;
        private string? transactionId;
        private bool failed;
        private DownloadController? claimedBy;

        public void Arrived(byte[] reply, string id)
        {
            if (claimedBy is { } owner) owner.HandOnStageList(localeId, reply, id);
            else (bytes, transactionId) = (reply, id);
        }

        public void Failed()
        {
            if (claimedBy is { } owner) owner.RequestStageList(localeId);
            else failed = true;
        }

        /// <summary>The files are in: the reply is handed on now, or when it comes. False when the request failed.</summary>
        public bool Claim(DownloadController owner)
        {
            if (failed) return false;
            claimedBy = owner;
            if (bytes is not null) owner.HandOnStageList(localeId, bytes, transactionId!);
            return true;
        }
    }
}
