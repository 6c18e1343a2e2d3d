-- A store the service made while its migrations were 0001 (accounts) and 0028 (counters), dumped
-- as SQL. One player, "Old Timer": device "fixture-device-0001" with the secret
-- "fixture-device-secret-0123456789abcdef", user name "oldtimer" with the password "an old
-- password here" (hashed with 1,000 iterations), one counter, a segment and tutorial progress.
PRAGMA foreign_keys=OFF;
BEGIN TRANSACTION;
CREATE TABLE schema_version (version INTEGER NOT NULL PRIMARY KEY, applied_at INTEGER NOT NULL);
INSERT INTO schema_version VALUES(1,1767600000000);
INSERT INTO schema_version VALUES(28,1767600000000);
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
INSERT INTO players VALUES('c3e0231723e129b479450653','Old Timer','old timer',0,0,0,1767600000000,1767600000000,'en','Spring2',NULL,NULL,NULL,5,NULL,NULL);
CREATE TABLE credentials (
    player_id TEXT NOT NULL PRIMARY KEY REFERENCES players (player_id),
    user_name TEXT NOT NULL UNIQUE,
    password_hash TEXT NOT NULL,
    updated_at INTEGER NOT NULL,
    failed_count INTEGER NOT NULL DEFAULT 0,
    locked_until INTEGER
);
INSERT INTO credentials VALUES('c3e0231723e129b479450653','oldtimer','pbkdf2-sha256$1000$rbK6Cjmq6wlCWGkY0z141A==$UWHieRNibexyapnp2kPkDAurCXnZK5Q0bvbb1Fhgw34=',1767600000000,0,NULL);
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
INSERT INTO devices VALUES('fixture-device-0001','c3e0231723e129b479450653','desktop','09fe3609137b7b8750aa40a680a03f33d92e131073fa67c52dfd3eef146d408a','PC','2.199',7,1767600000000,1767600000000,0);
CREATE TABLE sessions (
    token_hash TEXT NOT NULL PRIMARY KEY,
    player_id TEXT NOT NULL REFERENCES players (player_id),
    device_id TEXT NOT NULL REFERENCES devices (device_id),
    created_at INTEGER NOT NULL,
    expires_at INTEGER NOT NULL,
    revoked_at INTEGER,
    remote_addr TEXT NOT NULL
);
INSERT INTO sessions VALUES('3bce451156383ba056372ab455c94d22f6a5bb6a42a0e8ad8e9516149ae666fd','c3e0231723e129b479450653','fixture-device-0001',1767600000000,1770192000000,1767600000000,'embedded');
INSERT INTO sessions VALUES('a5008945221e5a875dfb6f562199d85b68b622df1e461d1745cd804a1a0394a6','c3e0231723e129b479450653','fixture-device-0001',1767600000000,1770192000000,NULL,'embedded');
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
CREATE TABLE audit_log (
    entry_id TEXT NOT NULL PRIMARY KEY,
    at INTEGER NOT NULL,
    player_id TEXT,
    device_id TEXT,
    code TEXT NOT NULL,
    outcome TEXT NOT NULL,
    detail_json TEXT NOT NULL
);
INSERT INTO audit_log VALUES('4b7fdddd4bce743357a7d546',1767600000000,NULL,NULL,'auth.device','ok','{}');
INSERT INTO audit_log VALUES('2aef32bde47d8be8497b78bb',1767600000000,'c3e0231723e129b479450653','fixture-device-0001','auth.register','ok','{}');
INSERT INTO audit_log VALUES('341cd741a3115be64885c6af',1767600000000,'c3e0231723e129b479450653','fixture-device-0001','BF_Event_Count','ok','{}');
INSERT INTO audit_log VALUES('303174542e9276f5a8160d6e',1767600000000,'c3e0231723e129b479450653','fixture-device-0001','BFP_Segment','ok','{}');
INSERT INTO audit_log VALUES('8d9eff8b1ab7c2478f2fd5ed',1767600000000,'c3e0231723e129b479450653','fixture-device-0001','BF_TUT_Set','ok','{}');
CREATE TABLE event_counters (
    player_id TEXT NOT NULL REFERENCES players (player_id),
    code TEXT NOT NULL,
    args TEXT NOT NULL,
    args_2 TEXT NOT NULL,
    events INTEGER NOT NULL,
    total INTEGER NOT NULL,
    updated_at INTEGER NOT NULL,
    PRIMARY KEY (player_id, code, args, args_2)
);
INSERT INTO event_counters VALUES('c3e0231723e129b479450653','in_game_combo','','',3,45,1767600000000);
CREATE INDEX ix_players_display_name_norm ON players (display_name_norm);
CREATE INDEX ix_devices_player_id ON devices (player_id);
CREATE INDEX ix_sessions_device_id ON sessions (device_id);
CREATE INDEX ix_push_outbox_expires_at ON push_outbox (expires_at);
CREATE INDEX ix_audit_log_player_at ON audit_log (player_id, at);
COMMIT;
