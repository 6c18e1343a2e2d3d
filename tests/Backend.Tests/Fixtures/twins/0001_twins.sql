-- The common text: integer columns in the shared spelling.
CREATE TABLE twins (n INTEGER NOT NULL, at INTEGER);
