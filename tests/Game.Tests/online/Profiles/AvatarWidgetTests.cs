/*
 * Covers how an avatar name becomes a sprite and how the widget behaves while a profile refresh is
 * still open. Each test first adds the BF_DATA_Centre component over the repository's real
 * content, and the widget tests add a PlayerProfileManager before they initialise a widget. The
 * expected picture is always obtained through GetAvatarSprite and compared by reference with the
 * sprite on the widget's Image.
 */
using Brackenfall.Backend.Protocol;
using Brackenfall.Engine;
using Brackenfall.Game.Online;

namespace Brackenfall.Game.Tests.Online.Profiles;

/// <summary>The avatar widget over the real default avatars of the content folder.</summary>
public sealed class AvatarWidgetTests
{
    private const string Id = "0123456789abcdef01234567";

    /// <summary>
    /// The Image sits on the same object as the widget, which is where the tests read the resulting
    /// sprite.
    /// </summary>
    private static BFP_AvatarComponent Widget()
    {
        var o = new SceneObject("Avatar");
        o.AddComponent<Image>();
        return o.AddComponent<BFP_AvatarComponent>();
    }

    [Fact]
    public void The_store_lists_48_avatars_and_an_unlisted_or_empty_name_gets_the_fallback()
    {
        using var loop = new OnlineLoop(Repository.Content);
        var store = new SceneObject("Data").AddComponent<BF_DATA_Centre>();

        Assert.Equal(48, store.avatar_name_list.Count);
        Assert.All(store.avatar_image_list, Assert.NotNull);
        // The fallback sits at index DefaultAvatarCount. An empty name, null and a name with a
        // path in it must all return that same instance.
        var fallback = store.avatar_image_list[BF_DATA_Centre.DefaultAvatarCount];
        Assert.Same(store.avatar_image_list[2], BF_DATA_Centre.GetAvatarSprite("c01_03.png"));
        Assert.Same(fallback, BF_DATA_Centre.GetAvatarSprite(""));
        Assert.Same(fallback, BF_DATA_Centre.GetAvatarSprite(null));
        Assert.Same(fallback, BF_DATA_Centre.GetAvatarSprite("../c01_01.png"));
    }

    [Fact]
    public void A_widget_for_an_unseen_id_shows_the_fallback_at_once_and_stops_waiting_when_the_refresh_ends()
    {
        using var loop = new OnlineLoop(Repository.Content);
        var backend = FakeBackend.Install();
        // A signed-in player is set before the widget asks for the unseen id, since a refresh
        // waits for sign-in before it sends its request.
        loop.Loop.State.Get<OnlineState>().signed_in_player_id = "ffffffffffffffffffffffff";
        new SceneObject("Data").AddComponent<BF_DATA_Centre>();
        new SceneObject("Profiles").AddComponent<PlayerProfileManager>();
        var widget = Widget();

        widget.InitializeAvatar(Id, show_name: false, setup_button: false);

        var image = widget.SceneObject.GetComponent<Image>()!;
        Assert.Same(BF_DATA_Centre.GetAvatarSprite(null), image.Sprite);
        Assert.True(widget.WaitingForAvatar);
        // The fallback is already showing before any frame has run. This step lets the avatar
        // request go out, so that it can be found and failed next.
        loop.Step();
        // The service does not know the player: the wait ends anyway, on the fallback.
        backend.Requests.Single(r => r.Code == PlayerProfileManager.AvatarCatchCode).Fail(ErrorCodes.PlayerNotFound);
        Assert.False(widget.WaitingForAvatar);
        Assert.Same(BF_DATA_Centre.GetAvatarSprite(null), image.Sprite);
    }

    [Fact]
    public void A_widget_for_a_bot_card_without_an_avatar_never_waits_and_a_known_avatar_shows_at_once()
    {
        using var loop = new OnlineLoop(Repository.Content);
        new SceneObject("Data").AddComponent<BF_DATA_Centre>();
        var manager = new SceneObject("Profiles").AddComponent<PlayerProfileManager>();
        manager.AddPlayerProfile("bot_3", "Bot", null, true);
        manager.AddPlayerProfile(Id, "Ann", "c02_04.png", false);

        var bot = Widget();
        bot.InitializeAvatar("bot_3", false, false);
        var known = Widget();
        known.InitializeAvatar(Id, false, false);

        Assert.False(bot.WaitingForAvatar);
        Assert.Same(BF_DATA_Centre.GetAvatarSprite(null), bot.SceneObject.GetComponent<Image>()!.Sprite);
        Assert.Same(BF_DATA_Centre.GetAvatarSprite("c02_04.png"), known.SceneObject.GetComponent<Image>()!.Sprite);
        // Without this check the line above would also pass if "c02_04.png" itself resolved to the
        // fallback.
        Assert.NotSame(BF_DATA_Centre.GetAvatarSprite(null), known.SceneObject.GetComponent<Image>()!.Sprite);
    }
}
