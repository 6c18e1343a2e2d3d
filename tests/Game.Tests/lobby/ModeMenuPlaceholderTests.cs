using Brackenfall.Engine;
using Brackenfall.Game.Lobby.Placeholder;
using Brackenfall.Game.Online;
using Brackenfall.Game.Tests.Online;
using Brackenfall.Tests.Support;

namespace Brackenfall.Game.Tests.Lobby;

/// <summary>
/// The placeholder mode menu: what its creation resets and sends, its fight buttons through the
/// router and the port, and the not-built scenes' way back.
/// </summary>
public sealed class ModeMenuPlaceholderTests
{
    private const float Step = 0.05f;

    /// <summary>
    /// Notes which fight was asked for, then reports the dark action as done, so the curtain can
    /// lift again without a real fight being loaded.
    /// </summary>
    private sealed class RecordingFights : IModeMenuFights
    {
        public readonly List<ModeMenuFight> Opened = [];

        public void Open(ModeMenuFight fight)
        {
            Opened.Add(fight);
            BF_Static_CanvasBlocker.AfterDarkActionCompleted();
        }
    }

    /// <summary>
    /// The loop is made current first, because Ensure takes no loop and has to find the right one.
    /// The caller owns the returned world and disposes it.
    /// </summary>
    private static (OnlineLoop World, RecordingFights Fights) Menu()
    {
        var world = new OnlineLoop();
        world.Loop.MakeCurrent();
        var fights = new RecordingFights();
        SceneNotBuilt.Register(world.Loop, fights);
        BF_Static_CanvasBlocker.Ensure();
        return (world, fights);
    }

    [Fact]
    public void Creation_clears_the_match_takes_the_landscape_side_and_sends_the_buffered_counters()
    {
        var (world, _) = Menu();
        // A variable from a deconstruction cannot itself be declared with using, so this second
        // name disposes the world at the end of the test.
        using var _w = world;
        new SceneObject("Services").AddComponent<GameServicesManagerModel>();
        var backend = FakeBackend.Install();
        CommonState.Current.MatchMode = BFMT_MatchMode.BF_Local;
        GameServicesManagerModel.LogEventInGame("end_practise", 1, "BF_Local", "_c01");
        // The mode is certain to be set just before the load, so the None asserted below must come
        // from creating the menu.
        CommonState.Current.MatchMode = BFMT_MatchMode.BF_Local;
        // Stored before the load, because creating the menu copies this value into the router's
        // landscape preference.
        Preferences.SetInt("ScreenOrientation", 3);

        BF_Static_CanvasBlocker.AfterDark_ToMode();
        world.Step(6, Step);

        Assert.NotNull(PendingController.instance);
        Assert.Equal(BFMT_MatchMode.None, CommonState.Current.MatchMode);
        Assert.Equal(3, BF_Static_CanvasBlocker._preference_orient_horizontal);
        var sent = Assert.Single(backend.Requests);
        Assert.Equal(GameServicesManagerModel.EventCountCode, sent.Code);
        Assert.Equal("end_practise", sent.Attrs.GetString("Event_code"));
    }

    [Theory]
    [InlineData(ModeMenuFight.TwoPlayers)]
    [InlineData(ModeMenuFight.Training)]
    [InlineData(ModeMenuFight.VsComputer)]
    public void A_fight_button_opens_its_fight_under_the_curtain_once(ModeMenuFight fight)
    {
        var (world, fights) = Menu();
        using var _w = world;
        BF_Static_CanvasBlocker.AfterDark_ToMode();
        world.Step(2, Step);
        var menu = PendingController.instance!;
        menu.OpenFight(fight);
        menu.OpenFight(fight); // a second press while the curtain falls does nothing
        // Forty steps of 0.05 s make 2 s, time for the curtain to fall, the fight to open and the
        // curtain to lift.
        world.Step(40, Step);
        Assert.Equal([fight], fights.Opened);
        Assert.False(BF_Static_CanvasBlocker.IsCurtainShown);
    }

    [Fact]
    public void Offline_the_status_line_says_so()
    {
        var (world, _) = Menu();
        using var _w = world;
        new SceneObject("Services").AddComponent<GameServicesManagerModel>();
        BF_Static_CanvasBlocker.AfterDark_ToMode();
        world.Step(2, Step);
        Assert.False(PendingController.instance!.ShowsOffline);
        // Changed while the menu is already showing: one step must be enough, so the status line
        // cannot be decided at creation alone.
        GameServicesManagerModel.offline_mode = true;
        world.Step(1, Step);
        Assert.True(PendingController.instance!.ShowsOffline);
        Assert.Equal(ModeMenuKeys.Offline, PendingController.instance._status!.text_key);
    }

    [Fact]
    public void Every_router_scene_without_its_screen_shows_a_placeholder_whose_back_returns_to_the_menu()
    {
        var (world, _) = Menu();
        using var _w = world;
        foreach (var scene in SceneNotBuilt.Scenes)
        {
            BF_Static_CanvasBlocker.LoadScene(scene);
            world.Step(2, Step);
            Assert.True(world.Loop.SceneRegistry.IsLoaded(scene), scene);
            // Single also checks that the scene offers exactly one button; none or a second one
            // would throw.
            var back = world.Loop.SceneRegistry.GetLoaded(scene)!.RootObjects.SelectMany(o => o.GetComponentsInChildren<Button>()).Single();
            back.OnClick.Invoke();
            world.Step(40, Step);
            Assert.True(world.Loop.SceneRegistry.IsLoaded(BF_Static_CanvasBlocker.ModeChosenScreen), $"back from {scene}");
        }
    }
}
