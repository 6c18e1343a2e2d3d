-- The player's lesson statuses. A lesson without a row is NEW; UNOWNED is derived from ownership.
CREATE TABLE tutorial_status (
    player_id TEXT NOT NULL REFERENCES players (player_id),
    character_key TEXT NOT NULL,
    group_id TEXT NOT NULL,
    lesson_name TEXT NOT NULL,
    status TEXT NOT NULL CHECK (status IN ('NEW','FINISHED')),
    finished_at INTEGER,
    reward_granted INTEGER NOT NULL DEFAULT 0 CHECK (reward_granted IN (0,1)),
    PRIMARY KEY (player_id, character_key, group_id, lesson_name)
);
