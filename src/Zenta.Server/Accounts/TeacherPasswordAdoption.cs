namespace Zenta.Server.Accounts;

/// <summary>
/// The teacher page used to be guarded by one shared password, the TeacherPassword setting. A server that
/// still has one set is not left without a way in, nor is the password silently dropped: at the first start
/// with accounts it becomes the password of an administrator named "teacher" — a one-time password, to be
/// replaced at the first sign-in, since it sat in a settings file in the clear. This happens once (a note in
/// the database says so); afterwards the setting is only reported as unused.
/// </summary>
public static class TeacherPasswordAdoption
{
    public const string AccountName = "teacher";
    const string Note = "teacher_password_adopted";

    public static void Run(ServerContext context, ILogger logger)
    {
        if (context.Settings.TeacherPassword.Length == 0)
            return;
        var accounts = new TeacherAccounts(context.Accounts);
        if (!context.Accounts.TryWriteNote(Note, ServerContext.Now()))
        {
            logger.LogWarning("The TeacherPassword setting is no longer used (it was made the password of the account \"teacher\" before); remove it from the settings");
            return;
        }
        if (context.Accounts.FindTeacher(AccountName) is not null)
        {
            logger.LogWarning("The TeacherPassword setting is no longer used, and an account \"teacher\" exists already, so it was left as it is; remove the setting");
            return;
        }
        try
        {
            accounts.Add(AccountName, context.Settings.TeacherPassword, isAdmin: true, [], mustChangePassword: true);
        }
        catch (InvalidOperationException e)
        {
            logger.LogError("The TeacherPassword setting is no longer used, and it could not become the password of an administrator \"teacher\" ({Reason}); make one with \"teacher add NAME --admin\" and remove the setting", e.Message);
            return;
        }
        logger.LogWarning("The TeacherPassword setting is no longer used: it is now the one-time password of the administrator \"teacher\"; sign in as teacher with it, choose a new password, and remove the setting");
    }
}
