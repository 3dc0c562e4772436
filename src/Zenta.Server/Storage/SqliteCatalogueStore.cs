using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Zenta.Server.Storage;

/// <summary>The catalogue in one SQLite file. Every statement is parameterised.</summary>
public sealed class SqliteCatalogueStore(string databasePath) : ICatalogueStore
{
    readonly string connectionString = new SqliteConnectionStringBuilder
    {
        DataSource = databasePath,
        Mode = SqliteOpenMode.ReadWriteCreate,
        Pooling = true,
        DefaultTimeout = 30,
    }.ToString();

    const string LocaleSelect = """
        SELECT l.*, IFNULL(s.name, '') AS school_name, IFNULL(s.name_eng, '') AS school_name_eng
        FROM locales l LEFT JOIN schools s ON s.id = l.school_id
        """;

    internal SqliteConnection Open()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        // Case-insensitive containment that also holds for non-ASCII text (SQLite's LIKE folds ASCII only).
        connection.CreateFunction<string?, string?, bool>("zenta_has",
            (text, word) => text is not null && word is not null && text.Contains(word, StringComparison.OrdinalIgnoreCase),
            isDeterministic: true);
        using var pragma = connection.CreateCommand();
        pragma.CommandText = "PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 30000;";
        pragma.ExecuteNonQuery();
        return connection;
    }

    public void Initialise()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(databasePath))!);
        using var connection = Open();
        Exec(connection, null, Schema.Sql);
    }

    public int CountLocales()
    {
        using var connection = Open();
        return Convert.ToInt32(Scalar(connection, null, "SELECT COUNT(*) FROM locales"), CultureInfo.InvariantCulture);
    }

    public (IReadOnlyList<LocaleRecord> Page, int Total) QueryLocales(LocaleQuery query)
    {
        using var connection = Open();
        var where = new List<string>();
        var parameters = new List<(string, object)>();
        if (query.IsReady is int ready)
        {
            where.Add("l.is_ready = $ready");
            parameters.Add(("$ready", ready));
        }
        if (query.Kla is int kla)
        {
            where.Add("l.kla = $kla");
            parameters.Add(("$kla", kla));
        }
        if (query.SchoolId is long school)
        {
            where.Add("l.school_id = $school");
            parameters.Add(("$school", school));
        }
        if (query.RecommendedOnly)
            where.Add("l.is_recommended = 1");
        for (int i = 0; i < query.KeywordWords.Count; i++)
        {
            where.Add($"(zenta_has(l.locale_name, $w{i}) OR zenta_has(l.description, $w{i}))");
            parameters.Add(($"$w{i}", query.KeywordWords[i]));
        }
        string whereSql = where.Count == 0 ? "" : " WHERE " + string.Join(" AND ", where);
        // The order comes from an enum, never from the request text.
        string orderSql = query.Order switch
        {
            LocaleOrder.DownloadCount => "l.download_count DESC, l.id DESC",
            LocaleOrder.DateUpdate => "l.date_update DESC, l.id DESC",
            _ => "l.date_created DESC, l.id DESC",
        };

        using var count = Command(connection, null, "SELECT COUNT(*) FROM locales l" + whereSql, parameters.ToArray());
        int total = Convert.ToInt32(count.ExecuteScalar(), CultureInfo.InvariantCulture);

        parameters.Add(("$limit", query.Count));
        parameters.Add(("$offset", query.Offset));
        using var select = Command(connection, null,
            LocaleSelect + whereSql + " ORDER BY " + orderSql + " LIMIT $limit OFFSET $offset", parameters.ToArray());
        return (ReadAll(select, ReadLocale), total);
    }

    public LocaleRecord? GetLocale(long localeId)
    {
        using var connection = Open();
        using var command = Command(connection, null, LocaleSelect + " WHERE l.id = $id", ("$id", localeId));
        return ReadAll(command, ReadLocale).FirstOrDefault();
    }

    public IReadOnlyList<FileRecord> GetLocaleFiles(long localeId)
    {
        using var connection = Open();
        using var command = Command(connection, null,
            "SELECT * FROM files WHERE locale_id = $id AND role = $role ORDER BY display_order, id",
            ("$id", localeId), ("$role", (int)FileRole.LocaleMedia));
        return ReadAll(command, ReadFile);
    }

    public FileRecord? GetFile(long fileId)
    {
        using var connection = Open();
        using var command = Command(connection, null, "SELECT * FROM files WHERE id = $id", ("$id", fileId));
        return ReadAll(command, ReadFile).FirstOrDefault();
    }

    public IReadOnlyList<StageRecord> GetStages(long localeId)
    {
        using var connection = Open();
        using var stagesCommand = Command(connection, null,
            "SELECT * FROM stages WHERE locale_id = $id ORDER BY display_order, id", ("$id", localeId));
        var stages = ReadAll(stagesCommand, ReadStage);
        var byId = stages.ToDictionary(s => s.id);

        using var movies = Command(connection, null, """
            SELECT m.*, f.path, f.filename, f.file_size FROM movies m
            JOIN stages s ON s.id = m.stage_id JOIN files f ON f.id = m.file_id
            WHERE s.locale_id = $id ORDER BY m.display_order, m.id
            """, ("$id", localeId));
        foreach (var movie in ReadAll(movies, ReadMovie))
            byId[movie.stage_id].movie_list.Add(movie);

        using var playbacks = Command(connection, null, """
            SELECT p.* FROM playbacks p JOIN stages s ON s.id = p.stage_id
            WHERE s.locale_id = $id ORDER BY p.display_order, p.id
            """, ("$id", localeId));
        foreach (var playback in ReadAll(playbacks, ReadPlayback))
            byId[playback.stage_id].playback_list.Add(playback);
        return stages;
    }

    public SchoolRecord? FindSchoolByKey(string key)
    {
        using var connection = Open();
        using var command = Command(connection, null, "SELECT * FROM schools WHERE key = $key", ("$key", key.Trim()));
        return ReadAll(command, ReadSchool).FirstOrDefault();
    }

    public SchoolRecord? GetSchool(long schoolId)
    {
        using var connection = Open();
        using var command = Command(connection, null, "SELECT * FROM schools WHERE id = $id", ("$id", schoolId));
        return ReadAll(command, ReadSchool).FirstOrDefault();
    }

    public IReadOnlyList<SchoolRecord> GetSchools()
    {
        using var connection = Open();
        using var command = Command(connection, null, "SELECT * FROM schools ORDER BY id");
        return ReadAll(command, ReadSchool);
    }

    public IReadOnlyList<PushRecord> GetPushItems(long schoolId)
    {
        using var connection = Open();
        using var command = Command(connection, null, """
            SELECT p.*, l.locale_name FROM pushes p JOIN locales l ON l.id = p.locale_id
            WHERE p.school_id = $school AND l.is_ready = 1 ORDER BY p.id
            """, ("$school", schoolId));
        return ReadAll(command, r => new PushRecord
        {
            id = r.L("id"),
            school_id = r.L("school_id"),
            locale_id = r.L("locale_id"),
            locale_name = r.S("locale_name"),
            target_username = r.S("target_username"),
            date_created = r.S("date_created"),
        });
    }

    public int? AddDownloadCount(long localeId)
    {
        using var connection = Open();
        using var command = Command(connection, null,
            "UPDATE locales SET download_count = download_count + 1 WHERE id = $id RETURNING download_count", ("$id", localeId));
        object? result = command.ExecuteScalar();
        return result is null ? null : Convert.ToInt32(result, CultureInfo.InvariantCulture);
    }

    public long CreateSubmission(SubmissionRecord s)
    {
        using var connection = Open();
        using var command = Command(connection, null, """
            INSERT INTO submissions (locale_id, school_id, user_name, device_id, device_type, date_created)
            VALUES ($locale, $school, $user, $device, $type, $created) RETURNING id
            """, ("$locale", s.locale_id), ("$school", s.school_id), ("$user", s.user_name), ("$device", s.device_id),
            ("$type", s.device_type), ("$created", s.date_created));
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    public SubmissionRecord? GetSubmission(long submissionId)
    {
        using var connection = Open();
        using var command = Command(connection, null, """
            SELECT s.*, IFNULL(l.locale_name, '') AS locale_name FROM submissions s
            LEFT JOIN locales l ON l.id = s.locale_id WHERE s.id = $id
            """, ("$id", submissionId));
        var submission = ReadAll(command, ReadSubmission).FirstOrDefault();
        if (submission is not null)
            submission.answers.AddRange(ReadAnswers(connection, [submission.submission_id])[submission.submission_id]);
        return submission;
    }

    public void SaveAnswers(IReadOnlyList<AnswerRecord> answers)
    {
        using var connection = Open();
        using var transaction = connection.BeginTransaction();
        foreach (long submissionId in answers.Select(a => a.submission_id).Distinct())
            Exec(connection, transaction, "DELETE FROM answers WHERE submission_id = $id", ("$id", submissionId));
        foreach (var a in answers)
            Exec(connection, transaction, """
                INSERT INTO answers (submission_id, locale_id, stage_id, playback_id, answer, locale_enter_time, update_time, file_id, file_path)
                VALUES ($sub, $locale, $stage, $playback, $answer, $enter, $update, $file, $path)
                """, ("$sub", a.submission_id), ("$locale", a.locale_id), ("$stage", a.stage_id), ("$playback", a.playback_id),
                ("$answer", a.answer), ("$enter", a.locale_enter_time), ("$update", a.update_time), ("$file", a.file_id),
                ("$path", a.file_path));
        transaction.Commit();
    }

    public bool FinishSubmission(long submissionId, string finishedAt)
    {
        using var connection = Open();
        return Exec(connection, null, "UPDATE submissions SET date_finished = $at WHERE id = $id",
            ("$at", finishedAt), ("$id", submissionId)) > 0;
    }

    public IReadOnlyList<SubmissionRecord> ListSubmissions(SubmissionFilter filter, int offset, int count)
    {
        using var connection = Open();
        var (where, parameters) = SubmissionWhere(filter);
        using var command = Command(connection, null, $"""
            SELECT s.*, IFNULL(l.locale_name, '') AS locale_name FROM submissions s
            LEFT JOIN locales l ON l.id = s.locale_id{where} ORDER BY s.id DESC LIMIT $count OFFSET $offset
            """, [.. parameters, ("$count", count), ("$offset", offset)]);
        var submissions = ReadAll(command, ReadSubmission);
        var answers = ReadAnswers(connection, submissions.Select(s => s.submission_id).ToList());
        foreach (var s in submissions)
            s.answers.AddRange(answers[s.submission_id]);
        return submissions;
    }

    public int CountSubmissions(SubmissionFilter filter)
    {
        using var connection = Open();
        var (where, parameters) = SubmissionWhere(filter);
        return Convert.ToInt32(Scalar(connection, null, "SELECT COUNT(*) FROM submissions s" + where, [.. parameters]),
            CultureInfo.InvariantCulture);
    }

    static (string Sql, List<(string, object)> Parameters) SubmissionWhere(SubmissionFilter filter)
    {
        var where = new List<string>();
        var parameters = new List<(string, object)>();
        if (filter.SchoolId is long school)
        {
            where.Add("s.school_id = $school");
            parameters.Add(("$school", school));
        }
        if (filter.LocaleId is long locale)
        {
            where.Add("s.locale_id = $locale");
            parameters.Add(("$locale", locale));
        }
        if (!string.IsNullOrWhiteSpace(filter.Student))
        {
            where.Add("zenta_has(s.user_name, $student)");
            parameters.Add(("$student", filter.Student.Trim()));
        }
        return (where.Count == 0 ? "" : " WHERE " + string.Join(" AND ", where), parameters);
    }

    public long AddRecordingFile(FileRecord file)
    {
        using var connection = Open();
        return InsertFile(connection, null, file, FileRole.Recording);
    }

    public IPublishSession BeginPublish() => new SqlitePublishSession(Open());

    ILookup<long, AnswerRecord> ReadAnswers(SqliteConnection connection, IReadOnlyList<long> submissionIds)
    {
        if (submissionIds.Count == 0)
            return Array.Empty<AnswerRecord>().ToLookup(a => a.submission_id);
        // Ids are bound one by one; the placeholders are ours.
        var names = submissionIds.Select((_, i) => "$s" + i.ToString(CultureInfo.InvariantCulture)).ToList();
        using var command = Command(connection, null, $"""
            SELECT a.*, IFNULL(st.stage_name, '') AS stage_name, IFNULL(p.content, '') AS question
            FROM answers a LEFT JOIN stages st ON st.id = a.stage_id LEFT JOIN playbacks p ON p.id = a.playback_id
            WHERE a.submission_id IN ({string.Join(",", names)}) ORDER BY a.id
            """, names.Zip(submissionIds, (n, id) => (n, (object)id)).ToArray());
        return ReadAll(command, r => new AnswerRecord
        {
            submission_id = r.L("submission_id"),
            locale_id = r.L("locale_id"),
            stage_id = r.L("stage_id"),
            playback_id = r.L("playback_id"),
            answer = r.S("answer"),
            locale_enter_time = r.S("locale_enter_time"),
            update_time = r.S("update_time"),
            file_id = r.L("file_id"),
            file_path = r.S("file_path"),
            stage_name = r.S("stage_name"),
            question = r.S("question"),
        }).ToLookup(a => a.submission_id);
    }

    internal static long InsertFile(SqliteConnection connection, SqliteTransaction? transaction, FileRecord f, FileRole role)
    {
        using var command = Command(connection, transaction, """
            INSERT INTO files (user_id, locale_id, path, filename, extension, display_name, tn_file_id, tn_path,
                               create_time, file_size, remark, role, display_order)
            VALUES ($user, $locale, $path, $filename, $ext, $display, $tn, $tnpath, $created, $size, $remark, $role,
                    (SELECT IFNULL(MAX(display_order), 0) + 1 FROM files WHERE locale_id = $locale))
            RETURNING id
            """, ("$user", f.user_id), ("$locale", f.locale_id), ("$path", f.path), ("$filename", f.filename),
            ("$ext", f.extension), ("$display", f.display_name), ("$tn", f.tn_file_id), ("$tnpath", f.tn_path),
            ("$created", f.create_time), ("$size", f.file_size), ("$remark", f.remark), ("$role", (int)role));
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    // ---- reading rows ----

    static LocaleRecord ReadLocale(Row r) => new()
    {
        id = r.L("id"),
        locale_name = r.S("locale_name"),
        school_id = r.L("school_id"),
        user_id = r.L("user_id"),
        description = r.S("description"),
        kla = r.I("kla"),
        subject = r.I("subject"),
        color = r.I("color"),
        lang = r.S("lang"),
        is_share = r.I("is_share"),
        is_ready = r.I("is_ready"),
        is_hidden = r.I("is_hidden"),
        is_manual_play = r.I("is_manual_play"),
        ul_lon = r.D("ul_lon"),
        ul_lat = r.D("ul_lat"),
        mid_lon = r.D("mid_lon"),
        mid_lat = r.D("mid_lat"),
        br_lon = r.D("br_lon"),
        br_lat = r.D("br_lat"),
        date_created = r.S("date_created"),
        date_update = r.S("date_update"),
        download_count = r.I("download_count"),
        rating = r.I("rating"),
        is_recommended = r.I("is_recommended"),
        tn_file_id = r.L("tn_file_id"),
        intro_file_id = r.L("intro_file_id"),
        school_name = r.S("school_name"),
        school_name_eng = r.S("school_name_eng"),
        user_display_name = r.S("user_display_name"),
        path = r.S("path"),
        file_display_name = r.S("file_display_name"),
        file_tn_path = r.S("file_tn_path"),
        file_size = r.I("file_size"),
    };

    static FileRecord ReadFile(Row r) => new()
    {
        id = r.L("id"),
        user_id = r.L("user_id"),
        locale_id = r.L("locale_id"),
        path = r.S("path"),
        filename = r.S("filename"),
        extension = r.S("extension"),
        display_name = r.S("display_name"),
        tn_file_id = r.L("tn_file_id"),
        tn_path = r.S("tn_path"),
        create_time = r.S("create_time"),
        file_size = r.I("file_size"),
        remark = r.S("remark"),
        role = (FileRole)r.I("role"),
    };

    static StageRecord ReadStage(Row r) => new()
    {
        id = r.L("id"),
        locale_id = r.L("locale_id"),
        stage_name = r.S("stage_name"),
        user_id = r.L("user_id"),
        kind = r.I("kind"),
        tn_file_id = r.L("tn_file_id"),
        is_entry = r.I("is_entry"),
        is_hidden = r.I("is_hidden"),
        display_order = r.I("display_order"),
        duration = r.D("duration"),
        allow_enter_next_stage = r.I("allow_enter_next_stage"),
        panorama_format = r.I("panorama_format"),
    };

    static MovieRecord ReadMovie(Row r) => new()
    {
        id = r.L("id"),
        stage_id = r.L("stage_id"),
        file_id = r.L("file_id"),
        path = r.S("path"),
        filename = r.S("filename"),
        tn_path = r.S("tn_path"),
        tn_file_id = r.L("tn_file_id"),
        file_size = r.I("file_size"),
        display_order = r.I("display_order"),
    };

    static PlaybackRecord ReadPlayback(Row r) => new()
    {
        id = r.L("id"),
        stage_id = r.L("stage_id"),
        kind = r.I("kind"),
        trigger_mode = r.I("trigger_mode"),
        trigger_time = r.D("trigger_time"),
        trigger_after_stage = r.I("trigger_after_stage"),
        should_pause_video = r.I("should_pause_video"),
        next_playback_id = r.L("next_playback_id"),
        title = r.S("title"),
        content = r.S("content"),
        file_id = r.L("file_id"),
        img_path = r.S("img_path"),
        payload = r.S("payload"),
        pos_x = r.D("pos_x"),
        pos_y = r.D("pos_y"),
        countdown_limit = r.D("countdown_limit"),
        is_hidden = r.I("is_hidden"),
        display_order = r.I("display_order"),
    };

    static SchoolRecord ReadSchool(Row r) => new()
    {
        id = r.L("id"),
        name = r.S("name"),
        name_eng = r.S("name_eng"),
        locale = r.S("locale"),
        key = r.S("key"),
        school_type = r.I("school_type"),
    };

    static SubmissionRecord ReadSubmission(Row r) => new()
    {
        submission_id = r.L("id"),
        locale_id = r.L("locale_id"),
        school_id = r.L("school_id"),
        user_name = r.S("user_name"),
        device_id = r.S("device_id"),
        device_type = r.I("device_type"),
        date_created = r.S("date_created"),
        date_finished = r.S("date_finished"),
        locale_name = r.S("locale_name"),
    };

    // ---- small helpers ----

    internal static SqliteCommand Command(SqliteConnection connection, SqliteTransaction? transaction, string sql,
        params (string Name, object Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        foreach (var (name, value) in parameters)
            command.Parameters.AddWithValue(name, value);
        return command;
    }

    internal static int Exec(SqliteConnection connection, SqliteTransaction? transaction, string sql,
        params (string Name, object Value)[] parameters)
    {
        using var command = Command(connection, transaction, sql, parameters);
        return command.ExecuteNonQuery();
    }

    internal static object? Scalar(SqliteConnection connection, SqliteTransaction? transaction, string sql,
        params (string Name, object Value)[] parameters)
    {
        using var command = Command(connection, transaction, sql, parameters);
        return command.ExecuteScalar();
    }

    static List<T> ReadAll<T>(SqliteCommand command, Func<Row, T> map)
    {
        using var reader = command.ExecuteReader();
        var row = new Row(reader);
        var list = new List<T>();
        while (reader.Read())
            list.Add(map(row));
        return list;
    }

    sealed class Row(SqliteDataReader reader)
    {
        int Ordinal(string name) => reader.GetOrdinal(name);
        public long L(string name) => reader.IsDBNull(Ordinal(name)) ? 0 : reader.GetInt64(Ordinal(name));
        public int I(string name) => reader.IsDBNull(Ordinal(name)) ? 0 : reader.GetInt32(Ordinal(name));
        public double D(string name) => reader.IsDBNull(Ordinal(name)) ? 0 : reader.GetDouble(Ordinal(name));
        public string S(string name) => reader.IsDBNull(Ordinal(name)) ? "" : reader.GetString(Ordinal(name));
    }
}
