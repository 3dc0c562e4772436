-- The tables of the first release. Every statement is IF NOT EXISTS: a database made before migrations
-- were journalled already holds these tables and rows, and this script leaves them as they are.
CREATE TABLE IF NOT EXISTS schools (
    id INTEGER PRIMARY KEY AUTOINCREMENT,
    name TEXT NOT NULL, name_eng TEXT NOT NULL DEFAULT '', locale TEXT NOT NULL DEFAULT '',
    key TEXT NOT NULL UNIQUE COLLATE NOCASE, school_type INTEGER NOT NULL DEFAULT 0);
CREATE TABLE IF NOT EXISTS locales (
    id INTEGER PRIMARY KEY AUTOINCREMENT,
    locale_name TEXT NOT NULL, school_id INTEGER NOT NULL, user_id INTEGER NOT NULL DEFAULT 0,
    description TEXT NOT NULL DEFAULT '', kla INTEGER NOT NULL DEFAULT 0, subject INTEGER NOT NULL DEFAULT 0,
    color INTEGER NOT NULL DEFAULT 0, lang TEXT NOT NULL DEFAULT '', is_share INTEGER NOT NULL DEFAULT 0,
    is_ready INTEGER NOT NULL DEFAULT 0, is_hidden INTEGER NOT NULL DEFAULT 0, is_manual_play INTEGER NOT NULL DEFAULT 0,
    ul_lon REAL NOT NULL DEFAULT 0, ul_lat REAL NOT NULL DEFAULT 0, mid_lon REAL NOT NULL DEFAULT 0,
    mid_lat REAL NOT NULL DEFAULT 0, br_lon REAL NOT NULL DEFAULT 0, br_lat REAL NOT NULL DEFAULT 0,
    date_created TEXT NOT NULL, date_update TEXT NOT NULL, download_count INTEGER NOT NULL DEFAULT 0,
    rating INTEGER NOT NULL DEFAULT 0, is_recommended INTEGER NOT NULL DEFAULT 0,
    tn_file_id INTEGER NOT NULL DEFAULT 0, intro_file_id INTEGER NOT NULL DEFAULT 0,
    user_display_name TEXT NOT NULL DEFAULT '', path TEXT NOT NULL DEFAULT '',
    file_display_name TEXT NOT NULL DEFAULT '', file_tn_path TEXT NOT NULL DEFAULT '',
    file_size INTEGER NOT NULL DEFAULT 0);
CREATE TABLE IF NOT EXISTS files (
    id INTEGER PRIMARY KEY AUTOINCREMENT,
    user_id INTEGER NOT NULL DEFAULT 0, locale_id INTEGER NOT NULL, path TEXT NOT NULL DEFAULT '',
    filename TEXT NOT NULL DEFAULT '', extension TEXT NOT NULL DEFAULT '', display_name TEXT NOT NULL DEFAULT '',
    tn_file_id INTEGER NOT NULL DEFAULT 0, tn_path TEXT NOT NULL DEFAULT '', create_time TEXT NOT NULL,
    file_size INTEGER NOT NULL DEFAULT 0, remark TEXT NOT NULL DEFAULT '', role INTEGER NOT NULL,
    display_order INTEGER NOT NULL DEFAULT 0);
CREATE INDEX IF NOT EXISTS files_by_locale ON files (locale_id, role);
CREATE TABLE IF NOT EXISTS stages (
    id INTEGER PRIMARY KEY AUTOINCREMENT,
    locale_id INTEGER NOT NULL, stage_name TEXT NOT NULL, user_id INTEGER NOT NULL DEFAULT 0,
    kind INTEGER NOT NULL, tn_file_id INTEGER NOT NULL DEFAULT 0, is_entry INTEGER NOT NULL DEFAULT 0,
    is_hidden INTEGER NOT NULL DEFAULT 0, display_order INTEGER NOT NULL, duration REAL NOT NULL DEFAULT 0,
    allow_enter_next_stage INTEGER NOT NULL DEFAULT 1, panorama_format INTEGER NOT NULL DEFAULT 0);
CREATE INDEX IF NOT EXISTS stages_by_locale ON stages (locale_id, display_order);
CREATE TABLE IF NOT EXISTS movies (
    id INTEGER PRIMARY KEY AUTOINCREMENT,
    stage_id INTEGER NOT NULL, file_id INTEGER NOT NULL, tn_path TEXT NOT NULL DEFAULT '',
    tn_file_id INTEGER NOT NULL DEFAULT 0, display_order INTEGER NOT NULL DEFAULT 0);
CREATE INDEX IF NOT EXISTS movies_by_stage ON movies (stage_id);
CREATE TABLE IF NOT EXISTS playbacks (
    id INTEGER PRIMARY KEY AUTOINCREMENT,
    stage_id INTEGER NOT NULL, kind INTEGER NOT NULL, trigger_mode INTEGER NOT NULL DEFAULT 0,
    trigger_time REAL NOT NULL DEFAULT 0, trigger_after_stage INTEGER NOT NULL DEFAULT 0,
    should_pause_video INTEGER NOT NULL DEFAULT 0, next_playback_id INTEGER NOT NULL DEFAULT 0,
    title TEXT NOT NULL DEFAULT '', content TEXT NOT NULL DEFAULT '', file_id INTEGER NOT NULL DEFAULT 0,
    img_path TEXT NOT NULL DEFAULT '', payload TEXT NOT NULL DEFAULT '{}', pos_x REAL NOT NULL DEFAULT 0,
    pos_y REAL NOT NULL DEFAULT 0, countdown_limit REAL NOT NULL DEFAULT 0, is_hidden INTEGER NOT NULL DEFAULT 0,
    display_order INTEGER NOT NULL DEFAULT 0);
CREATE INDEX IF NOT EXISTS playbacks_by_stage ON playbacks (stage_id, display_order);
CREATE TABLE IF NOT EXISTS pushes (
    id INTEGER PRIMARY KEY AUTOINCREMENT,
    school_id INTEGER NOT NULL, locale_id INTEGER NOT NULL, target_username TEXT NOT NULL DEFAULT '',
    date_created TEXT NOT NULL);
CREATE TABLE IF NOT EXISTS submissions (
    id INTEGER PRIMARY KEY AUTOINCREMENT,
    locale_id INTEGER NOT NULL, school_id INTEGER NOT NULL DEFAULT 0, user_name TEXT NOT NULL DEFAULT '',
    device_id TEXT NOT NULL DEFAULT '', device_type INTEGER NOT NULL DEFAULT 0, date_created TEXT NOT NULL,
    date_finished TEXT NOT NULL DEFAULT '');
CREATE TABLE IF NOT EXISTS answers (
    id INTEGER PRIMARY KEY AUTOINCREMENT,
    submission_id INTEGER NOT NULL, locale_id INTEGER NOT NULL, stage_id INTEGER NOT NULL,
    playback_id INTEGER NOT NULL, answer TEXT NOT NULL DEFAULT '', locale_enter_time TEXT NOT NULL DEFAULT '',
    update_time TEXT NOT NULL DEFAULT '', file_id INTEGER NOT NULL DEFAULT -1, file_path TEXT NOT NULL DEFAULT '');
CREATE INDEX IF NOT EXISTS answers_by_submission ON answers (submission_id);
