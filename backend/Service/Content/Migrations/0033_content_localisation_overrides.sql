-- Texts translators changed on the service: one row per key (or lesson text) and language.
CREATE TABLE localization_overrides (
    loc_key TEXT NOT NULL,
    lang TEXT NOT NULL,
    text TEXT NOT NULL,
    edited_by TEXT NOT NULL,
    edited_at INTEGER NOT NULL,
    PRIMARY KEY (loc_key, lang)
);
