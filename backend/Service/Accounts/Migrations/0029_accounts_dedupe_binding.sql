-- A stored reply is bound to the request it answered: a digest of its code and attributes.
-- Rows stored before this column existed keep NULL and are matched by their code alone.
ALTER TABLE request_dedupe ADD COLUMN request_hash TEXT;
