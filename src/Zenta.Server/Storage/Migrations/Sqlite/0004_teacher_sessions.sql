-- The sessions of signed-in teachers: the sign-in cookie carries only a random key, whose SHA-256 is kept
-- here with the session, so that signing out (or removing the account) ends the session for good, even
-- for a copy of the cookie.
CREATE TABLE teacher_sessions (
    key_hash TEXT PRIMARY KEY,
    teacher_id INTEGER NOT NULL REFERENCES teachers (id) ON DELETE CASCADE,
    ticket TEXT NOT NULL,
    expires_at TEXT NOT NULL);
CREATE INDEX teacher_sessions_by_teacher ON teacher_sessions (teacher_id);
