-- Field trips a teacher makes in the browser: the draft is a manifest as `import` reads it (document),
-- its media in the draft's own folder; locale_id is the locale it was last published as (0: never). Each save
-- counts revision up; published_revision is the one last published (changed since: they differ).
CREATE TABLE trip_drafts (
    id INTEGER PRIMARY KEY AUTOINCREMENT,
    teacher_id INTEGER NOT NULL, school_id INTEGER NOT NULL, locale_id INTEGER NOT NULL DEFAULT 0,
    document TEXT NOT NULL, date_created TEXT NOT NULL, date_update TEXT NOT NULL,
    date_published TEXT NOT NULL DEFAULT '',
    revision INTEGER NOT NULL DEFAULT 1, published_revision INTEGER NOT NULL DEFAULT 0);
CREATE INDEX trip_drafts_teacher ON trip_drafts (teacher_id);
