-- Schema v1: accounts, devices, sessions, request dedupe, the push outbox and the audit log.
-- Portable subset: TEXT and INTEGER columns, ids made by the service, no dialect upserts.
CREATE TABLE players (
    player_id TEXT NOT NULL PRIMARY KEY,
    display_name TEXT NOT NULL,
    display_name_norm TEXT NOT NULL,
    is_bot INTEGER NOT NULL DEFAULT 0 CHECK (is_bot IN (0,1)),
    is_translator INTEGER NOT NULL DEFAULT 0 CHECK (is_translator IN (0,1)),
    is_tournament_host INTEGER NOT NULL DEFAULT 0 CHECK (is_tournament_host IN (0,1)),
    created_at INTEGER NOT NULL,
    last_login_at INTEGER NOT NULL,
    lang TEXT NOT NULL,
    segment_bundle TEXT,
    region TEXT,
    avatar_file_name TEXT,
    avatar_upload_id TEXT,
    tut_progress INTEGER NOT NULL DEFAULT 0,
    tour_updated_at INTEGER,
    banned_until INTEGER
);
CREATE INDEX ix_players_display_name_norm ON players (display_name_norm);

CREATE TABLE credentials (
    player_id TEXT NOT NULL PRIMARY KEY REFERENCES players (player_id),
    user_name TEXT NOT NULL UNIQUE,
    password_hash TEXT NOT NULL,
    updated_at INTEGER NOT NULL,
    failed_count INTEGER NOT NULL DEFAULT 0,
    locked_until INTEGER
);

CREATE TABLE external_identities (
    platform TEXT NOT NULL,
    external_uid TEXT NOT NULL,
    player_id TEXT NOT NULL REFERENCES players (player_id),
    linked_at INTEGER NOT NULL,
    PRIMARY KEY (platform, external_uid)
);

CREATE TABLE devices (
    device_id TEXT NOT NULL PRIMARY KEY,
    player_id TEXT NOT NULL REFERENCES players (player_id),
    device_kind TEXT NOT NULL,
    secret_hash TEXT NOT NULL,
    platform TEXT NOT NULL,
    client_version TEXT NOT NULL,
    content_build INTEGER NOT NULL,
    created_at INTEGER NOT NULL,
    last_seen_at INTEGER NOT NULL,
    push_seq INTEGER NOT NULL DEFAULT 0
);
CREATE INDEX ix_devices_player_id ON devices (player_id);

CREATE TABLE sessions (
    token_hash TEXT NOT NULL PRIMARY KEY,
    player_id TEXT NOT NULL REFERENCES players (player_id),
    device_id TEXT NOT NULL REFERENCES devices (device_id),
    created_at INTEGER NOT NULL,
    expires_at INTEGER NOT NULL,
    revoked_at INTEGER,
    remote_addr TEXT NOT NULL
);
CREATE INDEX ix_sessions_device_id ON sessions (device_id);

CREATE TABLE request_dedupe (
    player_id TEXT NOT NULL,
    dedupe_key TEXT NOT NULL,
    op_code TEXT NOT NULL,
    reply_json TEXT NOT NULL,
    created_at INTEGER NOT NULL,
    PRIMARY KEY (player_id, dedupe_key)
);

CREATE TABLE push_outbox (
    device_id TEXT NOT NULL,
    seq INTEGER NOT NULL,
    kind TEXT NOT NULL,
    payload_json TEXT NOT NULL,
    created_at INTEGER NOT NULL,
    expires_at INTEGER NOT NULL,
    PRIMARY KEY (device_id, seq)
);
CREATE INDEX ix_push_outbox_expires_at ON push_outbox (expires_at);

CREATE TABLE audit_log (
    entry_id TEXT NOT NULL PRIMARY KEY,
    at INTEGER NOT NULL,
    player_id TEXT,
    device_id TEXT,
    code TEXT NOT NULL,
    outcome TEXT NOT NULL,
    detail_json TEXT NOT NULL
);
CREATE INDEX ix_audit_log_player_at ON audit_log (player_id, at);
