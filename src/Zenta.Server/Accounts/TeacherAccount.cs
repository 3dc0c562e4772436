namespace Zenta.Server.Accounts;

/// <summary>
/// A teacher's account: the schools whose submissions they see, or every school for an administrator.
/// <see cref="Stamp"/> changes whenever the password does (or the account goes), which ends every session
/// signed in before.
/// </summary>
public sealed record TeacherAccount(
    long Id, string Name, string PasswordHash, bool IsAdmin, bool MustChangePassword, string Stamp, string DateCreated,
    IReadOnlyList<long> SchoolIds)
{
    /// <summary>True when this teacher may see submissions (and recordings) of that school (0: of no school).</summary>
    public bool MaySee(long schoolId) => IsAdmin || (schoolId != 0 && SchoolIds.Contains(schoolId));

    /// <summary>The schools whose submissions this teacher sees; null for all of them (an administrator).</summary>
    public IReadOnlyList<long>? VisibleSchools => IsAdmin ? null : SchoolIds;
}
