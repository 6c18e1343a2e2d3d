/*
 * Steps the start-up scenes in fixed frames and reads their state through each screen's static
 * instance. StartLoop prepares a loop with the scenes registered; a test then stores any
 * preferences, loads a scene by name and steps until the instance exists before calling its
 * methods. The log sink, the device console and the download status are static and outlive a loop,
 * so tests that open the console close it in a finally block.
 */
using Brackenfall.Engine;
using Brackenfall.Game.Lobby.Placeholder;
using Brackenfall.Game.Online;
using Brackenfall.Game.Online.StartUp;
using Brackenfall.Tests.Support;

namespace Brackenfall.Game.Tests.Online.StartUp;

/// <summary>
/// The boot, title and login screens on the engine clock: the title's sequence for a first-time
/// and a returning player, its hidden taps, the stored orientation, and the login's mirror of the
/// download status feed, its failure warning and a duplicate login screen.
/// </summary>
public sealed class StartScreenTests
{
    /// <summary>
    /// Seconds per frame, short enough to sample the fades many times.
    /// </summary>
    private const float Step = 0.05f;

    /// <summary>
    /// The loop is made current before settings and scenes are registered on it. The dev array
    /// carries development switches such as "console"; null passes none.
    /// </summary>
    private static TestLoop StartLoop(string[]? dev = null)
    {
        var t = new TestLoop();
        t.Loop.MakeCurrent();
        DevelopmentSettings.Load(t.Loop, dev);
        StartUpScenes.Register(t.Loop);
        SceneNotBuilt.Register(t.Loop, null);
        return t;
    }

    /// <summary>
    /// Rounds up, so at least the requested time passes: 0.32 s / 0.05 s = 6.4 becomes 7 frames.
    /// </summary>
    private static void Run(TestLoop t, float seconds) => t.Step((int)Math.Ceiling(seconds / Step), Step);

    [Theory]
    [InlineData("NotDone", true)]
    [InlineData("Done", false)]
    public void The_title_fades_in_and_out_then_offers_the_account_choice_only_on_the_first_run(string choice, bool offered)
    {
        using var t = StartLoop();
        // Stored before the boot scene loads, because the title decides from it whether to offer
        // the choice.
        Preferences.SetString(BF_GUI_FirstInGame.RecoverChoiceKey, choice);
        t.Loop.SceneRegistry.Load(Goto_NextScene.BootScene);
        t.Step(3, Step);
        Assert.True(t.Loop.SceneRegistry.IsLoaded(BF_GUI_FirstInGame.SceneName));
        var title = BF_GUI_FirstInGame.instance!;
        float brightest = 0f;
        bool publisherShown = false;
        // The logo is faded and the publisher shown only for a while, so each frame is sampled and
        // the peak kept. The extra 0.1 s covers rounding at the end of the fade.
        for (int i = 0; i < (int)((BF_GUI_FirstInGame.FadeInSeconds + 0.1f) / Step); i++)
        {
            t.Step(1, Step);
            brightest = Math.Max(brightest, title.LiveGameLogo!.Color.A);
            publisherShown |= title._publisher_logo!.ActiveSelf;
        }
        Assert.Equal(1f, brightest, 3);
        Assert.True(publisherShown);
        Run(t, BF_GUI_FirstInGame.FadeOutSeconds + 0.3f);
        // A returning player is taken on to the login without input, while a first-time player
        // stays on the title until choosing.
        Assert.Equal(offered, title.ChoiceShown);
        Assert.Equal(!offered, t.Loop.SceneRegistry.IsLoaded(BF_GUI_LogIn.SceneName));
        if (!offered) return;
        title.CreateNewPlayerAccount();
        t.Step(2, Step);
        // Creating the account records "Done", so the next run takes the returning player's path.
        Assert.Equal("Done", Preferences.GetString(BF_GUI_FirstInGame.RecoverChoiceKey));
        Assert.True(t.Loop.SceneRegistry.IsLoaded(BF_GUI_LogIn.SceneName));
    }

    [Fact]
    public void Recover_shows_that_it_comes_later_and_stays_on_the_title()
    {
        using var t = StartLoop();
        t.Loop.SceneRegistry.Load(BF_GUI_FirstInGame.SceneName);
        t.Step(2, Step);
        var title = BF_GUI_FirstInGame.instance!;
        title.Recover();
        Assert.True(title._recover_later!.ActiveSelf);
        // Left must stay false, so the player can still create an account afterwards.
        Assert.False(title.Left);
    }

    /// <summary>
    /// Both conditions are needed: seven taps without the console switch do nothing, and neither do
    /// six taps with it.
    /// </summary>
    [Theory]
    [InlineData(false, 7, false)]
    [InlineData(true, 6, false)]
    [InlineData(true, 7, true)]
    public void Seven_hidden_taps_keep_logging_on_only_where_the_console_is_allowed(bool console, int taps, bool logging)
    {
        using var t = StartLoop(console ? ["console"] : []);
        t.Loop.SceneRegistry.Load(BF_GUI_FirstInGame.SceneName);
        t.Step(2, Step);
        var title = BF_GUI_FirstInGame.instance!;
        for (int i = 0; i < taps; i++) title.ToTestPreview();
        var consoleObject = new SceneObject(BF_GUI_FirstInGame.ConsoleObjectName);
        // Surviving scene loads rules out the scene change as the cause of its destruction, so
        // only the title's own decision can remove it.
        consoleObject.SurviveSceneLoads();
        // Taken before leaving, since the button's fate is checked after the title has moved on.
        var button = title._btn_console!;
        try
        {
            title.Next_Scene();
            t.Step(2, Step);
            Assert.Equal(logging, title.enable_log);
            Assert.Equal(logging, DeviceConsole.IsOpen);
            Assert.Equal(logging, !consoleObject.IsDestroyed);
            Assert.Equal(logging, !button.IsDestroyed);
        }
        finally
        {
            // The open console is static state and would carry over into later tests if an
            // assertion failed first.
            DeviceConsole.Close();
        }
    }

    [Fact]
    public void The_open_console_masks_held_secrets_at_every_level()
    {
        using var t = StartLoop(["console"]);
        var seen = new List<string>();
        var sink = Log.Sink;
        var level = Log.SinkLevel;
        // Replaced before the console opens, so the messages collected are those that have passed
        // through its masking.
        Log.Sink = e => seen.Add(e.Message);
        try
        {
            Ostrel_Integrator.utoken = "tok-abcdef123";
            Ostrel_Integrator.pass = "hunter22";
            DeviceConsole.Open();
            Log.Info("token tok-abcdef123");
            Log.Warning("pass hunter22");
            Log.Error("both tok-abcdef123 hunter22");
        }
        finally
        {
            // Closing comes before the restore, so the saved sink and level are the last values
            // written, whatever Close does to them.
            DeviceConsole.Close();
            Log.Sink = sink;
            Log.SinkLevel = level;
        }
        // One message per level, the last with both values, shows that masking depends on neither
        // the level nor the number of secrets.
        Assert.Equal(["token ***", "pass ***", "both *** ***"], seen);
    }

    /// <summary>
    /// Only 3 and 4 are accepted. Any other number, such as 1 or 9, is replaced by 3 and reported
    /// once.
    /// </summary>
    [Theory]
    [InlineData(3, 3, false)]
    [InlineData(4, 4, false)]
    [InlineData(1, 3, true)]
    [InlineData(9, 3, true)]
    public void The_stored_orientation_is_a_landscape_side_else_3_with_one_warning(int stored, int used, bool warned)
    {
        using var t = StartLoop();
        using var log = Log.Capture();
        Preferences.SetInt(BF_GUI_FirstInGame.OrientationKey, stored);
        Assert.Equal(used, BF_GUI_FirstInGame.ApplyStoredOrientation());
        Assert.Equal(used, Screen.OrientationCode);
        Assert.Equal(warned ? 1 : 0, log.Entries.Count(e => e.Level == LogLevel.Warning));
    }

    [Fact]
    public void The_login_mirrors_only_the_last_status_and_progress_written_between_two_frames()
    {
        using var t = StartLoop();
        t.Loop.SceneRegistry.Load(BF_GUI_LogIn.SceneName);
        t.Step(1, Step);
        var login = BF_GUI_LogIn.instance!;
        Assert.Equal(-BF_GUI_LogIn.BarWidth, login._progressZERO);
        // No frame runs between the writes, so the login sees only 0.5 and "Scene_NotBuilt"; the
        // earlier values are overwritten unseen.
        GS_Downloadables_General.ChangeDownloadStatus_Prog(0.9f);
        GS_Downloadables_General.ChangeDownloadStatus_Prog(0.5f);
        GS_Downloadables_General.ChangeDownloadStatus_Desc("Mode_Offline", "x");
        GS_Downloadables_General.ChangeDownloadStatus_Desc("Scene_NotBuilt", "y");
        t.Step(1, Step);
        Assert.Equal(0.5f, login.ShownFill, 3);
        // The bar slides in from the left: fill 0 puts it at -BarWidth, and fill 0.5 leaves half
        // the width still to go.
        Assert.Equal(-BF_GUI_LogIn.BarWidth / 2, login._movable_progress!.AnchoredPosition.X, 1);
        Assert.Equal("Scene_NotBuilt", login._loadContent!.text_key);
        // The login clears both dirty bits once it has copied the values, or it would apply them
        // again in each frame.
        Assert.False(GS_Downloadables_General.current_download_prog_dirty_bit || GS_Downloadables_General.current_download_desc_dirty_bit);
    }

    [Fact]
    public void The_sign_in_failure_warning_has_three_lines_and_its_retry_runs_only_the_last_callback()
    {
        using var t = StartLoop();
        t.Loop.SceneRegistry.Load(BF_GUI_LogIn.SceneName);
        t.Step(1, Step);
        var login = BF_GUI_LogIn.instance!;
        Assert.False(login._warnObject!.ActiveSelf);
        Assert.False(login._logInObject!.ActiveSelf);
        int first = 0, second = 0;
        BF_GUI_LogIn.LogInFailConnect(() => first++);
        BF_GUI_LogIn.LogInFailConnect(() => second++);
        Assert.True(login._warnObject.ActiveSelf);
        Assert.Equal(3, login._warnText!.Text.Split('\n').Length);
        login._warnButtons[0]!.OnClick.Invoke();
        // The second failure replaces the first retry action instead of adding to it, so one press
        // starts one sign-in.
        Assert.Equal((0, 1), (first, second));
        // Starting a new sign-in hides the warning and drops its listener, so an old retry can no
        // longer fire.
        login.BeforeLogInSet();
        Assert.False(login._warnObject.ActiveSelf);
        Assert.Equal(0, login._warnButtons[0]!.OnClick.ListenerCount);
        Assert.True(login._isFakeProgress);
    }

    [Fact]
    public void A_second_login_screen_stops_at_once_and_leaves_the_first_untouched()
    {
        using var t = StartLoop();
        t.Loop.SceneRegistry.Load(BF_GUI_LogIn.SceneName);
        t.Step(1, Step);
        var first = BF_GUI_LogIn.instance!;
        // Serves as a marker: if the second screen ran its setup on the first, this fill would be
        // lost.
        first.FillProgress(0.75f);
        using var log = Log.Capture();
        // Additive keeps the first login scene loaded, which is what lets two screens meet.
        t.Loop.SceneRegistry.Load(BF_GUI_LogIn.SceneName, LoadSceneMode.Additive);
        t.Step(2, Step);
        Assert.Same(first, BF_GUI_LogIn.instance);
        Assert.Equal(0.75f, first.ShownFill, 3);
        // Its orientation and cue steps did not run again.
        Assert.DoesNotContain(log.Entries, e => e.Message.StartsWith("Current Rotation Int", StringComparison.Ordinal));
        Assert.True(log.Contains(LogLevel.Info, "Existed in current UI!"));
    }
}
