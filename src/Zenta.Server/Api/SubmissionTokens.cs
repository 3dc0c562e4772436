using System.Security.Cryptography;
using System.Text;
using Zenta.Server.Storage;

namespace Zenta.Server.Api;

/// <summary>
/// The secret that makes a submission changeable only by the device that created it: 128 random bits,
/// handed out once; the records keep only its SHA-256, so a copy of the database lets nobody write.
/// </summary>
public static class SubmissionTokens
{
    /// <summary>One refusal for a missing or wrong token and for an id that does not exist, so none tells which.</summary>
    public const string RefusalMessage = "This submission cannot be changed without its submission token.";

    /// <summary>Stands in for the hash of a submission that does not exist, so that refusing it takes the same work.</summary>
    static readonly byte[] NoSubmission = SHA256.HashData("no submission"u8);

    public static (string Token, string Hash) New()
    {
        string token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        return (token, Hash(token));
    }

    public static string Hash(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    /// <summary>
    /// The submission (its row, without its answers) when the token is its own; otherwise a 403 with <see cref="RefusalMessage"/>. A
    /// submission created before tokens existed (no hash kept) has nothing to prove ownership with and is refused too.
    /// </summary>
    public static SubmissionRecord Require(ICatalogueStore store, long submissionId, string? presented)
    {
        var submission = submissionId > 0 ? store.GetSubmissionRow(submissionId) : null;
        byte[] expected = submission is { token_hash.Length: 64 } ? Convert.FromHexString(submission.token_hash) : NoSubmission;
        byte[] given = SHA256.HashData(Encoding.UTF8.GetBytes(presented ?? ""));
        bool matches = CryptographicOperations.FixedTimeEquals(given, expected);
        if (!matches || submission is null || submission.token_hash.Length != 64 || string.IsNullOrEmpty(presented))
            throw Refusal();
        return submission;
    }

    public static ApiException Refusal() => new(StatusCodes.Status403Forbidden, RefusalMessage);
}
