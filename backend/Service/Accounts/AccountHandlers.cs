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
    private const string DeviceIdPattern = "^[A-Za-z0-9-]{8,64}$";
    private const string DeviceKindPattern = "^(phone|station|desktop)$";
    private static readonly TimeSpan SessionLife = TimeSpan.FromDays(30);

    [GeneratedRegex("^[a-z0-9._@-]{3,32}$")]
    private static partial Regex UserName();

    private sealed record DeviceRow(string PlayerId, string SecretHash);

    private sealed record PlayerRow(string PlayerId, string DisplayName);

    // ---- device ------------------------------------------------------------------------------

    [Request("auth.device", BeforeSignIn = true)]
    [Attr("device_id", AttrType.String, Required = true, Pattern = DeviceIdPattern)]
    [Attr("device_secret", AttrType.String, Required = true, MinLength = 32, MaxLength = 128)]
    [Attr("display_name", AttrType.String, MaxLength = 64)]
    [Attr("device_kind", AttrType.String, Pattern = DeviceKindPattern)]
    private Reply Device(RequestContext ctx)
    {
        if (ctx.PlayerId != null) return Reply.Fail(ErrorCodes.AlreadyAuthenticated);
        var scope = ctx.Tx;
        string deviceId = ctx.Attrs.GetString("device_id")!;
        var device = FindDevice(scope, deviceId);
        bool created = false;
        string playerId;
        if (device != null)
        {
            if (!SecretMatches(device, ctx.Attrs.GetString("device_secret")!)) return Reply.Fail(ErrorCodes.DeviceSecretMismatch);
            playerId = device.PlayerId;
        }
        else
        {
            playerId = CreatePlayer(scope, ctx, ctx.Attrs.GetString("display_name"));
            created = true;
        }
        var reply = SignIn(scope, ctx, playerId);
        reply.Data.Set("new_player", created);
        return reply;
    }

    // ---- user name and password ---------------------------------------------------------------

    [Request("auth.password", BeforeSignIn = true, OffLoop = true)]
    [Attr("user_name", AttrType.String, Required = true, MaxLength = 254)]
    [Attr("password", AttrType.String, Required = true, MaxLength = 128)]
    [Attr("device_id", AttrType.String, Required = true, Pattern = DeviceIdPattern)]
    [Attr("device_secret", AttrType.String, Required = true, MinLength = 32, MaxLength = 128)]
    [Attr("device_kind", AttrType.String, Pattern = DeviceKindPattern)]
    private async Task<Reply> Password(RequestContext ctx)
    {
        if (ctx.PlayerId != null) return Reply.Fail(ErrorCodes.AlreadyAuthenticated);
        var service = ctx.Service;
        string name = Names.Normalise(ctx.Attrs.GetString("user_name")!);
        string nameKey = "name:" + Secrets.Digest(name), addressKey = "addr:" + ctx.Connection.RemoteAddress;
        if (service.Lockout.IsLocked(nameKey) || service.Lockout.IsLocked(addressKey)) return Reply.Fail(ErrorCodes.LockedOut);

        var stored = await service.Loop.RunAsync(scope =>
            scope.Store.Single("SELECT player_id, password_hash FROM credentials WHERE user_name = @u",
                r => new DeviceRow(r.GetString(0), r.GetString(1)), ("u", name))).ConfigureAwait(false);
        // The slow hash runs on a worker; an unknown name is checked against a dummy in the same time.
        string password = ctx.Attrs.GetString("password")!;
        var (ok, rehash) = await Task.Run(() =>
        {
            bool valid = service.Passwords.Verify(password, stored?.SecretHash, out bool needsRehash);
            return (valid && stored != null, needsRehash ? service.Passwords.Hash(password) : null);
        }).ConfigureAwait(false);
        if (!ok)
        {
            service.Lockout.Fail(nameKey);
            service.Lockout.Fail(addressKey);
            return Reply.Fail(ErrorCodes.InvalidCredentials);
        }
        service.Lockout.Succeed(nameKey);
        return await service.Loop.RunAsync(scope =>
        {
            var device = FindDevice(scope, ctx.Attrs.GetString("device_id")!);
            if (device != null && !SecretMatches(device, ctx.Attrs.GetString("device_secret")!)) return Reply.Fail(ErrorCodes.DeviceSecretMismatch);
            if (rehash != null)
                scope.Execute("UPDATE credentials SET password_hash = @h, updated_at = @t WHERE player_id = @p",
                    ("h", rehash), ("t", ctx.Now), ("p", stored!.PlayerId));
            var reply = SignIn(scope, ctx, stored!.PlayerId);
            Dispatcher.Audit(scope, ctx, "auth.password", reply);
            return reply;
        }).ConfigureAwait(false);
    }

    [Request("auth.register", BeforeSignIn = true, OffLoop = true)]
    [Attr("user_name", AttrType.String, Required = true, MinLength = 3, MaxLength = 32)]
    [Attr("password", AttrType.String, Required = true, MinLength = 10, MaxLength = 128)]
    [Attr("display_name", AttrType.String, MaxLength = 64)]
    [Attr("device_id", AttrType.String, Required = true, Pattern = DeviceIdPattern)]
    [Attr("device_secret", AttrType.String, Required = true, MinLength = 32, MaxLength = 128)]
    [Attr("device_kind", AttrType.String, Pattern = DeviceKindPattern)]
    private async Task<Reply> Register(RequestContext ctx)
    {
        var service = ctx.Service;
        string name = ctx.Attrs.GetString("user_name")!.ToLowerInvariant();
        if (!UserName().IsMatch(name)) return Reply.Fail(ErrorCodes.InvalidAttribute, "attribute", "user_name");
        string password = ctx.Attrs.GetString("password")!;
        if (string.Equals(password, name, StringComparison.OrdinalIgnoreCase)) return Reply.Fail(ErrorCodes.InvalidAttribute, "attribute", "password");
        string hash = await Task.Run(() => service.Passwords.Hash(password)).ConfigureAwait(false);
        return await service.Loop.RunAsync(scope =>
        {
            if (scope.Scalar<long>("SELECT COUNT(*) FROM credentials WHERE user_name = @u", ("u", name)) > 0)
                return Reply.Fail(ErrorCodes.UserNameTaken);
            string? playerId = ctx.PlayerId;
            if (playerId != null)
            {
                if (scope.Scalar<long>("SELECT COUNT(*) FROM credentials WHERE player_id = @p", ("p", playerId)) > 0)
                    return Reply.Fail(ErrorCodes.CredentialsExist);
            }
            else
            {
                var device = FindDevice(scope, ctx.Attrs.GetString("device_id")!);
                if (device != null && !SecretMatches(device, ctx.Attrs.GetString("device_secret")!)) return Reply.Fail(ErrorCodes.DeviceSecretMismatch);
                playerId = CreatePlayer(scope, ctx, ctx.Attrs.GetString("display_name"));
            }
            scope.Execute("INSERT INTO credentials (player_id, user_name, password_hash, updated_at) VALUES (@p, @u, @h, @t)",
                ("p", playerId), ("u", name), ("h", hash), ("t", ctx.Now));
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
        if (ctx.PlayerId != null) return Reply.Fail(ErrorCodes.AlreadyAuthenticated);
        var script = ctx.Attrs.GetObject("script")!;
        string platform = script.GetString("ExternalPlatform") ?? "";
        if (platform is not ("Platform" or "Ostrel" or "")) return Reply.Fail(ErrorCodes.InvalidAttribute, "attribute", "script.ExternalPlatform");
        // The only results are "AlreadyLogin" (a success), "PlayerNotFound" and "InvalidToken".
        if (!ctx.Service.ExternalTokens.Enabled) return Reply.Fail(ErrorCodes.ExternalPlatformDisabled, "result", "PlayerNotFound");
        var identity = ctx.Service.ExternalTokens.Validate(platform, script.GetString("ExternalToken") ?? "");
        if (identity == null || identity.Uid != script.GetString("ExternalUid")) return Reply.Fail(ErrorCodes.InvalidToken, "result", "InvalidToken");
        var scope = ctx.Tx;
        var linked = LinkedPlayer(scope, identity);
        if (linked == null) return Reply.Fail(ErrorCodes.PlayerNotFound, "result", "PlayerNotFound");
        var device = FindDevice(scope, ctx.Attrs.GetString("device_id")!);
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
        var device = FindDevice(scope, ctx.Attrs.GetString("device_id")!);
        if (device != null && !SecretMatches(device, ctx.Attrs.GetString("device_secret")!)) return Reply.Fail(ErrorCodes.DeviceSecretMismatch);
        string? playerId = LinkedPlayer(scope, identity);
        bool created = false;
        if (playerId == null)
        {
            if (ctx.Attrs.GetBool("do_not_create") == true) return Reply.Fail(ErrorCodes.PlayerNotFound);
            playerId = CreatePlayer(scope, ctx, identity.DisplayName);
            scope.Execute("INSERT INTO external_identities (platform, external_uid, player_id, linked_at) VALUES (@pl, @u, @p, @t)",
                ("pl", identity.Platform), ("u", identity.Uid), ("p", playerId), ("t", ctx.Now));
            created = true;
        }
        else if (ctx.Attrs.GetBool("sync_display_name") == true && Names.CleanDisplayName(identity.DisplayName) is string synced)
            scope.Execute("UPDATE players SET display_name = @n, display_name_norm = @m WHERE player_id = @p",
                ("n", synced), ("m", Names.Normalise(synced)), ("p", playerId));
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
        string digest = Secrets.Digest(ctx.Attrs.GetString("session_token")!);
        string deviceId = ctx.Attrs.GetString("device_id")!;
        var session = scope.Store.Single(
            "SELECT player_id, device_id FROM sessions WHERE token_hash = @h AND revoked_at IS NULL AND expires_at > @n",
            r => new DeviceRow(r.GetString(0), r.GetString(1)), ("h", digest), ("n", ctx.Now));
        if (session == null || session.SecretHash != deviceId) return Reply.Fail(ErrorCodes.SessionInvalid);
        scope.Execute("UPDATE sessions SET expires_at = @e WHERE token_hash = @h", ("e", ctx.Now + (long)SessionLife.TotalMilliseconds), ("h", digest));
        scope.Execute("UPDATE devices SET last_seen_at = @n WHERE device_id = @d", ("n", ctx.Now), ("d", deviceId));
        long lowestPending = scope.Scalar<long?>("SELECT MIN(seq) FROM push_outbox WHERE device_id = @d", ("d", deviceId))
            ?? 1 + scope.Scalar<long>("SELECT push_seq FROM devices WHERE device_id = @d", ("d", deviceId));
        var player = FindPlayer(scope, session.PlayerId)!;
        ctx.Service.GoLive(scope, ctx.Connection, player.PlayerId, deviceId, digest);
        return Reply.Ok(new BackendData()
            .Set("player_id", player.PlayerId).Set("display_name", player.DisplayName).Set("last_acked_seq", lowestPending - 1));
    }

    // ---- shared steps -------------------------------------------------------------------------

    private static DeviceRow? FindDevice(CommandScope scope, string deviceId) =>
        scope.Store.Single("SELECT player_id, secret_hash FROM devices WHERE device_id = @d",
            r => new DeviceRow(r.GetString(0), r.GetString(1)), ("d", deviceId));

    private static PlayerRow? FindPlayer(CommandScope scope, string playerId) =>
        scope.Store.Single("SELECT player_id, display_name FROM players WHERE player_id = @p",
            r => new PlayerRow(r.GetString(0), r.GetString(1)), ("p", playerId));

    private static string? LinkedPlayer(CommandScope scope, ExternalIdentity identity) =>
        scope.Store.Single("SELECT player_id FROM external_identities WHERE platform = @pl AND external_uid = @u",
            r => r.GetString(0), ("pl", identity.Platform), ("u", identity.Uid));

    private static bool SecretMatches(DeviceRow device, string secret) => Secrets.SameDigest(device.SecretHash, Secrets.Digest(secret));

    private static string CreatePlayer(CommandScope scope, RequestContext ctx, string? requestedName)
    {
        string playerId = Secrets.NewId();
        string name = Names.CleanDisplayName(requestedName) ?? Names.MadeUpDisplayName();
        scope.Execute("INSERT INTO players (player_id, display_name, display_name_norm, created_at, last_login_at, lang) VALUES (@p, @n, @m, @t, @t, @l)",
            ("p", playerId), ("n", name), ("m", Names.Normalise(name)), ("t", ctx.Now), ("l", ctx.Connection.Hello?.Lang ?? "en"));
        return playerId;
    }

    /// <summary>
    /// Binds the sending device to the player, opens a session (replacing the device's older ones)
    /// and answers the player's id, name and session token.
    /// </summary>
    private static Reply SignIn(CommandScope scope, RequestContext ctx, string playerId)
    {
        string deviceId = ctx.Attrs.GetString("device_id")!;
        var hello = ctx.Connection.Hello!;
        string kind = ctx.Attrs.GetString("device_kind") ?? (hello.DeviceKind is "phone" or "station" or "desktop" ? hello.DeviceKind : "desktop");
        if (FindDevice(scope, deviceId) == null)
            scope.Execute("""
                INSERT INTO devices (device_id, player_id, device_kind, secret_hash, platform, client_version, content_build, created_at, last_seen_at)
                VALUES (@d, @p, @k, @s, @pl, @v, @b, @t, @t)
                """,
                ("d", deviceId), ("p", playerId), ("k", kind), ("s", Secrets.Digest(ctx.Attrs.GetString("device_secret")!)),
                ("pl", hello.Platform), ("v", hello.ClientVersion), ("b", hello.ContentBuild), ("t", ctx.Now));
        else
            scope.Execute("UPDATE devices SET player_id = @p, device_kind = @k, platform = @pl, client_version = @v, content_build = @b, last_seen_at = @t WHERE device_id = @d",
                ("d", deviceId), ("p", playerId), ("k", kind), ("pl", hello.Platform), ("v", hello.ClientVersion), ("b", hello.ContentBuild), ("t", ctx.Now));
        scope.Execute("UPDATE sessions SET revoked_at = @t WHERE device_id = @d AND revoked_at IS NULL", ("t", ctx.Now), ("d", deviceId));
        string token = Secrets.NewToken();
        string digest = Secrets.Digest(token);
        scope.Execute("INSERT INTO sessions (token_hash, player_id, device_id, created_at, expires_at, remote_addr) VALUES (@h, @p, @d, @t, @e, @a)",
            ("h", digest), ("p", playerId), ("d", deviceId), ("t", ctx.Now), ("e", ctx.Now + (long)SessionLife.TotalMilliseconds), ("a", ctx.Connection.RemoteAddress));
        scope.Execute("UPDATE players SET last_login_at = @t WHERE player_id = @p", ("t", ctx.Now), ("p", playerId));
        ctx.Service.GoLive(scope, ctx.Connection, playerId, deviceId, digest);
        var player = FindPlayer(scope, playerId)!;
        return Reply.Ok(new BackendData().Set("player_id", playerId).Set("display_name", player.DisplayName).Set("session_token", token));
    }
}
