-- A counter that every change to what the catalogue replies show moves on (locales, their schools, stages
-- and media files; not students' recordings): the server keeps its catalogue replies while it stands still.
-- Triggers move it, so no write path (another process, a tool) can change a reply without it.
CREATE TABLE catalogue_stamp (id INTEGER PRIMARY KEY CHECK (id = 1), n INTEGER NOT NULL);
INSERT INTO catalogue_stamp (id, n) VALUES (1, 0);
CREATE TRIGGER locales_stamp_insert AFTER INSERT ON locales BEGIN UPDATE catalogue_stamp SET n = n + 1; END;
CREATE TRIGGER locales_stamp_update AFTER UPDATE ON locales BEGIN UPDATE catalogue_stamp SET n = n + 1; END;
CREATE TRIGGER locales_stamp_delete AFTER DELETE ON locales BEGIN UPDATE catalogue_stamp SET n = n + 1; END;
CREATE TRIGGER schools_stamp_insert AFTER INSERT ON schools BEGIN UPDATE catalogue_stamp SET n = n + 1; END;
CREATE TRIGGER schools_stamp_update AFTER UPDATE ON schools BEGIN UPDATE catalogue_stamp SET n = n + 1; END;
CREATE TRIGGER schools_stamp_delete AFTER DELETE ON schools BEGIN UPDATE catalogue_stamp SET n = n + 1; END;
CREATE TRIGGER stages_stamp_insert AFTER INSERT ON stages BEGIN UPDATE catalogue_stamp SET n = n + 1; END;
CREATE TRIGGER stages_stamp_update AFTER UPDATE ON stages BEGIN UPDATE catalogue_stamp SET n = n + 1; END;
CREATE TRIGGER stages_stamp_delete AFTER DELETE ON stages BEGIN UPDATE catalogue_stamp SET n = n + 1; END;
CREATE TRIGGER files_stamp_insert AFTER INSERT ON files WHEN NEW.role <> 2 BEGIN UPDATE catalogue_stamp SET n = n + 1; END;
CREATE TRIGGER files_stamp_update AFTER UPDATE ON files WHEN NEW.role <> 2 OR OLD.role <> 2 BEGIN UPDATE catalogue_stamp SET n = n + 1; END;
CREATE TRIGGER files_stamp_delete AFTER DELETE ON files WHEN OLD.role <> 2 BEGIN UPDATE catalogue_stamp SET n = n + 1; END;
