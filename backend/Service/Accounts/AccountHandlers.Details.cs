/*
 * Answers account reads, display-name changes, avatar choices and tour updates. Each handler wraps
 * the request's own store, ctx.Tx.Store, in a short-lived AccountStore or OwnershipStore and turns
 * the result into a Reply. Details and SyncDetails shape the same AccountView.Read result in two
 * ways, and both name requests end in Rename. The handlers act on ctx.PlayerId and so need a
 * signed-in player; AvatarCatch instead looks up the id it is sent.
 */
using System.Text.Json.Nodes;
using Brackenfall.Backend.Protocol;
using Brackenfall.Backend.Service.Dispatch;
using Brackenfall.Backend.Service.Security;

namespace Brackenfall.Backend.Service.Accounts;

/// <summary>
/// The account reads and the player's own profile writes. The reads never answer an error for a
/// signed-in player reading their own account: the login chain waits on them.
/// </summary>
internal sealed partial class AccountHandlers
{
    /// <summary>
    /// 24 lower-case hex digits; an id written with A-F does not match.
    /// </summary>
    private const string PlayerIdPattern = "^[0-9a-f]{24}$";
    /// <summary>
    /// Counted over the 24 hours before the request, not by calendar day.
    /// </summary>
    private const long NameChangesPerDay = 3;

    /// <summary>
    /// Needs a signed-in player whose row exists: the ! marks check nothing at run time, so a
    /// missing row would throw at DisplayName rather than give an error reply.
    /// </summary>
    [Request("account.details")]
    private Reply Details(RequestContext ctx)
    {
        string playerId = ctx.PlayerId!;
        var player = new AccountStore(ctx.Tx.Store).FindPlayer(playerId)!;
        var view = AccountView.Read(new OwnershipStore(ctx.Tx.Store), ctx.Service.Data, playerId, ctx.Now);
        // These four fields are nested under script_data, while SyncDetails puts the same values
        // at the top level under other keys.
        var script = new BackendData()
            .Set("selected_character", view.SelectedCharacter)
            .Set("MobileAppConnected", view.MobileAppConnected)
            .Set("selected_skins", view.SelectedSkins)
            .Set("char_vgoods", view.Characters);
        return Reply.Ok(new BackendData()
            .Set("player_id", playerId)
            .Set("display_name", player.DisplayName)
            .Set("currencies", AccountView.Table(view.Balances))
            .Set("virtual_goods", AccountView.Table(view.Goods))
            .Set("script_data", script));
    }

    [Request("Sync_Account_Details")]
    [Attr("pid", AttrType.String, MaxLength = 64)]
    private Reply SyncDetails(RequestContext ctx)
    {
        string playerId = ctx.PlayerId!;
        // The pid is optional: left out, the request reads the caller's own account; given, it
        // must be the caller's own id.
        if (ctx.Attrs.GetString("pid") is string pid && pid != playerId) return Reply.Fail(ErrorCodes.Forbidden);
        // The profile row is read here, not the player row Details uses, because the reply ends
        // with the tutorial progress.
        var profile = new AccountStore(ctx.Tx.Store).FindProfile(playerId)!;
        var view = AccountView.Read(new OwnershipStore(ctx.Tx.Store), ctx.Service.Data, playerId, ctx.Now);
        // Ranked, missions, survival and fellowship have no rows yet: their fields read as a fresh account's.
        return Reply.Ok(new BackendData()
            .Set("SelectedCharacter", view.SelectedCharacter)
            .Set("Currencies", new BackendData().Set("named", AccountView.Table(view.Balances)))
            .Set("VirtualGoods", AccountView.Table(view.Goods))
            .Set("DisplayName", profile.DisplayName)
            .Set("SelectedSkins", view.SelectedSkins)
            .Set("Characters", view.Characters)
            .Set("rank_score", 0).Set("rank_league", 0).Set("rank_star", 0)
            .Set("mission_progress", new JsonObject())
            .Set("survival_status", "none")
            .Set("survival_win", 0).Set("survival_total_score", 0).Set("survival_lose", 0)
            .Set("survival_win_streak", 0).Set("survival_lose_streak", 0)
            .Set("health", 1000).Set("survival_super_stock", 0).Set("survival_ex_stock", 2)
            .Set("survival_id", "")
            .Set("survival_items", new JsonArray()).Set("survival_item_choices", new JsonArray())
            .Set("fellowship", new JsonObject())
            .Set("episodes_unlocked", new JsonArray())
            .Set("tut_progress", profile.TutorialProgress));
    }

    /// <summary>
    /// The limit of 64 applies to the raw text, before Rename normalises and trims it. Control
    /// characters are let in so that Rename can refuse them with a text key.
    /// </summary>
    [Request("account.change_name")]
    [Attr("display_name", AttrType.String, Required = true, MaxLength = 64, AllowControl = true)]
    private Reply ChangeName(RequestContext ctx) => Rename(ctx, ctx.Attrs.GetString("display_name")!);

    /// <summary>
    /// The same change under another request and attribute name; the rules are kept in Rename alone
    /// so the two cannot drift apart.
    /// </summary>
    [Request("BFP_PlayerProfile_NameChange")]
    [Attr("Name", AttrType.String, Required = true, MaxLength = 64, AllowControl = true)]
    private Reply ProfileNameChange(RequestContext ctx) => Rename(ctx, ctx.Attrs.GetString("Name")!);

    /// <summary>
    /// The name rules: 4-15 units after NFKC and trimming, no control characters or , &lt; &gt; { },
    /// unique without regard to case, three changes a day. Each refusal names its text key.
    /// </summary>
    private static Reply Rename(RequestContext ctx, string requested)
    {
        string playerId = ctx.PlayerId!;
        // Normalising comes first because it can change the length: the single ligature "ﬁ"
        // becomes two letters, so "ﬁre" counts as 4 and passes.
        string trimmed = NameNormaliser.Nfkc(requested).Trim();
        // Lengths 4 and 15 pass, 3 and 16 do not. A character outside the basic plane counts as
        // two.
        if (trimmed.Length is < 4 or > 15) return NameRefused("Setting_NameLength");
        if (Names.CleanDisplayName(trimmed) is not string clean) return NameRefused("Setting_NameInvalid");
        var ownership = new OwnershipStore(ctx.Tx.Store);
        // The normalised form is what names are compared by; the player still sees the clean form.
        string norm = Names.Normalise(clean);
        string? holder = ownership.NameHolder(norm);
        // A name the player already holds is let through, so a change of case alone is possible.
        if (holder != null && holder != playerId) return NameRefused("Setting_NameInUse");
        // 86,400,000 ms is one day. The count is taken before this change: two earlier ones allow
        // a third, three refuse a fourth.
        if (ownership.NameChangesSince(playerId, ctx.Now - 86_400_000) >= NameChangesPerDay)
            return Reply.Fail(ErrorCodes.RateLimited, "errorMsg", "Setting_NameChangeFailed");
        // The claim and the player row take the same normalised name through the same store, so
        // they must be written together.
        ownership.ClaimName(playerId, norm, ctx.Now);
        new AccountStore(ctx.Tx.Store).SetDisplayName(playerId, clean, norm);
        return Reply.Ok(new BackendData().Set("display_name", clean));
    }

    /// <summary>
    /// The text key travels in errorMsg. The daily limit does not come through here, as it answers
    /// RateLimited.
    /// </summary>
    private static Reply NameRefused(string key) => Reply.Fail(ErrorCodes.InvalidAttribute, "errorMsg", key);

    /// <summary>Another player's avatar, name and rank. An unknown id answers at once, so a profile refresh never waits for ever.</summary>
    [Request("BFP_Avatar_Catch")]
    [Attr("player_id", AttrType.String, Required = true, Pattern = PlayerIdPattern)]
    private Reply AvatarCatch(RequestContext ctx)
    {
        var profile = new AccountStore(ctx.Tx.Store).FindProfile(ctx.Attrs.GetString("player_id")!);
        if (profile == null) return Reply.Fail(ErrorCodes.PlayerNotFound);
        // A player without a chosen avatar has null in the row and reads as an empty string here.
        return Reply.Ok(new BackendData()
            .Set("avatar_file_name", profile.AvatarFileName ?? "")
            .Set("display_name", profile.DisplayName)
            .Set("rank_league", 0).Set("rank_star", 0).Set("rank_score", 0));
    }

    /// <summary>Chooses one of the default avatars.</summary>
    [Request("BFP_Avatar_Set")]
    [Attr("fileName", AttrType.String, Required = true, MaxLength = 64)]
    private Reply AvatarSet(RequestContext ctx)
    {
        string name = ctx.Attrs.GetString("fileName")!;
        // Checked before the write because AvatarCatch hands the stored name to other players.
        if (!ctx.Service.Data.DefaultAvatars.Contains(name)) return Reply.Fail(ErrorCodes.InvalidAttribute, "attribute", "fileName");
        new AccountStore(ctx.Tx.Store).SetAvatar(ctx.PlayerId!, name);
        return Reply.Ok();
    }

    /// <summary>The guided tour was seen: its first time is kept.</summary>
    [Request("BF_TUT_Update")]
    private Reply TourUpdate(RequestContext ctx)
    {
        // Repeating the request still answers Ok, but the store writes only while no time is set.
        new AccountStore(ctx.Tx.Store).TouchTour(ctx.PlayerId!, ctx.Now);
        return Reply.Ok();
    }
}
