-- Written for PostgreSQL only.
CREATE TABLE twins (n BIGINT NOT NULL, at BIGINT, note TEXT);
