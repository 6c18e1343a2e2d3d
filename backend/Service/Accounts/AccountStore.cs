/*
 * Reads and writes players, devices, sessions, credentials and external identities, one SQL
 * statement per method, through the transaction given to the constructor. It never commits; that
 * is left to whoever opened the transaction, so several calls can stand or fall together. Lookups
 * return null when no row matches, and updates of an absent id change nothing. Times and digests
 * come ready from the caller. AccountHandlers adds a player first, then the credential, identity
 * link, device and session that carry its id.
 */
using Brackenfall.Backend.Service.Storage;

namespace Brackenfall.Backend.Service.Accounts;

/// <summary>
/// The SQL of accounts: players, devices, sessions, user-name credentials and linked external
/// identities. Only digests of secrets pass through here.
/// </summary>
internal sealed class AccountStore(StoreTransaction tx)
{
    /// <summary>A device's player and the digest of its secret.</summary>
    public sealed record DeviceRow(string PlayerId, string SecretHash);

    /// <summary>A credential's player and its password hash.</summary>
    public sealed record CredentialRow(string PlayerId, string PasswordHash);

    /// <summary>A live session's player and device.</summary>
    public sealed record SessionRow(string PlayerId, string DeviceId);

    /// <summary>
    /// The short row for sign-in and Details, which need no more than the id and the name.
    /// </summary>
    public sealed record PlayerRow(string PlayerId, string DisplayName);

    /// <summary>What other players may read of a player: name, avatar, and whether it is a bot.</summary>
    public sealed record ProfileRow(string PlayerId, string DisplayName, string? AvatarFileName, bool IsBot, int TutorialProgress, bool IsTranslator);

    // ---- players --------------------------------------------------------------------------------

    public PlayerRow? FindPlayer(string playerId) =>
        tx.Single("SELECT player_id, display_name FROM players WHERE player_id = @p",
            r => new PlayerRow(r.GetString(0), r.GetString(1)), ("p", playerId));

    /// <summary>
    /// Columns are read by position, so the SELECT list and the indexes must change together. The
    /// avatar may be NULL and is tested before GetString; the two flags are numbers, and any value
    /// but 0 is true.
    /// </summary>
    public ProfileRow? FindProfile(string playerId) =>
        tx.Single("SELECT player_id, display_name, avatar_file_name, is_bot, tut_progress, is_translator FROM players WHERE player_id = @p",
            r => new ProfileRow(r.GetString(0), r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2), r.GetInt64(3) != 0, r.GetInt32(4), r.GetInt64(5) != 0),
            ("p", playerId));

    /// <summary>
    /// Stores whatever name it is given; AvatarSet checks it against the default avatars first.
    /// </summary>
    public void SetAvatar(string playerId, string fileName) =>
        tx.Execute("UPDATE players SET avatar_file_name = @a WHERE player_id = @p", ("a", fileName), ("p", playerId));

    /// <summary>Records the first guided-tour update; later ones keep the first time.</summary>
    public void TouchTour(string playerId, long now) =>
        tx.Execute("UPDATE players SET tour_updated_at = @t WHERE player_id = @p AND tour_updated_at IS NULL", ("t", now), ("p", playerId));

    /// <summary>Sets or clears the translator flag (an administrator's act).</summary>
    public void SetTranslator(string playerId, bool translator) =>
        tx.Execute("UPDATE players SET is_translator = @f WHERE player_id = @p", ("f", translator ? 1 : 0), ("p", playerId));

    public void AddPlayer(string playerId, string displayName, string normalisedName, string lang, long now) =>
        tx.Execute("INSERT INTO players (player_id, display_name, display_name_norm, created_at, last_login_at, lang) VALUES (@p, @n, @m, @t, @t, @l)",
            ("p", playerId), ("n", displayName), ("m", normalisedName), ("t", now), ("l", lang));

    /// <summary>
    /// Both forms are written in one statement so that the shown name and the one used for
    /// comparison cannot part. It does not check whether another player has the name; Rename does
    /// that beforehand.
    /// </summary>
    public void SetDisplayName(string playerId, string displayName, string normalisedName) =>
        tx.Execute("UPDATE players SET display_name = @n, display_name_norm = @m WHERE player_id = @p",
            ("n", displayName), ("m", normalisedName), ("p", playerId));

    /// <summary>Sets a role flag (<c>is_translator</c>, <c>is_tournament_host</c>); false when there is no such player.</summary>
    public bool SetRole(string playerId, string column) =>
        tx.Execute(column switch
        {
            "is_translator" => "UPDATE players SET is_translator = 1 WHERE player_id = @p",
            "is_tournament_host" => "UPDATE players SET is_tournament_host = 1 WHERE player_id = @p",
            _ => throw new ArgumentOutOfRangeException(nameof(column)),
        }, ("p", playerId)) == 1;

    /// <summary>
    /// Called from SignIn but not from Resume, so last_login_at keeps the time of the last full
    /// sign-in.
    /// </summary>
    public void TouchLogin(string playerId, long now) =>
        tx.Execute("UPDATE players SET last_login_at = @t WHERE player_id = @p", ("t", now), ("p", playerId));

    // ---- devices --------------------------------------------------------------------------------

    public DeviceRow? FindDevice(string deviceId) =>
        tx.Single("SELECT player_id, secret_hash FROM devices WHERE device_id = @d",
            r => new DeviceRow(r.GetString(0), r.GetString(1)), ("d", deviceId));

    /// <summary>
    /// The only place a device's secret digest is written. RebindDevice leaves it alone, so a
    /// device keeps its first secret when it moves to another player. Both times start at now.
    /// </summary>
    public void AddDevice(string deviceId, string playerId, string kind, string secretHash, string platform, string clientVersion, long contentBuild, long now) =>
        tx.Execute("""
            INSERT INTO devices (device_id, player_id, device_kind, secret_hash, platform, client_version, content_build, created_at, last_seen_at)
            VALUES (@d, @p, @k, @s, @pl, @v, @b, @t, @t)
            """,
            ("d", deviceId), ("p", playerId), ("k", kind), ("s", secretHash),
            ("pl", platform), ("v", clientVersion), ("b", contentBuild), ("t", now));

    /// <summary>Moves a known device to the player and records what it runs now.</summary>
    public void RebindDevice(string deviceId, string playerId, string kind, string platform, string clientVersion, long contentBuild, long now) =>
        tx.Execute("UPDATE devices SET player_id = @p, device_kind = @k, platform = @pl, client_version = @v, content_build = @b, last_seen_at = @t WHERE device_id = @d",
            ("d", deviceId), ("p", playerId), ("k", kind), ("pl", platform), ("v", clientVersion), ("b", contentBuild), ("t", now));

    /// <summary>
    /// Used by Resume, which changes nothing else on the device; a full sign-in sets last_seen_at
    /// through AddDevice or RebindDevice.
    /// </summary>
    public void TouchDevice(string deviceId, long now) =>
        tx.Execute("UPDATE devices SET last_seen_at = @n WHERE device_id = @d", ("n", now), ("d", deviceId));

    // ---- sessions -------------------------------------------------------------------------------

    /// <summary>The session of a token digest, if it is neither revoked nor expired.</summary>
    public SessionRow? LiveSession(string tokenHash, long now) =>
        tx.Single("SELECT player_id, device_id FROM sessions WHERE token_hash = @h AND revoked_at IS NULL AND expires_at > @n",
            r => new SessionRow(r.GetString(0), r.GetString(1)), ("h", tokenHash), ("n", now));

    /// <summary>
    /// Sets an absolute time rather than adding to the old one. It does not look at revoked_at or
    /// the old expiry, so call LiveSession first, as Resume does.
    /// </summary>
    public void ExtendSession(string tokenHash, long expiresAt) =>
        tx.Execute("UPDATE sessions SET expires_at = @e WHERE token_hash = @h", ("e", expiresAt), ("h", tokenHash));

    /// <summary>Revokes every open session of the device.</summary>
    public void RevokeSessions(string deviceId, long now) =>
        tx.Execute("UPDATE sessions SET revoked_at = @t WHERE device_id = @d AND revoked_at IS NULL", ("t", now), ("d", deviceId));

    /// <summary>
    /// Keyed by the token's digest. LiveSession wants expires_at above now, so a session is dead at
    /// the very millisecond it expires: one opened at 1,000 for 30 days ends at 2,592,001,000.
    /// Revoke the device's older sessions before this call, not after.
    /// </summary>
    public void AddSession(string tokenHash, string playerId, string deviceId, long now, long expiresAt, string remoteAddress) =>
        tx.Execute("INSERT INTO sessions (token_hash, player_id, device_id, created_at, expires_at, remote_addr) VALUES (@h, @p, @d, @t, @e, @a)",
            ("h", tokenHash), ("p", playerId), ("d", deviceId), ("t", now), ("e", expiresAt), ("a", remoteAddress));

    // ---- user-name credentials ------------------------------------------------------------------

    public CredentialRow? FindCredential(string userName) =>
        tx.Single("SELECT player_id, password_hash FROM credentials WHERE user_name = @u",
            r => new CredentialRow(r.GetString(0), r.GetString(1)), ("u", userName));

    /// <summary>
    /// COUNT gives a row even when nothing matches, so a free name reads as 0. The name is compared
    /// as passed in, and Register lowers it first.
    /// </summary>
    public bool UserNameTaken(string userName) =>
        tx.Scalar<long>("SELECT COUNT(*) FROM credentials WHERE user_name = @u", ("u", userName)) > 0;

    /// <summary>
    /// Lets Register refuse a second user name for one player.
    /// </summary>
    public bool HasCredential(string playerId) =>
        tx.Scalar<long>("SELECT COUNT(*) FROM credentials WHERE player_id = @p", ("p", playerId)) > 0;

    /// <summary>
    /// Register calls this after UserNameTaken, and after HasCredential for a signed-in player, in
    /// the same scope. The hash must be made beforehand, as it is stored as given.
    /// </summary>
    public void AddCredential(string playerId, string userName, string passwordHash, long now) =>
        tx.Execute("INSERT INTO credentials (player_id, user_name, password_hash, updated_at) VALUES (@p, @u, @h, @t)",
            ("p", playerId), ("u", userName), ("h", passwordHash), ("t", now));

    /// <summary>
    /// Finds the row by player, not by user name, and leaves the name as it is. Password uses it to
    /// replace a hash that Verify reports as needing a new one.
    /// </summary>
    public void SetPasswordHash(string playerId, string passwordHash, long now) =>
        tx.Execute("UPDATE credentials SET password_hash = @h, updated_at = @t WHERE player_id = @p",
            ("h", passwordHash), ("t", now), ("p", playerId));

    // ---- external identities --------------------------------------------------------------------

    public string? LinkedPlayer(string platform, string externalUid) =>
        tx.Single("SELECT player_id FROM external_identities WHERE platform = @pl AND external_uid = @u",
            r => r.GetString(0), ("pl", platform), ("u", externalUid));

    /// <summary>
    /// Platform and uid together name an identity, as in LinkedPlayer, so the same uid on two
    /// platforms can belong to two players. It only inserts, so External calls it just when
    /// LinkedPlayer has found nobody.
    /// </summary>
    public void Link(string platform, string externalUid, string playerId, long now) =>
        tx.Execute("INSERT INTO external_identities (platform, external_uid, player_id, linked_at) VALUES (@pl, @u, @p, @t)",
            ("pl", platform), ("u", externalUid), ("p", playerId), ("t", now));
}
