/*
 * Signs connections in by device, password, registration, platform token or ticket, or an earlier
 * session. All but Resume end in SignIn, which binds the device, replaces its sessions, gives
 * starting goods if needed and makes the connection live; Resume extends the session it finds and
 * goes live directly. CreatePlayer adds the player row before SignIn when there is no account yet.
 * Most handlers work in the request's transaction, ctx.Tx, while Password and Register hash on a
 * worker and do their storage work in scopes run by service.Loop.
 */
using System.Text.RegularExpressions;
using Brackenfall.Backend.Protocol;
using Brackenfall.Backend.Service.Dispatch;
using Brackenfall.Backend.Service.Security;

namespace Brackenfall.Backend.Service.Accounts;

/// <summary>
/// Sign-in and sessions: device, user name and password, registration, external platform tickets
/// and resume. No reply ever carries a password; only digests of secrets are stored.
/// </summary>
internal sealed partial class AccountHandlers
{
    /// <summary>
    /// 8 to 64 ASCII letters, digits or hyphens.
    /// </summary>
    private const string DeviceIdPattern = "^[A-Za-z0-9-]{8,64}$";
    /// <summary>
    /// The same three kinds are listed again in SignIn for the hello's value; change both together.
    /// </summary>
    private const string DeviceKindPattern = "^(phone|station|desktop)$";
    /// <summary>
    /// Counted from the latest sign-in or resume. It is 2,592,000,000 ms, more than an int holds,
    /// hence the casts to long where it is used.
    /// </summary>
    private static readonly TimeSpan SessionLife = TimeSpan.FromDays(30);

    /// <summary>
    /// \A and \z tie the match to the whole text; $ would also accept a newline at the end. Only
    /// lower case matches, so Register lowers the name first.
    /// </summary>
    [GeneratedRegex(@"\A[a-z0-9._@-]{3,32}\z")]
    private static partial Regex UserName();

    // ---- device ------------------------------------------------------------------------------

    [Request("auth.device", BeforeSignIn = true)]
    [Attr("device_id", AttrType.String, Required = true, Pattern = DeviceIdPattern)]
    [Attr("device_secret", AttrType.String, Required = true, MinLength = 32, MaxLength = 128)]
    [Attr("display_name", AttrType.String, MaxLength = 64, AllowControl = true)]
    [Attr("device_kind", AttrType.String, Pattern = DeviceKindPattern)]
    private Reply Device(RequestContext ctx)
    {
        // A connection that already has a player is refused, not switched to another one.
        if (ctx.PlayerId != null) return Reply.Fail(ErrorCodes.AlreadyAuthenticated);
        var scope = ctx.Tx;
        var store = new AccountStore(scope.Store);
        string deviceId = ctx.Attrs.GetString("device_id")!;
        var device = store.FindDevice(deviceId);
        bool created = false;
        string playerId;
        if (device != null)
        {
            // For a known device the secret decides, and the player comes from its row. A
            // display_name sent along is ignored.
            if (!SecretMatches(device, ctx.Attrs.GetString("device_secret")!)) return Reply.Fail(ErrorCodes.DeviceSecretMismatch);
            playerId = device.PlayerId;
        }
        else
        {
            // Only the player is made here. SignIn adds the device row with the secret's digest,
            // since it finds no device either.
            playerId = CreatePlayer(scope, ctx, ctx.Attrs.GetString("display_name"));
            created = true;
        }
        var reply = SignIn(scope, ctx, playerId);
        // Set after SignIn because SignIn builds the reply and does not know whether the player is
        // new.
        reply.Data.Set("new_player", created);
        return reply;
    }

    // ---- user name and password ---------------------------------------------------------------

    [Request("auth.password", BeforeSignIn = true, OffLoop = true)]
    [Attr("user_name", AttrType.String, Required = true, MaxLength = 254)]
    [Attr("password", AttrType.String, Required = true, MaxLength = 128, AllowControl = true)]
    [Attr("device_id", AttrType.String, Required = true, Pattern = DeviceIdPattern)]
    [Attr("device_secret", AttrType.String, Required = true, MinLength = 32, MaxLength = 128)]
    [Attr("device_kind", AttrType.String, Pattern = DeviceKindPattern)]
    private async Task<Reply> Password(RequestContext ctx)
    {
        if (ctx.PlayerId != null) return Reply.Fail(ErrorCodes.AlreadyAuthenticated);
        var service = ctx.Service;
        // Normalised before both the lockout key and the lookup, so spellings that normalise alike
        // share one failure count and one credential.
        string name = Names.Normalise(ctx.Attrs.GetString("user_name")!);
        // One key counts failures against a name, the other against an address; the prefixes keep
        // the two kinds apart.
        string nameKey = "name:" + Secrets.Digest(name), addressKey = "addr:" + ctx.Connection.RemoteAddress;
        // Either lock is enough, and it refuses before any lookup or hashing.
        if (service.Lockout.IsLocked(nameKey) || service.Lockout.IsLocked(addressKey)) return Reply.Fail(ErrorCodes.LockedOut);

        // The read has a scope of its own that ends before the hashing, so the slow work holds no
        // store open.
        var stored = await service.Loop.RunAsync(scope => new AccountStore(scope.Store).FindCredential(name)).ConfigureAwait(false);
        // The slow hash runs on a worker; an unknown name is checked against a dummy in the same time.
        string password = ctx.Attrs.GetString("password")!;
        // Gives back whether the sign-in holds, and a fresh hash only when Verify says the stored
        // one needs replacing.
        var (ok, rehash) = await Task.Run(() =>
        {
            // For an unknown name the stored hash is null. The test for stored on the next line
            // keeps such a name failing whatever Verify answers.
            bool valid = service.Passwords.Verify(password, stored?.PasswordHash, out bool needsRehash);
            return (valid && stored != null, needsRehash ? service.Passwords.Hash(password) : null);
        }).ConfigureAwait(false);
        if (!ok)
        {
            // A wrong password and an unknown name count alike and give the same error, so the
            // reply does not show which it was.
            service.Lockout.Fail(nameKey);
            service.Lockout.Fail(addressKey);
            return Reply.Fail(ErrorCodes.InvalidCredentials);
        }
        // Only the name's count is cleared; failures from the address stand, so one good sign-in
        // does not wipe out those against other names.
        service.Lockout.Succeed(nameKey);
        // The writes get a second scope, after the hashing.
        return await service.Loop.RunAsync(scope =>
        {
            var store = new AccountStore(scope.Store);
            var device = store.FindDevice(ctx.Attrs.GetString("device_id")!);
            // A right password does not replace the device's secret: a known device must still
            // match before it is bound to this player. This return comes before any write.
            if (device != null && !SecretMatches(device, ctx.Attrs.GetString("device_secret")!)) return Reply.Fail(ErrorCodes.DeviceSecretMismatch);
            // stored cannot be null here, because ok is true only when a credential was found.
            if (rehash != null) store.SetPasswordHash(stored!.PlayerId, rehash, ctx.Now);
            var reply = SignIn(scope, ctx, stored!.PlayerId);
            // Recorded in the same scope as the sign-in it describes.
            Dispatcher.Audit(scope, ctx, "auth.password", reply);
            return reply;
        }).ConfigureAwait(false);
    }

    [Request("auth.register", BeforeSignIn = true, OffLoop = true)]
    [Attr("user_name", AttrType.String, Required = true, MinLength = 3, MaxLength = 32)]
    [Attr("password", AttrType.String, Required = true, MinLength = 10, MaxLength = 128, AllowControl = true)]
    [Attr("display_name", AttrType.String, MaxLength = 64, AllowControl = true)]
    [Attr("device_id", AttrType.String, Required = true, Pattern = DeviceIdPattern)]
    [Attr("device_secret", AttrType.String, Required = true, MinLength = 32, MaxLength = 128)]
    [Attr("device_kind", AttrType.String, Pattern = DeviceKindPattern)]
    private async Task<Reply> Register(RequestContext ctx)
    {
        var service = ctx.Service;
        // Stored in lower case: "Anna_K" becomes "anna_k", which the pattern then accepts.
        string name = ctx.Attrs.GetString("user_name")!.ToLowerInvariant();
        if (!UserName().IsMatch(name)) return Reply.Fail(ErrorCodes.InvalidAttribute, "attribute", "user_name");
        string password = ctx.Attrs.GetString("password")!;
        // Compared without regard to case, so the name "moonwalker" cannot have the password
        // "MoonWalker".
        if (string.Equals(password, name, StringComparison.OrdinalIgnoreCase)) return Reply.Fail(ErrorCodes.InvalidAttribute, "attribute", "password");
        // Hashed before the scope opens, since it is slow. A name that turns out to be taken has
        // therefore cost one hash.
        string hash = await Task.Run(() => service.Passwords.Hash(password)).ConfigureAwait(false);
        return await service.Loop.RunAsync(scope =>
        {
            var store = new AccountStore(scope.Store);
            // Checked in the same scope as the insert below, not before the hashing, when the
            // answer could go stale.
            if (store.UserNameTaken(name)) return Reply.Fail(ErrorCodes.UserNameTaken);
            string? playerId = ctx.PlayerId;
            // A signed-in player adds a user name to the present account, if it has none yet.
            // Otherwise a new player is made, even when the device already belongs to one, and
            // SignIn moves the device over.
            if (playerId != null)
            {
                if (store.HasCredential(playerId)) return Reply.Fail(ErrorCodes.CredentialsExist);
            }
            else
            {
                var device = store.FindDevice(ctx.Attrs.GetString("device_id")!);
                // Without this check, knowing a device's id would be enough to move it to the new
                // player.
                if (device != null && !SecretMatches(device, ctx.Attrs.GetString("device_secret")!)) return Reply.Fail(ErrorCodes.DeviceSecretMismatch);
                playerId = CreatePlayer(scope, ctx, ctx.Attrs.GetString("display_name"));
            }
            // The credential needs the player's id, so it follows CreatePlayer.
            store.AddCredential(playerId, name, hash, ctx.Now);
            // Runs for a player who was already signed in too: the device's open sessions are
            // revoked and the reply carries a new token.
            var reply = SignIn(scope, ctx, playerId);
            Dispatcher.Audit(scope, ctx, "auth.register", reply);
            return reply;
        }).ConfigureAwait(false);
    }

    // ---- external platform ------------------------------------------------------------------

    [Request("auth.device_script", BeforeSignIn = true)]
    [Attr("device_id", AttrType.String, Required = true, Pattern = DeviceIdPattern)]
    [Attr("device_secret", AttrType.String, Required = true, MinLength = 32, MaxLength = 128)]
    [Attr("device_kind", AttrType.String, Pattern = DeviceKindPattern)]
    [Attr("script", AttrType.Object, Required = true)]
    private Reply DeviceScript(RequestContext ctx)
    {
        // Signs in only a player whose platform identity is already linked. It makes no account;
        // External does that.
        if (ctx.PlayerId != null) return Reply.Fail(ErrorCodes.AlreadyAuthenticated);
        var script = ctx.Attrs.GetObject("script")!;
        string platform = script.GetString("ExternalPlatform") ?? "";
        // A missing platform reads as empty and is accepted here; any other name is refused before
        // the token is examined.
        if (platform is not ("Platform" or "Ostrel" or "")) return Reply.Fail(ErrorCodes.InvalidAttribute, "attribute", "script.ExternalPlatform");
        // The only results are "AlreadyLogin" (a success), "PlayerNotFound" and "InvalidToken".
        if (!ctx.Service.ExternalTokens.Enabled) return Reply.Fail(ErrorCodes.ExternalPlatformDisabled, "result", "PlayerNotFound");
        var identity = ctx.Service.ExternalTokens.Validate(platform, script.GetString("ExternalToken") ?? "");
        // The uid in the script must be the one the token yields, so a valid token cannot be
        // paired with someone else's uid.
        if (identity == null || identity.Uid != script.GetString("ExternalUid")) return Reply.Fail(ErrorCodes.InvalidToken, "result", "InvalidToken");
        var scope = ctx.Tx;
        var store = new AccountStore(scope.Store);
        var linked = store.LinkedPlayer(identity.Platform, identity.Uid);
        if (linked == null) return Reply.Fail(ErrorCodes.PlayerNotFound, "result", "PlayerNotFound");
        var device = store.FindDevice(ctx.Attrs.GetString("device_id")!);
        // An unknown device passes and is added by SignIn; a known one must show its secret.
        if (device != null && !SecretMatches(device, ctx.Attrs.GetString("device_secret")!)) return Reply.Fail(ErrorCodes.DeviceSecretMismatch);
        var reply = SignIn(scope, ctx, linked);
        reply.Data.Set("result", "AlreadyLogin");
        return reply;
    }

    [Request("auth.external", BeforeSignIn = true)]
    [Attr("ticket", AttrType.String, Required = true, MaxLength = 4096)]
    [Attr("platform", AttrType.String, Required = true, MaxLength = 32)]
    [Attr("do_not_create", AttrType.Bool)]
    [Attr("switch_if_possible", AttrType.Bool)]
    [Attr("sync_display_name", AttrType.Bool)]
    [Attr("device_id", AttrType.String, Required = true, Pattern = DeviceIdPattern)]
    [Attr("device_secret", AttrType.String, Required = true, MinLength = 32, MaxLength = 128)]
    [Attr("device_kind", AttrType.String, Pattern = DeviceKindPattern)]
    private Reply External(RequestContext ctx)
    {
        if (ctx.PlayerId != null) return Reply.Fail(ErrorCodes.AlreadyAuthenticated);
        if (!ctx.Service.ExternalTokens.Enabled) return Reply.Fail(ErrorCodes.ExternalPlatformDisabled);
        var identity = ctx.Service.ExternalTokens.Validate(ctx.Attrs.GetString("platform")!, ctx.Attrs.GetString("ticket")!);
        if (identity == null) return Reply.Fail(ErrorCodes.InvalidToken);
        var scope = ctx.Tx;
        var store = new AccountStore(scope.Store);
        var device = store.FindDevice(ctx.Attrs.GetString("device_id")!);
        // Checked before a player is made or linked, so a refusal leaves nothing written.
        if (device != null && !SecretMatches(device, ctx.Attrs.GetString("device_secret")!)) return Reply.Fail(ErrorCodes.DeviceSecretMismatch);
        // A linked identity signs in to its player, taking the platform's name only if asked and
        // if that name passes cleaning. An unlinked one gets a new player unless do_not_create is
        // true.
        string? playerId = store.LinkedPlayer(identity.Platform, identity.Uid);
        bool created = false;
        if (playerId == null)
        {
            // Left out, do_not_create reads as null and a player is created.
            if (ctx.Attrs.GetBool("do_not_create") == true) return Reply.Fail(ErrorCodes.PlayerNotFound);
            playerId = CreatePlayer(scope, ctx, identity.DisplayName);
            // Ties the identity to the new player, so the next ticket for it finds this account
            // instead of making another.
            store.Link(identity.Platform, identity.Uid, playerId, ctx.Now);
            created = true;
        }
        else if (ctx.Attrs.GetBool("sync_display_name") == true && Names.CleanDisplayName(identity.DisplayName) is string synced)
            store.SetDisplayName(playerId, synced, Names.Normalise(synced));
        var reply = SignIn(scope, ctx, playerId);
        reply.Data.Set("new_player", created);
        return reply;
    }

    // ---- resume -------------------------------------------------------------------------------

    [Request("auth.resume", BeforeSignIn = true)]
    [Attr("session_token", AttrType.String, Required = true, MinLength = 43, MaxLength = 43)]
    [Attr("device_id", AttrType.String, Required = true, Pattern = DeviceIdPattern)]
    private Reply Resume(RequestContext ctx)
    {
        if (ctx.PlayerId != null) return Reply.Fail(ErrorCodes.AlreadyAuthenticated);
        var scope = ctx.Tx;
        var store = new AccountStore(scope.Store);
        // Sessions are stored by digest, so the token is digested before the lookup.
        string digest = Secrets.Digest(ctx.Attrs.GetString("session_token")!);
        string deviceId = ctx.Attrs.GetString("device_id")!;
        var session = store.LiveSession(digest, ctx.Now);
        // A token sent from another device gets the same error as an expired or revoked one.
        if (session == null || session.DeviceId != deviceId) return Reply.Fail(ErrorCodes.SessionInvalid);
        // The 30 days start again at each resume. The token stays the same, so the reply carries
        // none.
        store.ExtendSession(digest, ctx.Now + (long)SessionLife.TotalMilliseconds);
        store.TouchDevice(deviceId, ctx.Now);
        // Returned as last_acked_seq, the last push this device acknowledged.
        long lastAcked = scope.Shared.LastAcknowledgedPush(deviceId);
        var player = store.FindPlayer(session.PlayerId)!;
        ctx.Service.GoLive(scope, ctx.Connection, player.PlayerId, deviceId, digest);
        return Reply.Ok(new BackendData()
            .Set("player_id", player.PlayerId).Set("display_name", player.DisplayName).Set("last_acked_seq", lastAcked));
    }

    // ---- shared steps -------------------------------------------------------------------------

    private static bool SecretMatches(AccountStore.DeviceRow device, string secret) => Secrets.SameDigest(device.SecretHash, Secrets.Digest(secret));

    /// <summary>
    /// Adds only the player row; the starting goods come later, in SignIn. A missing name, or one
    /// that cleaning refuses, is replaced by a made-up one, and the language is "en" when the hello
    /// gives none.
    /// </summary>
    private static string CreatePlayer(CommandScope scope, RequestContext ctx, string? requestedName)
    {
        var store = new AccountStore(scope.Store);
        string playerId = Secrets.NewId();
        string name = Names.CleanDisplayName(requestedName) ?? Names.MadeUpDisplayName();
        store.AddPlayer(playerId, name, Names.Normalise(name), ctx.Connection.Hello?.Lang ?? "en", ctx.Now);
        return playerId;
    }

    /// <summary>
    /// Binds the sending device to the player, opens a session (replacing the device's older ones)
    /// and answers the player's id, name and session token.
    /// </summary>
    private static Reply SignIn(CommandScope scope, RequestContext ctx, string playerId)
    {
        string deviceId = ctx.Attrs.GetString("device_id")!;
        // The connection must have sent its hello: the device row takes platform, client version
        // and content build from it.
        var hello = ctx.Connection.Hello!;
        // The request's kind wins, then the hello's if it is one of the three, then "desktop". A
        // hello of "tablet" with no device_kind gives "desktop".
        string kind = ctx.Attrs.GetString("device_kind") ?? (hello.DeviceKind is "phone" or "station" or "desktop" ? hello.DeviceKind : "desktop");
        var store = new AccountStore(scope.Store);
        // The secret's digest is stored only when the device is first seen; rebinding a known
        // device leaves it as it was.
        if (store.FindDevice(deviceId) == null)
            store.AddDevice(deviceId, playerId, kind, Secrets.Digest(ctx.Attrs.GetString("device_secret")!),
                hello.Platform, hello.ClientVersion, hello.ContentBuild, ctx.Now);
        else
            store.RebindDevice(deviceId, playerId, kind, hello.Platform, hello.ClientVersion, hello.ContentBuild, ctx.Now);
        // Must come before AddSession: it revokes all the device's open sessions and would take
        // the new one too.
        store.RevokeSessions(deviceId, ctx.Now);
        // The token itself goes only into the reply; the session row and GoLive get its digest.
        string token = Secrets.NewToken();
        string digest = Secrets.Digest(token);
        store.AddSession(digest, playerId, deviceId, ctx.Now, ctx.Now + (long)SessionLife.TotalMilliseconds, ctx.Connection.RemoteAddress);
        store.TouchLogin(playerId, ctx.Now);
        // A new account, or one made before ownership was kept, gets what every account starts with.
        var ownership = new OwnershipStore(scope.Store);
        // Having any character marks an account as already supplied, so later sign-ins grant
        // nothing more.
        if (!ownership.HasCharacters(playerId)) StartGrants.Give(ownership, ctx.Service.Data, playerId, ctx.Now);
        // Comes after the device and session rows are written, as it is given the digest of that
        // session.
        ctx.Service.GoLive(scope, ctx.Connection, playerId, deviceId, digest);
        // Read back from the row because the callers pass only an id, and the name may just have
        // been made up or synced.
        var player = store.FindPlayer(playerId)!;
        return Reply.Ok(new BackendData().Set("player_id", playerId).Set("display_name", player.DisplayName).Set("session_token", token));
    }
}
