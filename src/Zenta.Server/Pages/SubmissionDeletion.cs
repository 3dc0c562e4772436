namespace Zenta.Server.Pages;

/// <summary>Deletes a submission for good: its records first, then its recordings' files.</summary>
public static class SubmissionDeletion
{
    /// <summary>False when there is no such submission.</summary>
    public static bool Delete(ServerContext context, long submissionId)
    {
        if (context.Store.DeleteSubmission(submissionId) is not { } recordings)
            return false;
        // The records are gone, so nothing links these files any more; a file that cannot be deleted now
        // is a recording without a record, which the start-up sweep of orphans takes.
        foreach (string path in recordings)
        {
            try { context.Media.Delete(path); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return true;
    }
}
