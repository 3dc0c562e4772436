-- A counter that every change to what the catalogue replies show moves on (locales, their schools, stages
-- and media files; not students' recordings): each server instance keeps its catalogue replies while it
-- stands still. Triggers move it, so no instance or tool can change a reply without it. They run at commit
-- (deferred), so the one counter row is locked only for the moment of a commit, not through a long publish.
CREATE TABLE catalogue_stamp (id INTEGER PRIMARY KEY CHECK (id = 1), n BIGINT NOT NULL);
INSERT INTO catalogue_stamp (id, n) VALUES (1, 0);

CREATE FUNCTION catalogue_stamp_move() RETURNS trigger LANGUAGE plpgsql AS $$
BEGIN
    UPDATE catalogue_stamp SET n = n + 1 WHERE id = 1;
    RETURN NULL;
END $$;

CREATE CONSTRAINT TRIGGER locales_stamp AFTER INSERT OR UPDATE OR DELETE ON locales
    DEFERRABLE INITIALLY DEFERRED FOR EACH ROW EXECUTE FUNCTION catalogue_stamp_move();
CREATE CONSTRAINT TRIGGER schools_stamp AFTER INSERT OR UPDATE OR DELETE ON schools
    DEFERRABLE INITIALLY DEFERRED FOR EACH ROW EXECUTE FUNCTION catalogue_stamp_move();
CREATE CONSTRAINT TRIGGER stages_stamp AFTER INSERT OR UPDATE OR DELETE ON stages
    DEFERRABLE INITIALLY DEFERRED FOR EACH ROW EXECUTE FUNCTION catalogue_stamp_move();
CREATE CONSTRAINT TRIGGER files_stamp_new AFTER INSERT OR UPDATE ON files
    DEFERRABLE INITIALLY DEFERRED FOR EACH ROW WHEN (NEW.role <> 2) EXECUTE FUNCTION catalogue_stamp_move();
CREATE CONSTRAINT TRIGGER files_stamp_old AFTER UPDATE OR DELETE ON files
    DEFERRABLE INITIALLY DEFERRED FOR EACH ROW WHEN (OLD.role <> 2) EXECUTE FUNCTION catalogue_stamp_move();

-- TRUNCATE fires no row triggers (the records' reset uses it).
CREATE TRIGGER locales_stamp_truncate AFTER TRUNCATE ON locales FOR EACH STATEMENT EXECUTE FUNCTION catalogue_stamp_move();
