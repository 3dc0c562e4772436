using System.Security.Cryptography;
using Microsoft.AspNetCore.Identity;

namespace Zenta.Server.Accounts;

/// <summary>
/// Making accounts and checking passwords. Passwords are kept only as ASP.NET Core Identity's salted,
/// stretched hashes (PBKDF2); a password given by someone else (made here, typed in by an operator or
/// reset by an administrator) is a one-time password that its teacher replaces at first sign-in.
/// </summary>
public sealed class TeacherAccounts(IAccountStore store)
{
    public const int MaxNameLength = 64;
    public const int MinPasswordLength = 10;
    public const int MaxPasswordLength = 200;

    static readonly PasswordHasher<TeacherAccount> Hasher = new();

    /// <summary>A hash of nothing anyone knows: an unknown name costs as long to refuse as a wrong password.</summary>
    static readonly string NobodysHash = Hasher.HashPassword(null!, Convert.ToHexString(RandomNumberGenerator.GetBytes(32)));

    public IAccountStore Store { get; } = store;

    /// <summary>Letters without look-alikes (no 0/O, 1/l/I): 16 of them are about 80 random bits.</summary>
    const string OneTimeAlphabet = "abcdefghijkmnpqrstuvwxyz23456789";

    public static string NewOneTimePassword()
    {
        var letters = RandomNumberGenerator.GetItems<char>(OneTimeAlphabet, 16);
        return string.Join("-", letters.Chunk(4).Select(c => new string(c)));
    }

    /// <summary>The form of a name that accounts are told apart by (any case, no surrounding spaces).</summary>
    public static string NameKeyOf(string name) => Storage.SqlAccountStore.NameKey(name.Length > MaxNameLength * 2 ? name[..(MaxNameLength * 2)] : name);

    public static string NewStamp() => Convert.ToHexString(RandomNumberGenerator.GetBytes(16));

    /// <summary>Why a name cannot be an account's, or null when it can.</summary>
    public static string? NameProblem(string name)
    {
        string trimmed = name.Trim();
        if (trimmed.Length == 0)
            return "A name is needed.";
        if (trimmed.Length > MaxNameLength)
            return $"A name has at most {MaxNameLength} characters.";
        if (trimmed.Any(char.IsControl))
            return "A name cannot hold control characters.";
        if (!IsWellFormed(trimmed))
            return "A name cannot hold half a character.";
        return null;
    }

    /// <summary>False when a surrogate has no partner: no database could store that as text.</summary>
    static bool IsWellFormed(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                i++;
            else if (char.IsSurrogate(text[i]))
                return false;
        }
        return true;
    }

    /// <summary>Why a password a teacher chose cannot be used, or null when it can.</summary>
    public static string? PasswordProblem(string password)
    {
        if (password.Length < MinPasswordLength)
            return $"A password needs at least {MinPasswordLength} characters.";
        if (password.Length > MaxPasswordLength)
            return $"A password has at most {MaxPasswordLength} characters.";
        return null;
    }

    /// <summary>Adds an account; throws <see cref="InvalidOperationException"/> when the name is unusable or taken.</summary>
    public TeacherAccount Add(string name, string password, bool isAdmin, IReadOnlyList<long> schoolIds, bool mustChangePassword = true)
    {
        if (NameProblem(name) is { } problem)
            throw new InvalidOperationException(problem);
        if (password.Length == 0 || password.Length > MaxPasswordLength)
            throw new InvalidOperationException($"A password has 1 to {MaxPasswordLength} characters.");
        if (Store.FindTeacher(name) is not null)
            throw new InvalidOperationException($"There is an account \"{name.Trim()}\" already.");
        var account = new TeacherAccount(0, name.Trim(), Hash(password), isAdmin, mustChangePassword, NewStamp(), ServerContext.Now(), schoolIds);
        return account with { Id = Store.AddTeacher(account) };
    }

    /// <summary>Sets a new password; every session signed in before ends. Answers the account as it is now.</summary>
    public TeacherAccount SetPassword(TeacherAccount account, string password, bool mustChange)
    {
        var changed = account with { PasswordHash = Hash(password), MustChangePassword = mustChange, Stamp = NewStamp() };
        Store.SetPassword(changed.Id, changed.PasswordHash, changed.MustChangePassword, changed.Stamp);
        return changed;
    }

    /// <summary>
    /// The account whose name and password these are, or null; an unknown name and a wrong password take
    /// the same time and answer the same.
    /// </summary>
    public TeacherAccount? Verify(string name, string password)
    {
        var account = NameProblem(name) is null ? Store.FindTeacher(name) : null;
        if (password.Length > MaxPasswordLength)
            return null;
        var result = Hasher.VerifyHashedPassword(account!, account?.PasswordHash ?? NobodysHash, password);
        if (account is null || result == PasswordVerificationResult.Failed)
            return null;
        if (result == PasswordVerificationResult.SuccessRehashNeeded)
            Store.SetPassword(account.Id, Hash(password), account.MustChangePassword, account.Stamp);
        return account;
    }

    /// <summary>True when the password is this account's (to confirm a change).</summary>
    public static bool IsPassword(TeacherAccount account, string password) =>
        password.Length <= MaxPasswordLength
        && Hasher.VerifyHashedPassword(account, account.PasswordHash, password) != PasswordVerificationResult.Failed;

    static string Hash(string password) => Hasher.HashPassword(null!, password);

    /// <summary>True when removing this account would leave no administrator.</summary>
    public bool IsLastAdministrator(TeacherAccount account) =>
        account.IsAdmin && Store.ListTeachers().Count(t => t.IsAdmin) == 1;
}
