-- In-fight and analytics counters per player: how many events were counted and their summed amount.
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
