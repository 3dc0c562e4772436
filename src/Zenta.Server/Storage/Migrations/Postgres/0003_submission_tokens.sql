-- Each submission keeps the SHA-256 of the secret token its device got when creating it; '' marks a
-- submission created before tokens existed. Each recording names the submission that uploaded it
-- (0 for recordings uploaded before).
ALTER TABLE submissions ADD COLUMN token_hash TEXT NOT NULL DEFAULT '';
ALTER TABLE files ADD COLUMN submission_id BIGINT NOT NULL DEFAULT 0;
CREATE INDEX IF NOT EXISTS files_by_submission ON files (submission_id);
