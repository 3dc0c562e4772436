using System.Globalization;
using System.Security.Claims;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.Cookies;
using static Zenta.Server.Storage.SqlCatalogueStore;

namespace Zenta.Server.Storage;

/// <summary>
/// Teachers' sessions in the database: the sign-in cookie carries only a random key, and the session
/// behind it is a row here (under the key's SHA-256). Signing out deletes the row, so a copy of the cookie
/// is worth nothing afterwards; removing an account deletes its sessions with it; every instance of one
/// database knows every session.
/// </summary>
public sealed class SqlSessionStore(SqlCatalogueStore catalogue) : ITicketStore
{
    const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss'Z'";

    static string Hash(string key) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(key)));

    static string Expiry(AuthenticationTicket ticket) =>
        (ticket.Properties.ExpiresUtc ?? DateTimeOffset.UtcNow.AddHours(8)).UtcDateTime.ToString(TimeFormat, CultureInfo.InvariantCulture);

    static string Now() => DateTime.UtcNow.ToString(TimeFormat, CultureInfo.InvariantCulture);

    static string Serialize(AuthenticationTicket ticket) => Convert.ToBase64String(TicketSerializer.Default.Serialize(ticket));

    public Task<string> StoreAsync(AuthenticationTicket ticket)
    {
        if (!long.TryParse(ticket.Principal.FindFirstValue(ClaimTypes.NameIdentifier), NumberStyles.None, CultureInfo.InvariantCulture, out long teacher))
            throw new InvalidOperationException("A session needs the account it belongs to.");
        string key = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        using var connection = catalogue.Open();
        Exec(connection, null, "DELETE FROM teacher_sessions WHERE expires_at < @now", ("@now", Now())); // ended sessions go as new ones come
        Exec(connection, null, "INSERT INTO teacher_sessions (key_hash, teacher_id, ticket, expires_at) VALUES (@key, @teacher, @ticket, @expires)",
            ("@key", Hash(key)), ("@teacher", teacher), ("@ticket", Serialize(ticket)), ("@expires", Expiry(ticket)));
        return Task.FromResult(key);
    }

    public Task RenewAsync(string key, AuthenticationTicket ticket)
    {
        using var connection = catalogue.Open();
        Exec(connection, null, "UPDATE teacher_sessions SET ticket = @ticket, expires_at = @expires WHERE key_hash = @key",
            ("@key", Hash(key)), ("@ticket", Serialize(ticket)), ("@expires", Expiry(ticket)));
        return Task.CompletedTask;
    }

    public Task<AuthenticationTicket?> RetrieveAsync(string key)
    {
        using var connection = catalogue.Open();
        string? ticket = Scalar(connection, null, "SELECT ticket FROM teacher_sessions WHERE key_hash = @key AND expires_at >= @now",
            ("@key", Hash(key)), ("@now", Now())) as string;
        return Task.FromResult(ticket is null ? null : TicketSerializer.Default.Deserialize(Convert.FromBase64String(ticket)));
    }

    public Task RemoveAsync(string key)
    {
        using var connection = catalogue.Open();
        Exec(connection, null, "DELETE FROM teacher_sessions WHERE key_hash = @key", ("@key", Hash(key)));
        return Task.CompletedTask;
    }

    /// <summary>How many sessions an account has open (for tests and the log).</summary>
    public int Count(long teacherId)
    {
        using var connection = catalogue.Open();
        return Convert.ToInt32(Scalar(connection, null, "SELECT COUNT(*) FROM teacher_sessions WHERE teacher_id = @id AND expires_at >= @now",
            ("@id", teacherId), ("@now", Now())), CultureInfo.InvariantCulture);
    }
}
