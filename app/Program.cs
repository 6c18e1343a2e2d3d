using Brackenfall.Engine;
using Brackenfall.Game.Fight;
using Brackenfall.Game.Fight.Input.Remap;
using Brackenfall.Lockstep;
using Brackenfall.Sim;

namespace Brackenfall.App;

/// <summary>
/// The one entry point. With no command (or only window options) it opens the game window on a
/// local fight (the title screen when the fight content cannot be loaded); a command runs
/// headless and prints one result line last. A refused command line exits 2 after one line
/// naming its help. The commands are listed in <see cref="CommandRegistry"/>.
/// </summary>
public static class Program
{
    public static int Main(string[] args) => CommandRegistry.Run(args, Console.Out, Console.Error);

    /// <summary>
    /// The window's first scenes: the loading screen while the fight content loads, then the local
    /// fight, or the title screen when its content cannot be loaded. With <paramref name="wait"/>
    /// the second frame waits for the content (see <see cref="LoadingScene.Show"/>). With
    /// <paramref name="twoPlayers"/> player 2 is a second local player, not the computer; a
    /// <paramref name="script"/> plays both players' buttons; with <paramref name="controls"/> the
    /// controls screen comes first.
    /// </summary>
    internal static void OpenFirstScene(EngineLoop loop, bool wait = false, bool twoPlayers = false, Game.InputScript? script = null, bool controls = false,
        BFE_Enum_GameMode mode = BFE_Enum_GameMode.BF, int stage = 0, string? returnScene = null)
    {
        // The window's fight is a local match (a practice against the dummy in training): its
        // mode and its map are the match record's.
        loop.State.Get<Game.CommonState>().MatchMode = mode == BFE_Enum_GameMode.Training ? Game.BFMT_MatchMode.BF_Practice : Game.BFMT_MatchMode.BF_Local;
        loop.State.Get<Game.CommonState>().MatchInstance._map_id = stage;
        string? root = loop.Content.RootDirectory;
        LoadingScene.Show(loop, () =>
        {
            var roster = FightRoster.TryLoad(root, out string? problem);
            // Still behind the loading screen: the first real tick then finds its code ready.
            roster?.WarmUp(mode, loop.State.Get<TickTimes>().WarmUp);
            return (Roster: roster, Problem: problem);
        }, loaded => OpenFight(loop, loaded.Roster, loaded.Problem, twoPlayers, script, controls, mode, returnScene), wait);
    }

    /// <summary>
    /// The game's start: the boot scene, the title, the login and then the mode menu, whose local
    /// fights come back to it. <paramref name="scene"/> opens one of them directly: "title",
    /// "login" or "mode-menu" (null: the boot scene).
    /// </summary>
    internal static void OpenStartScenes(EngineLoop loop, string? scene = null)
    {
        Game.Online.StartUp.StartUpScenes.Register(loop);
        Game.Lobby.Placeholder.SceneNotBuilt.Register(loop, new ModeMenuFights(loop));
        loop.SceneRegistry.Load(scene switch
        {
            "title" => Game.Online.StartUp.BF_GUI_FirstInGame.SceneName,
            "login" => Game.Online.StartUp.BF_GUI_LogIn.SceneName,
            "mode-menu" => Game.Online.BF_Static_CanvasBlocker.ModeChosenScreen,
            _ => Game.Online.StartUp.Goto_NextScene.BootScene,
        });
    }

    /// <summary>
    /// The framework's start-up scene: the bundle update's progress screen, then its test panel.
    /// With <paramref name="wait"/> each frame waits for the download it needs.
    /// </summary>
    internal static void OpenFrameworkScene(EngineLoop loop, bool wait = false)
    {
        Framework.FrameworkTestScene.Register(loop, wait);
        loop.SceneRegistry.Load(Framework.FrameworkTestScene.Name);
    }

    private static void OpenFight(EngineLoop loop, FightRoster? roster, string? problem, bool twoPlayers, Game.InputScript? script, bool controls,
        BFE_Enum_GameMode mode, string? returnScene)
    {
        if (roster == null)
        {
            Log.Warning($"the fight cannot start ({problem}); showing the title screen");
            StartScene.Register(loop);
            return;
        }
        GamePorts.Assign(loop); // the match and the backend client around the fight, and its results screen
        // A fight opened from the mode menu returns to it from its results screen.
        if (returnScene != null) Game.Match.AfterFightModel.Register(loop, returnScene);
        loop.State.Get<FightState>().FightObjectAdditions.Add(ServicesDemoScene.AddSwitch); // F9: the engine services demo
        FightScene.Register(loop, roster, twoPlayers ? Opponent.LocalPlayer : null, script, mode);
        if (controls) InputRemapScene.Register(loop); // F2 there goes on to the fight
        loop.SceneRegistry.Load(controls ? InputRemapScene.Name : FightScene.Name);
    }
}
