-- Economy and ownership: balances, goods, the ledger of every balance change, which characters,
-- skins and items a player owns or tries, the main character and the chosen skins, claimed names.
CREATE TABLE currencies (
    player_id TEXT NOT NULL REFERENCES players (player_id),
    currency_id TEXT NOT NULL,
    balance INTEGER NOT NULL CHECK (balance >= 0),
    PRIMARY KEY (player_id, currency_id)
);

CREATE TABLE virtual_goods (
    player_id TEXT NOT NULL REFERENCES players (player_id),
    good_id TEXT NOT NULL,
    count INTEGER NOT NULL CHECK (count >= 0),
    PRIMARY KEY (player_id, good_id)
);

CREATE TABLE ledger (
    entry_id TEXT NOT NULL PRIMARY KEY,
    player_id TEXT NOT NULL REFERENCES players (player_id),
    currency_id TEXT NOT NULL,
    delta INTEGER NOT NULL,
    balance_after INTEGER NOT NULL,
    reason TEXT NOT NULL,
    ref TEXT,
    at INTEGER NOT NULL
);
CREATE INDEX ix_ledger_player_at ON ledger (player_id, at);

CREATE TABLE character_ownership (
    player_id TEXT NOT NULL REFERENCES players (player_id),
    char_index INTEGER NOT NULL,
    owned INTEGER NOT NULL DEFAULT 0,
    trial_status TEXT NOT NULL CHECK (trial_status IN ('Not_Available','Not_Started','Started')),
    trial_expires_at INTEGER,
    PRIMARY KEY (player_id, char_index)
);

CREATE TABLE skin_ownership (
    player_id TEXT NOT NULL REFERENCES players (player_id),
    char_index INTEGER NOT NULL,
    skin_index INTEGER NOT NULL,
    owned INTEGER NOT NULL DEFAULT 0,
    first_selected_at INTEGER,
    PRIMARY KEY (player_id, char_index, skin_index)
);

CREATE TABLE item_ownership (
    player_id TEXT NOT NULL REFERENCES players (player_id),
    char_index INTEGER NOT NULL,
    skin_index INTEGER NOT NULL,
    item_index INTEGER NOT NULL,
    unlocked INTEGER NOT NULL DEFAULT 0 CHECK (unlocked IN (0,1)),
    PRIMARY KEY (player_id, char_index, skin_index, item_index)
);

CREATE TABLE selections (
    player_id TEXT NOT NULL PRIMARY KEY REFERENCES players (player_id),
    selected_char_index INTEGER NOT NULL
);

CREATE TABLE selected_skins (
    player_id TEXT NOT NULL REFERENCES players (player_id),
    char_index INTEGER NOT NULL,
    skin_index INTEGER NOT NULL,
    PRIMARY KEY (player_id, char_index)
);

CREATE TABLE display_names (
    name_norm TEXT NOT NULL PRIMARY KEY,
    player_id TEXT NOT NULL UNIQUE REFERENCES players (player_id),
    claimed_at INTEGER NOT NULL
);
