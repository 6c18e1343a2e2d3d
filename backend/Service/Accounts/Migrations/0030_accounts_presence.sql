-- Presence: which devices are connected, to which service instance, and whether their player is
-- idle, searching or in a match. Each instance refreshes its own rows with a heartbeat; a row
-- whose heartbeat stopped (its instance died) is no longer counted and is swept.
CREATE TABLE presence (
    device_id TEXT NOT NULL PRIMARY KEY,
    player_id TEXT NOT NULL,
    instance_id TEXT NOT NULL,
    state TEXT NOT NULL DEFAULT 'idle' CHECK (state IN ('idle', 'pending', 'in_match')),
    seen_at INTEGER NOT NULL
);
CREATE INDEX ix_presence_player_id ON presence (player_id);
CREATE INDEX ix_presence_instance_id ON presence (instance_id);
