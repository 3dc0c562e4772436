using System.Globalization;
using System.Data.Common;
using Zenta.Server.Accounts;

namespace Zenta.Server.Storage;

/// <summary>
/// The catalogue in an SQL database, every statement parameterised and written once for every database:
/// a subclass opens the connections, creates the schema and says how its SQL differs in the few places
/// where it does.
/// </summary>
public abstract partial class SqlCatalogueStore : ICatalogueStore
{
    /// <summary>A locale with its school's names and its facts: its stages and the bytes of its downloadable files (both indexed by locale).</summary>
    internal static readonly string LocaleSelect = $"""
        SELECT l.*, COALESCE(s.name, '') AS school_name, COALESCE(s.name_eng, '') AS school_name_eng,
        CAST((SELECT COUNT(*) FROM stages st WHERE st.locale_id = l.id) AS INTEGER) AS stage_count,
        CAST((SELECT COALESCE(SUM(f.file_size), 0) FROM files f WHERE f.locale_id = l.id AND f.role = {(int)FileRole.LocaleMedia}) AS BIGINT) AS download_size
        FROM locales l LEFT JOIN schools s ON s.id = l.school_id
        """;

    /// <summary>The tables, children before their parents, for <see cref="Reset"/>.</summary>
    protected static readonly string[] Tables = ["trip_drafts", "teacher_sessions", "teacher_schools", "teachers", "server_notes", "answers", "submissions", "pushes", "playbacks", "movies", "stages", "files", "locales", "schools"];

    /// <summary>
    /// Returns a connection that is already open and belongs to the caller, who must dispose it.
    /// </summary>
    internal abstract DbConnection Open();

    /// <summary>The teachers' accounts, in the same database.</summary>
    public IAccountStore Accounts => accounts ??= new SqlAccountStore(this);
    IAccountStore? accounts;

    /// <summary>The teachers' field-trip drafts, in the same database.</summary>
    public Authoring.IDraftStore Drafts => drafts ??= new SqlDraftStore(this);
    Authoring.IDraftStore? drafts;

    /// <summary>Brings the tables up to this release (see <see cref="SchemaMigrations"/>).</summary>
    public abstract void Initialise();

    /// <summary>The migrations the last <see cref="Initialise"/> ran, by file name; empty when the tables were up to date.</summary>
    public IReadOnlyList<string> Migrated { get; protected set; } = [];

    /// <summary>Deletes every record; the tables stay and ids start again at 1.</summary>
    public abstract void Reset();

    /// <summary>
    /// The PostgreSQL store holds this lock on a connection of its own, so the holder can go on
    /// calling the other methods, which open theirs.
    /// </summary>
    public abstract IDisposable LockCatalogue();

    /// <summary>SQL that is true when the column contains the parameter's text, in any case, Chinese too.</summary>
    protected abstract string ContainsSql(string column, string parameter);

    /// <summary>
    /// A statement that locks one submission row (@id) until the transaction ends, so that the same answer
    /// list sent twice at once — a retry reaching another instance — is not inserted twice; null where the
    /// database runs one writer at a time anyway.
    /// </summary>
    protected virtual string? LockSubmissionSql => null;

    /// <summary>Whether a DELETE may stand in the WITH of an INSERT (PostgreSQL, not SQLite).</summary>
    protected virtual bool DeletesInWith => false;

    /// <summary>
    /// Runs a write of the requests a class sends most (submissions, answers, download counts): here on a
    /// connection of its own, in a transaction when it is <paramref name="atomic"/> (more than one
    /// statement), otherwise as one statement on its own; SQLite queues it for its single writer.
    /// </summary>
    protected virtual T Write<T>(bool atomic, Func<DbConnection, DbTransaction?, T> work)
    {
        using var connection = Open();
        if (!atomic)
            return work(connection, null);
        using var transaction = connection.BeginTransaction();
        var result = work(connection, transaction);
        transaction.Commit();
        return result;
    }

    public int CountLocales()
    {
        using var connection = Open();
        // PostgreSQL and SQLite return COUNT as a boxed 64-bit integer, and unboxing that directly
        // to int would throw, so it is converted.
        return Convert.ToInt32(Scalar(connection, null, "SELECT COUNT(*) FROM locales"), CultureInfo.InvariantCulture);
    }

    internal const string StampSql = "SELECT n FROM catalogue_stamp WHERE id = 1";

    public virtual long CatalogueStamp()
    {
        using var connection = Open();
        return Convert.ToInt64(Scalar(connection, null, StampSql), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Uses the same conditions for the total and the page, so the total counts matches before
    /// paging. With 30 matches, an Offset of 24 and a Count of 12, the page has 6 records and the
    /// total is 30.
    /// </summary>
    public (IReadOnlyList<LocaleRecord> Page, int Total) QueryLocales(LocaleQuery query)
    {
        using var connection = Open();
        var where = new SqlConditions();
        // Null adds no condition, while 0 does and selects the locales that are not ready.
        if (query.IsReady is int ready)
            where.Add("l.is_ready = @ready", ("@ready", ready));
        if (query.Kla is int kla)
            where.Add("l.kla = @kla", ("@kla", kla));
        if (query.SchoolId is long school)
            where.Add("l.school_id = @school", ("@school", school));
        if (query.RecommendedOnly)
            where.Add("l.is_recommended = 1");
        for (int i = 0; i < query.KeywordWords.Count; i++)
            where.Add($"({ContainsSql("l.locale_name", $"@w{i}")} OR {ContainsSql("l.description", $"@w{i}")})", ($"@w{i}", query.KeywordWords[i]));
        string whereSql = where.Sql;
        var parameters = where.Parameters;
        // The order comes from an enum, never from the request text.
        string orderSql = query.Order switch
        {
            LocaleOrder.DownloadCount => "l.download_count DESC, l.id DESC",
            LocaleOrder.DateUpdate => "l.date_update DESC, l.id DESC",
            _ => "l.date_created DESC, l.id DESC",
        };

        // Needs no join to schools, because the conditions refer only to columns of l.
        using var count = Command(connection, null, "SELECT COUNT(*) FROM locales l" + whereSql, parameters.ToArray());
        int total = Convert.ToInt32(count.ExecuteScalar(), CultureInfo.InvariantCulture);

        // Added only after the count command has taken its copy of the list, since that statement
        // has no such placeholders.
        parameters.Add(("@limit", query.Count));
        parameters.Add(("@offset", query.Offset));
        using var select = Command(connection, null,
            LocaleSelect + whereSql + " ORDER BY " + orderSql + " LIMIT @limit OFFSET @offset", parameters.ToArray());
        return (ReadAll(select, CatalogueRows.Locales), total);
    }

    public LocaleRecord? GetLocale(long localeId)
    {
        using var connection = Open();
        return GetLocale(connection, null, localeId);
    }

    /// <summary>
    /// Passing the transaction of a running session lets the lookup see what that session has
    /// written but not yet committed.
    /// </summary>
    internal static LocaleRecord? GetLocale(DbConnection connection, DbTransaction? transaction, long localeId)
    {
        using var command = Command(connection, transaction, LocaleSelect + " WHERE l.id = @id", ("@id", localeId));
        // The id is the primary key, so there is one row or none; none gives null.
        return ReadAll(command, CatalogueRows.Locales).FirstOrDefault();
    }

    /// <summary>
    /// Leaves out covers and recordings, which share the table under other roles. Files with equal
    /// display_order follow their ids, so the order is stable, and an unknown locale gives an empty
    /// list.
    /// </summary>
    public IReadOnlyList<FileRecord> GetLocaleFiles(long localeId)
    {
        using var connection = Open();
        using var command = Command(connection, null,
            "SELECT * FROM files WHERE locale_id = @id AND role = @role ORDER BY display_order, id",
            ("@id", localeId), ("@role", (int)FileRole.LocaleMedia));
        return ReadAll(command, CatalogueRows.Files);
    }

    /// <summary>
    /// Finds a file of any role, or null.
    /// </summary>
    public FileRecord? GetFile(long fileId)
    {
        using var connection = Open();
        using var command = Command(connection, null, "SELECT * FROM files WHERE id = @id", ("@id", fileId));
        return ReadAll(command, CatalogueRows.Files).FirstOrDefault();
    }

    /// <summary>
    /// Loads the locale with three queries, however many stages it has: the stages first, then all
    /// their movies and all their playbacks, which are handed out by stage id. Because those rows
    /// arrive sorted, each stage's lists end up in display order.
    /// </summary>
    public IReadOnlyList<StageRecord> GetStages(long localeId)
    {
        using var connection = Open();
        using var stagesCommand = Command(connection, null,
            "SELECT * FROM stages WHERE locale_id = @id ORDER BY display_order, id", ("@id", localeId));
        var stages = ReadAll(stagesCommand, CatalogueRows.Stages);
        var byId = stages.ToDictionary(s => s.id);

        // The inner join on files leaves out a movie whose file row is missing, since its path,
        // name and size come from there.
        using var movies = Command(connection, null, """
            SELECT m.*, f.path, f.filename, f.file_size FROM movies m
            JOIN stages s ON s.id = m.stage_id JOIN files f ON f.id = m.file_id
            WHERE s.locale_id = @id ORDER BY m.display_order, m.id
            """, ("@id", localeId));
        // The query above filters on the same locale as the stages query, which is what makes
        // stage_id a key of byId; with a wider filter the indexer would throw.
        foreach (var movie in ReadAll(movies, CatalogueRows.Movies))
            byId[movie.stage_id].movie_list.Add(movie);

        using var playbacks = Command(connection, null, """
            SELECT p.* FROM playbacks p JOIN stages s ON s.id = p.stage_id
            WHERE s.locale_id = @id ORDER BY p.display_order, p.id
            """, ("@id", localeId));
        foreach (var playback in ReadAll(playbacks, CatalogueRows.Playbacks))
            byId[playback.stage_id].playback_list.Add(playback);
        return stages;
    }

    public SchoolRecord? FindSchoolByKey(string key)
    {
        using var connection = Open();
        return FindSchoolByKey(connection, null, key);
    }

    internal static SchoolRecord? FindSchoolByKey(DbConnection connection, DbTransaction? transaction, string key)
    {
        // Surrounding spaces are trimmed and both sides lowered, so " abc " finds a school stored
        // as "ABC". The key must not be null.
        using var command = Command(connection, transaction, "SELECT * FROM schools WHERE lower(key) = lower(@key)", ("@key", key.Trim()));
        return ReadAll(command, CatalogueRows.Schools).FirstOrDefault();
    }

    public SchoolRecord? GetSchool(long schoolId)
    {
        using var connection = Open();
        using var command = Command(connection, null, "SELECT * FROM schools WHERE id = @id", ("@id", schoolId));
        return ReadAll(command, CatalogueRows.Schools).FirstOrDefault();
    }

    public IReadOnlyList<SchoolRecord> GetSchools()
    {
        using var connection = Open();
        using var command = Command(connection, null, "SELECT * FROM schools ORDER BY id");
        return ReadAll(command, CatalogueRows.Schools);
    }

    /// <summary>
    /// The inner join and the is_ready condition hide pushes whose locale is gone or not ready. The
    /// row itself stays, so a push appears once its locale becomes ready.
    /// </summary>
    public IReadOnlyList<PushRecord> GetPushItems(long schoolId)
    {
        using var connection = Open();
        using var command = Command(connection, null, """
            SELECT p.*, l.locale_name FROM pushes p JOIN locales l ON l.id = p.locale_id
            WHERE p.school_id = @school AND l.is_ready = 1 ORDER BY p.id
            """, ("@school", schoolId));
        return ReadAll(command, CatalogueRows.Pushes);
    }

    public int? AddDownloadCount(long localeId) => Write(false, (connection, transaction) =>
    {
        object? result = Scalar(connection, transaction,
            "UPDATE locales SET download_count = download_count + 1 WHERE id = @id RETURNING download_count", ("@id", localeId));
        return result is null ? (int?)null : Convert.ToInt32(result, CultureInfo.InvariantCulture);
    });

    public long CreateSubmission(SubmissionRecord s) => Write(false, (connection, transaction) =>
        Insert(connection, transaction, "submissions", CatalogueRows.Submissions, s, CatalogueRows.SubmissionColumns));

    public long? CreateSubmissionOfLocale(SubmissionRecord s) => Write(false, (connection, transaction) =>
    {
        // Table and column names are ours; every value is a parameter named after its column.
        var values = CatalogueRows.Submissions.Values(s, CatalogueRows.SubmissionColumns);
        object? id = Scalar(connection, transaction, $"""
            INSERT INTO submissions ({string.Join(", ", values.Select(v => v.Column))})
            SELECT {string.Join(", ", values.Select(v => "@" + v.Column))} WHERE EXISTS (SELECT 1 FROM locales WHERE id = @locale_id)
            RETURNING id
            """, Parameters(values));
        return id is null ? (long?)null : Convert.ToInt64(id, CultureInfo.InvariantCulture);
    });

    public SubmissionRecord? GetSubmission(long submissionId)
    {
        using var connection = Open();
        var submission = GetSubmissionRow(connection, submissionId);
        if (submission is not null)
            submission.answers.AddRange(ReadAnswers(connection, [submission.submission_id])[submission.submission_id]);
        return submission;
    }

    /// <summary>A list sent again replaces the first (a retry after a lost reply), all its rows in one statement.</summary>
    public SubmissionRecord? GetSubmissionRow(long submissionId)
    {
        using var connection = Open();
        return GetSubmissionRow(connection, submissionId);
    }

    static SubmissionRecord? GetSubmissionRow(DbConnection connection, long submissionId)
    {
        using var command = Command(connection, null, """
            SELECT s.*, s.id AS submission_id, COALESCE(l.locale_name, '') AS locale_name FROM submissions s
            LEFT JOIN locales l ON l.id = s.locale_id WHERE s.id = @id
            """, ("@id", submissionId));
        return ReadAll(command, CatalogueRows.Submissions).FirstOrDefault();
    }

    public void SaveAnswers(IReadOnlyList<AnswerRecord> answers) => Write(true, (connection, transaction) =>
    {
        // Statement by statement: Npgsql sends a command of several statements from a thread of the pool,
        // which a server whose request threads all wait on the database may not have to give.
        var submissionIds = answers.Select(a => a.submission_id).Distinct().Order().ToList();
        if (LockSubmissionSql is { } lockSql)
            foreach (long submissionId in submissionIds)
                Exec(connection, transaction, lockSql, ("@id", submissionId));
        if (DeletesInWith && submissionIds.Count == 1 && answers.Count <= RowsPerInsert)
        {
            // The usual list (one submission's): its old rows go and its new ones come in one statement.
            InsertMany(connection, transaction, "answers", CatalogueRows.Answers, answers, CatalogueRows.AnswerColumns,
                ("WITH replaced AS (DELETE FROM answers WHERE submission_id = @replaced) ", ("@replaced", submissionIds[0])));
            return answers.Count;
        }
        foreach (long submissionId in submissionIds)
            Exec(connection, transaction, "DELETE FROM answers WHERE submission_id = @id", ("@id", submissionId));
        InsertMany(connection, transaction, "answers", CatalogueRows.Answers, answers, CatalogueRows.AnswerColumns);
        return answers.Count;
    });

    public bool FinishSubmission(long submissionId, string finishedAt) => Write(false, (connection, transaction) =>
        Exec(connection, transaction, "UPDATE submissions SET date_finished = @at WHERE id = @id",
            ("@at", finishedAt), ("@id", submissionId)) > 0);

    /// <summary>
    /// Newest means highest id, which also gives the pages a fixed order without ties.
    /// </summary>
    public IReadOnlyList<SubmissionRecord> ListSubmissions(SubmissionFilter filter, int offset, int count)
    {
        using var connection = Open();
        var (where, parameters) = SubmissionWhere(filter);
        using var command = Command(connection, null, $"""
            SELECT s.*, s.id AS submission_id, COALESCE(l.locale_name, '') AS locale_name FROM submissions s
            LEFT JOIN locales l ON l.id = s.locale_id{where} ORDER BY s.id DESC LIMIT @count OFFSET @offset
            """, [.. parameters, ("@count", count), ("@offset", offset)]);
        var submissions = ReadAll(command, CatalogueRows.Submissions);
        // One query fetches the answers for the whole page, in place of one for each submission.
        var answers = ReadAnswers(connection, submissions.Select(s => s.submission_id).ToList());
        foreach (var s in submissions)
            s.answers.AddRange(answers[s.submission_id]);
        return submissions;
    }

    /// <summary>
    /// Shares its conditions with ListSubmissions, so the number fits the list for the same filter.
    /// </summary>
    public int CountSubmissions(SubmissionFilter filter)
    {
        using var connection = Open();
        var (where, parameters) = SubmissionWhere(filter);
        return Convert.ToInt32(Scalar(connection, null, "SELECT COUNT(*) FROM submissions s" + where, [.. parameters]),
            CultureInfo.InvariantCulture);
    }

    (string Sql, List<(string, object)> Parameters) SubmissionWhere(SubmissionFilter filter)
    {
        var where = new SqlConditions();
        if (filter.SchoolId is long school)
            where.Add("s.school_id = @school", ("@school", school));
        if (filter.LocaleId is long locale)
            where.Add("s.locale_id = @locale", ("@locale", locale));
        if (!string.IsNullOrWhiteSpace(filter.Student))
            where.Add(ContainsSql("s.user_name", "@student"), ("@student", filter.Student.Trim()));
        if (filter.HidesUnused)
            where.Add("(s.date_finished <> '' OR EXISTS (SELECT 1 FROM answers a WHERE a.submission_id = s.id))");
        if (filter.VisibleSchools is { } visible)
        {
            // Ids are bound one by one; the placeholders are ours.
            var ids = visible.Distinct().ToList();
            if (ids.Count == 0)
                where.Add("1 = 0");
            else
                where.Add($"s.school_id IN ({string.Join(",", ids.Select((_, i) => "@v" + i.ToString(CultureInfo.InvariantCulture)))})",
                    [.. ids.Select((id, i) => ("@v" + i.ToString(CultureInfo.InvariantCulture), (object)id))]);
        }
        return (where.Sql, where.Parameters);
    }

    public IReadOnlyList<FileRecord> GetRecordings(long submissionId)
    {
        using var connection = Open();
        using var command = Command(connection, null, "SELECT * FROM files WHERE submission_id = @id AND role = @role ORDER BY id",
            ("@id", submissionId), ("@role", (int)FileRole.Recording));
        return ReadAll(command, CatalogueRows.Files);
    }

    /// <summary>
    /// Stores the file with the Recording role whatever role the record held, which keeps it out of
    /// GetLocaleFiles.
    /// </summary>
    public long AddRecordingFile(FileRecord file)
    {
        using var connection = Open();
        return InsertFile(connection, null, file, FileRole.Recording);
    }

    public IReadOnlySet<string> RecordingPaths()
    {
        using var connection = Open();
        using var command = Command(connection, null, "SELECT path FROM files WHERE role = @role", ("@role", (int)FileRole.Recording));
        using var reader = command.ExecuteReader();
        var paths = new HashSet<string>(StringComparer.Ordinal);
        while (reader.Read())
            paths.Add(reader.GetString(0));
        return paths;
    }

    /// <summary>
    /// The connection is not disposed here because the session goes on using it after this returns;
    /// the caller must dispose the session.
    /// </summary>
    public IPublishSession BeginPublish() => new SqlPublishSession(Open());

    ILookup<long, AnswerRecord> ReadAnswers(DbConnection connection, IReadOnlyList<long> submissionIds)
    {
        // An empty IN () is a syntax error in PostgreSQL, so an empty page gets an empty lookup
        // without a query.
        if (submissionIds.Count == 0)
            return Array.Empty<AnswerRecord>().ToLookup(a => a.submission_id);
        // Ids are bound one by one; the placeholders are ours.
        var names = submissionIds.Select((_, i) => "@s" + i.ToString(CultureInfo.InvariantCulture)).ToList();
        using var command = Command(connection, null, $"""
            SELECT a.*, COALESCE(st.stage_name, '') AS stage_name, COALESCE(p.content, '') AS question
            FROM answers a LEFT JOIN stages st ON st.id = a.stage_id LEFT JOIN playbacks p ON p.id = a.playback_id
            WHERE a.submission_id IN ({string.Join(",", names)}) ORDER BY a.id
            """, names.Zip(submissionIds, (n, id) => (n, (object)id)).ToArray());
        return ReadAll(command, CatalogueRows.Answers).ToLookup(a => a.submission_id);
    }

    internal static long InsertFile(DbConnection connection, DbTransaction? transaction, FileRecord f, FileRole role)
    {
        // Changes the caller's record, because Insert reads the role from it.
        f.role = role;
        return Insert(connection, transaction, "files", CatalogueRows.Files, f, CatalogueRows.FileColumns,
            ("display_order", "(SELECT COALESCE(MAX(display_order), 0) + 1 FROM files WHERE locale_id = @locale_id)"));
    }

    // ---- small helpers ----

    internal static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql,
        params (string Name, object Value)[] parameters)
    {
        DbCommand command;
        if (connection is PooledSqliteConnection pooled)
            command = pooled.Command(sql, transaction); // prepared once per connection, kept for the next request
        else
        {
            command = connection.CreateCommand();
            command.CommandText = sql;
            command.Transaction = transaction;
        }
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value;
            command.Parameters.Add(parameter);
        }
        return command;
    }

    /// <summary>
    /// Returns the number of rows changed, from which FinishSubmission tells whether the id
    /// existed.
    /// </summary>
    internal static int Exec(DbConnection connection, DbTransaction? transaction, string sql,
        params (string Name, object Value)[] parameters)
    {
        using var command = Command(connection, transaction, sql, parameters);
        return command.ExecuteNonQuery();
    }

    internal static object? Scalar(DbConnection connection, DbTransaction? transaction, string sql,
        params (string Name, object Value)[] parameters)
    {
        using var command = Command(connection, transaction, sql, parameters);
        return command.ExecuteScalar();
    }

    /// <summary>
    /// Reads all rows and closes the reader before returning. GetStages and ListSubmissions depend
    /// on this, since Npgsql does not run a second command on a connection while a reader is open.
    /// </summary>
    internal static List<T> ReadAll<T>(DbCommand command, RowMap<T> map) where T : class, new()
    {
        using var reader = command.ExecuteReader();
        var list = new List<T>();
        while (reader.Read())
            list.Add(map.Read(reader, new T()));
        return list;
    }

    /// <summary>
    /// Inserts a record's columns (and columns whose value is an SQL expression of ours) and answers the new
    /// id. Table and column names come from this code, never from a request; every value is a parameter
    /// named after its column.
    /// </summary>
    internal static long Insert<T>(DbConnection connection, DbTransaction? transaction, string table, RowMap<T> map,
        T record, IReadOnlyList<string> columns, params (string Column, string Sql)[] computed) where T : class
    {
        var values = map.Values(record, columns);
        string names = string.Join(", ", values.Select(v => v.Column).Concat(computed.Select(c => c.Column)));
        string parameters = string.Join(", ", values.Select(v => "@" + v.Column).Concat(computed.Select(c => c.Sql)));
        return Convert.ToInt64(Scalar(connection, transaction,
            $"INSERT INTO {table} ({names}) VALUES ({parameters}) RETURNING id", Parameters(values)), CultureInfo.InvariantCulture);
    }

    /// <summary>Rows per multi-row INSERT: 100 rows of ten columns stay far below either database's limit on parameters.</summary>
    const int RowsPerInsert = 100;

    /// <summary>
    /// Inserts records many rows to a statement ("INSERT … VALUES (…), (…)"), instead of one round trip
    /// each; names as in <see cref="Insert{T}"/>, every value a parameter (@c{column}_{row}). A WITH clause
    /// given goes in front of the first chunk's INSERT.
    /// </summary>
    internal static void InsertMany<T>(DbConnection connection, DbTransaction? transaction, string table, RowMap<T> map,
        IReadOnlyList<T> records, IReadOnlyList<string> columns, (string Sql, (string, object) Parameter)? with = null) where T : class
    {
        string names = string.Join(", ", columns);
        foreach (var chunk in records.Chunk(RowsPerInsert))
        {
            var rows = new List<string>(chunk.Length);
            var parameters = new List<(string, object)>(chunk.Length * columns.Count);
            for (int row = 0; row < chunk.Length; row++)
            {
                var values = map.Values(chunk[row], columns);
                string suffix = "_" + row.ToString(CultureInfo.InvariantCulture);
                rows.Add("(" + string.Join(", ", values.Select(v => "@" + v.Column + suffix)) + ")");
                parameters.AddRange(values.Select(v => ("@" + v.Column + suffix, v.Value)));
            }
            if (with is { } first)
                parameters.Add(first.Parameter);
            Exec(connection, transaction, $"{with?.Sql}INSERT INTO {table} ({names}) VALUES {string.Join(", ", rows)}", [.. parameters]);
            with = null; // in front of the first chunk only
        }
    }

    /// <summary>Writes a record's columns over the row with its id; answers how many rows changed (0 or 1).</summary>
    internal static int Update<T>(DbConnection connection, DbTransaction transaction, string table, RowMap<T> map,
        T record, long id, IReadOnlyList<string> columns) where T : class
    {
        var values = map.Values(record, columns);
        string assignments = string.Join(", ", values.Select(v => $"{v.Column} = @{v.Column}"));
        return Exec(connection, transaction, $"UPDATE {table} SET {assignments} WHERE id = @id",
            [.. Parameters(values), ("@id", id)]);
    }

    /// <summary>
    /// The names must match the "@" plus column placeholders that Insert and Update write into
    /// their SQL.
    /// </summary>
    static (string, object)[] Parameters(IReadOnlyList<(string Column, object Value)> values) =>
        [.. values.Select(v => ("@" + v.Column, v.Value))];
}
