-- No twin: both stores run this text.
CREATE TABLE twins_more (id TEXT NOT NULL PRIMARY KEY, count_integer INTEGER);
