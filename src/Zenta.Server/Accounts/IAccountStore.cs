namespace Zenta.Server.Accounts;

/// <summary>Where the teachers' accounts live: the same database as the catalogue.</summary>
public interface IAccountStore
{
    /// <summary>The account of that name, in any case; null when there is none.</summary>
    TeacherAccount? FindTeacher(string name);
    TeacherAccount? GetTeacher(long id);

    /// <summary>Every account, by name.</summary>
    IReadOnlyList<TeacherAccount> ListTeachers();

    /// <summary>Adds the account with its schools; answers its id. A name taken already (in any case) throws.</summary>
    long AddTeacher(TeacherAccount teacher);

    bool RemoveTeacher(long id);

    void SetPassword(long id, string passwordHash, bool mustChange, string stamp);

    /// <summary>Replaces the schools of the account.</summary>
    void SetSchools(long id, IReadOnlyList<long> schoolIds);

    /// <summary>
    /// Writes a note that something was done once (a setting adopted, say); answers false when the note
    /// was there already, so that of instances starting together only one does it.
    /// </summary>
    bool TryWriteNote(string name, string value);
}
