/*
 * Publishes a locale and its content to SQLite with hand-written statements, all run on one
 * connection and one transaction that the session owns from construction to Dispose. Inserts end
 * in RETURNING id, and Id turns that scalar into the long that callers put into dependent rows: a
 * locale id for stages and pushes, a stage id for movies and playbacks. To replace a locale's
 * content, ClearLocaleContent empties it before new rows are added. Commit comes last; leaving it
 * out discards the lot.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using static Zenta.Server.Storage.SqliteCatalogueStore;

namespace Zenta.Server.Storage;

/// <summary>One transaction around the publishing of a locale; disposed without Commit it rolls back.</summary>
sealed class SqlitePublishSession : IPublishSession
{
    readonly SqliteConnection connection;
    readonly SqliteTransaction transaction;

    public SqlitePublishSession(SqliteConnection connection)
    {
        this.connection = connection;
        // The connection must already be open. Microsoft.Data.Sqlite begins an immediate
        // transaction here, so the write lock is held from this point until Commit or Dispose, and
        // other writers wait meanwhile.
        transaction = connection.BeginTransaction();
    }

    /// <summary>
    /// RETURNING id makes the insert yield one row with one column, which Scalar reads, so no
    /// second query is needed to learn the new id.
    /// </summary>
    public long AddSchool(SchoolRecord s) => Id(Scalar(connection, transaction, """
        INSERT INTO schools (name, name_eng, locale, key, school_type) VALUES ($name, $eng, $locale, $key, $type)
        RETURNING id
        """, ("$name", s.name), ("$eng", s.name_eng), ("$locale", s.locale), ("$key", s.key), ("$type", s.school_type)));

    /// <summary>
    /// Inserts when the id is 0 or below and updates otherwise, returning the row's id either way.
    /// Locales hold file ids (thumbnail, intro) and files hold a locale id, so a caller can insert
    /// the locale, add its files, then save it again under the returned id with the file ids set.
    /// </summary>
    public long SaveLocale(LocaleRecord l)
    {
        (string, object)[] p =
        [
            ("$id", l.id), ("$name", l.locale_name), ("$school", l.school_id), ("$user", l.user_id), ("$desc", l.description),
            ("$kla", l.kla), ("$subject", l.subject), ("$color", l.color), ("$lang", l.lang), ("$share", l.is_share),
            ("$ready", l.is_ready), ("$hidden", l.is_hidden), ("$manual", l.is_manual_play), ("$ullon", l.ul_lon),
            ("$ullat", l.ul_lat), ("$midlon", l.mid_lon), ("$midlat", l.mid_lat), ("$brlon", l.br_lon), ("$brlat", l.br_lat),
            ("$created", l.date_created), ("$update", l.date_update), ("$downloads", l.download_count), ("$rating", l.rating),
            ("$recommended", l.is_recommended), ("$tn", l.tn_file_id), ("$intro", l.intro_file_id),
            ("$author", l.user_display_name), ("$path", l.path), ("$fdisplay", l.file_display_name),
            ("$ftn", l.file_tn_path), ("$fsize", l.file_size),
        ];
        // Both statements below share the values above. A new column therefore needs a value in
        // the array, an assignment in the UPDATE, and an entry in both the column list and the
        // VALUES list of the INSERT.
        if (l.id > 0)
        {
            // The UPDATE overwrites the listed columns with what the record holds, including
            // date_created, download_count and rating. A caller that wants to keep those must load
            // them into the record first.
            int changed = Exec(connection, transaction, """
                UPDATE locales SET locale_name=$name, school_id=$school, user_id=$user, description=$desc, kla=$kla,
                  subject=$subject, color=$color, lang=$lang, is_share=$share, is_ready=$ready, is_hidden=$hidden,
                  is_manual_play=$manual, ul_lon=$ullon, ul_lat=$ullat, mid_lon=$midlon, mid_lat=$midlat, br_lon=$brlon,
                  br_lat=$brlat, date_created=$created, date_update=$update, download_count=$downloads, rating=$rating,
                  is_recommended=$recommended, tn_file_id=$tn, intro_file_id=$intro, user_display_name=$author,
                  path=$path, file_display_name=$fdisplay, file_tn_path=$ftn, file_size=$fsize
                WHERE id=$id
                """, p);
            // No matching row means the id is stale or wrong. Throwing here lets the caller leave
            // without Commit, so earlier writes of the session are dropped too.
            if (changed == 0)
                throw new InvalidOperationException($"There is no locale {l.id} to update.");
            return l.id;
        }
        // Column names and values pair up by position, so both lists must keep the same order. The
        // id is left to the database, which is why $id is filtered out: 31 values go in, 30 are
        // bound.
        return Id(Scalar(connection, transaction, """
            INSERT INTO locales (locale_name, school_id, user_id, description, kla, subject, color, lang, is_share, is_ready,
              is_hidden, is_manual_play, ul_lon, ul_lat, mid_lon, mid_lat, br_lon, br_lat, date_created, date_update,
              download_count, rating, is_recommended, tn_file_id, intro_file_id, user_display_name, path,
              file_display_name, file_tn_path, file_size)
            VALUES ($name, $school, $user, $desc, $kla, $subject, $color, $lang, $share, $ready, $hidden, $manual, $ullon,
              $ullat, $midlon, $midlat, $brlon, $brlat, $created, $update, $downloads, $rating, $recommended, $tn, $intro,
              $author, $path, $fdisplay, $ftn, $fsize)
            RETURNING id
            """, p.Where(x => x.Item1 != "$id").ToArray()));
    }

    /// <summary>
    /// Returns the stored paths of the media and cover files whose rows it deletes; it touches
    /// nothing on disk. The rows come back if the session ends without Commit, so files at these
    /// paths should outlive the transaction until Commit has succeeded. A locale without such files
    /// gives an empty list.
    /// </summary>
    public IReadOnlyList<string> ClearLocaleContent(long localeId)
    {
        var paths = new List<string>();
        // This filter must match the one in the last DELETE below, or rows would vanish without
        // their paths being reported. The role column holds the enum's number, hence the casts.
        using (var command = Command(connection, transaction,
                   "SELECT path FROM files WHERE locale_id = $id AND role IN ($media, $cover)",
                   ("$id", localeId), ("$media", (int)FileRole.LocaleMedia), ("$cover", (int)FileRole.Cover)))
        using (var reader = command.ExecuteReader())
            while (reader.Read())
                paths.Add(reader.GetString(0));
        // The order matters: playbacks and movies carry only a stage id, so once the stages were
        // gone the subqueries would find nothing and leave them behind. File rows go last, after
        // the movies and playbacks that refer to them. The locale row itself stays.
        Exec(connection, transaction, """
            DELETE FROM playbacks WHERE stage_id IN (SELECT id FROM stages WHERE locale_id = $id);
            DELETE FROM movies WHERE stage_id IN (SELECT id FROM stages WHERE locale_id = $id);
            DELETE FROM stages WHERE locale_id = $id;
            DELETE FROM pushes WHERE locale_id = $id;
            DELETE FROM files WHERE locale_id = $id AND role IN ($media, $cover);
            """, ("$id", localeId), ("$media", (int)FileRole.LocaleMedia), ("$cover", (int)FileRole.Cover));
        return paths;
    }

    public long AddFile(FileRecord file) => InsertFile(connection, transaction, file, file.role);

    /// <summary>
    /// Works on a row that already exists, so a path can be built from the id AddFile returned and
    /// stored afterwards.
    /// </summary>
    public void SetFilePath(long fileId, string path, string filename) =>
        Exec(connection, transaction, "UPDATE files SET path = $path, filename = $name WHERE id = $id",
            ("$path", path), ("$name", filename), ("$id", fileId));

    public long AddStage(StageRecord s) => Id(Scalar(connection, transaction, """
        INSERT INTO stages (locale_id, stage_name, user_id, kind, tn_file_id, is_entry, is_hidden, display_order, duration,
          allow_enter_next_stage, panorama_format)
        VALUES ($locale, $name, $user, $kind, $tn, $entry, $hidden, $order, $duration, $allow, $format) RETURNING id
        """, ("$locale", s.locale_id), ("$name", s.stage_name), ("$user", s.user_id), ("$kind", s.kind),
        ("$tn", s.tn_file_id), ("$entry", s.is_entry), ("$hidden", s.is_hidden), ("$order", s.display_order),
        ("$duration", s.duration), ("$allow", s.allow_enter_next_stage), ("$format", s.panorama_format)));

    /// <summary>
    /// Needs the stage's id from AddStage, and the file's id from AddFile when the movie shows a
    /// file published in this session.
    /// </summary>
    public long AddMovie(MovieRecord m) => Id(Scalar(connection, transaction, """
        INSERT INTO movies (stage_id, file_id, tn_path, tn_file_id, display_order)
        VALUES ($stage, $file, $tnpath, $tn, $order) RETURNING id
        """, ("$stage", m.stage_id), ("$file", m.file_id), ("$tnpath", m.tn_path), ("$tn", m.tn_file_id),
        ("$order", m.display_order)));

    /// <summary>
    /// The link to the next playback is stored as given, and this session has no call to change it
    /// later. In a chain A to B, B must be added first so that its id can go into A.
    /// </summary>
    public long AddPlayback(PlaybackRecord p) => Id(Scalar(connection, transaction, """
        INSERT INTO playbacks (stage_id, kind, trigger_mode, trigger_time, trigger_after_stage, should_pause_video,
          next_playback_id, title, content, file_id, img_path, payload, pos_x, pos_y, countdown_limit, is_hidden, display_order)
        VALUES ($stage, $kind, $mode, $time, $after, $pause, $next, $title, $content, $file, $img, $payload, $x, $y,
          $countdown, $hidden, $order) RETURNING id
        """, ("$stage", p.stage_id), ("$kind", p.kind), ("$mode", p.trigger_mode), ("$time", p.trigger_time),
        ("$after", p.trigger_after_stage), ("$pause", p.should_pause_video), ("$next", p.next_playback_id),
        ("$title", p.title), ("$content", p.content), ("$file", p.file_id), ("$img", p.img_path), ("$payload", p.payload),
        ("$x", p.pos_x), ("$y", p.pos_y), ("$countdown", p.countdown_limit), ("$hidden", p.is_hidden),
        ("$order", p.display_order)));

    public long AddPush(PushRecord p) => Id(Scalar(connection, transaction, """
        INSERT INTO pushes (school_id, locale_id, target_username, date_created) VALUES ($school, $locale, $target, $created)
        RETURNING id
        """, ("$school", p.school_id), ("$locale", p.locale_id), ("$target", p.target_username), ("$created", p.date_created)));

    public void Commit() => transaction.Commit();

    public void Dispose()
    {
        // Order matters: an uncommitted transaction rolls back over the connection, so that is
        // closed second.
        transaction.Dispose();
        connection.Dispose();
    }

    /// <summary>
    /// SQLite hands integers back boxed as long. A null result would become 0, which SaveLocale
    /// treats as a locale not yet stored.
    /// </summary>
    static long Id(object? value) => Convert.ToInt64(value, CultureInfo.InvariantCulture);
}
