-- Teachers' accounts, the schools each one sees, notes of things done once, and the keys that protect the
-- sign-in cookies (shared by every instance of one database, so a teacher stays signed in whichever instance
-- answers). A name is unique by its lower-case form (name_key).
CREATE TABLE teachers (
    id INTEGER PRIMARY KEY AUTOINCREMENT,
    name TEXT NOT NULL, name_key TEXT NOT NULL UNIQUE, password_hash TEXT NOT NULL,
    is_admin INTEGER NOT NULL DEFAULT 0, must_change_password INTEGER NOT NULL DEFAULT 1,
    stamp TEXT NOT NULL, date_created TEXT NOT NULL);
CREATE TABLE teacher_schools (
    teacher_id INTEGER NOT NULL REFERENCES teachers (id) ON DELETE CASCADE,
    school_id INTEGER NOT NULL,
    PRIMARY KEY (teacher_id, school_id));
CREATE TABLE server_notes (name TEXT PRIMARY KEY, value TEXT NOT NULL, date_created TEXT NOT NULL);
CREATE TABLE protection_keys (
    id INTEGER PRIMARY KEY AUTOINCREMENT, friendly_name TEXT NOT NULL DEFAULT '', xml TEXT NOT NULL);
