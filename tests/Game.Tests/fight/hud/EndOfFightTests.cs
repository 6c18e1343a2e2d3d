/*
 * Tests how a fight ends, by a quit, a long absence or a finished game: which scene is asked for,
 * which service calls go out and what the match record says afterwards. EndOfFightFixture puts a
 * FightUIModel on a headless loop, with RecordingServices taking the service calls and SetClock
 * giving the time. A test first sets mode, record and state, then calls an entry method of the
 * HUD, and last compares the call list, the record and the requested scene. Scene changes wait for
 * a fade, so SceneAfterDark has to step the loop before the scene can be read. The recorded
 * strings are compared word for word, so their format is part of the expectations.
 */
using Brackenfall.Engine;
using Brackenfall.Game.Fight;
using Brackenfall.Game.Fight.Hud;
using Brackenfall.Game.Match;
using Brackenfall.Game.Online;
using Brackenfall.Lockstep;

namespace Brackenfall.Game.Tests.Fight.Hud;

/// <summary>What the end of a fight asked of the services around it.</summary>
internal sealed class RecordingServices : IFightEndServices
{
    /// <summary>
    /// Entries stand in call order, and several tests compare the whole list, so recording one more
    /// service here changes their expected lists.
    /// </summary>
    public readonly List<string> Calls = [];

    public bool HasBackendClient { get; set; } = true;

    /// <summary>
    /// Health, EX stock and super progress from the last survival upload. It stays null until one
    /// is made, which differs from an upload that carried three nulls.
    /// </summary>
    public (int?, int?, int?)? Survival;

    /// <summary>
    /// Only the code is kept; a wrong amount or argument would not show in these tests.
    /// </summary>
    public void LogEventInGame(string code, long amount, string args, string args_2, bool log_only_new) => Calls.Add("counter " + code);
    public void LogEvent(string code, long amount, string args, string args_2) => Calls.Add("event " + code);
    /// <summary>
    /// Counted apart from Calls, so the exact list comparisons need not mention flushing.
    /// </summary>
    public int Flushes;
    public int Uncovers;
    public void Uncover() => Uncovers++;
    public void SendBufferedCounters() => Flushes++;
    public string OwnName => "Own";
    public string MainCharacter => "_c01";
    public void ArcadeFinish(int score) => Calls.Add("arcade " + score);
    /// <summary>
    /// The answered callback is not invoked, so whatever the HUD leaves for the answer does not run
    /// here. A null or empty id prints as nothing but keeps its space: no group and match "aa" give
    /// "ragequit  aa once", with two spaces.
    /// </summary>
    public void MatchRageQuit(string challengeId, string? matchId, bool durable, Action answered) => Calls.Add($"ragequit {challengeId} {matchId} {(durable ? "durable" : "once")}");
    public void UploadResultInfo(int teamA, int teamB) => Calls.Add($"result {teamA}:{teamB}");

    /// <summary>
    /// The general stock is accepted but not recorded.
    /// </summary>
    public void UploadResultInfo_Survival(int teamA, int teamB, int? health, int generalStock, int? exStock, int? superProg)
    {
        Calls.Add($"survival {teamA}:{teamB}");
        Survival = (health, exStock, superProg);
    }

    public void CloseRankMatchmaking(string shortCode, int skill, bool fromDesktopLobby) => Calls.Add("cancel " + shortCode);
    public void LeaveRoomAndLobby() => Calls.Add("leave");
    public void LeaveVideoChannel() => Calls.Add("video");

    public string? Movelist;
    /// <summary>
    /// Gives the same prepared address for whatever character is asked; the recorded call shows
    /// which one it was.
    /// </summary>
    public string? MovelistAddress(string? character, string language)
    {
        Calls.Add($"movelist {character} {language}");
        return Movelist;
    }
}

internal sealed class SetClock(DateTimeOffset now) : TimeProvider
{
    /// <summary>
    /// Time stands still until a test moves this field. Only GetUtcNow is replaced, so timestamps
    /// and timers taken from this provider still follow the system clock.
    /// </summary>
    public DateTimeOffset Now = now;

    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>A HUD on its own headless loop with recorded services.</summary>
internal sealed class EndOfFightFixture : IDisposable
{
    private readonly TestLoop _test = new();

    public EndOfFightFixture(BFMT_MatchMode mode)
    {
        // Must come before the tests touch EngineLoop.Current, through which they set lobby, match
        // and fight state on this same loop.
        Loop.MakeCurrent();
        Loop.State.Get<CommonState>().MatchMode = mode;
        // A new record for each fixture, so ids and the quit flag from one test do not reach the
        // next.
        Loop.State.Get<CommonState>().MatchInstance = new BFMT_MatchInstance();
        Loop.State.Get<MatchState>().WaitingMatchPractice = false;
        Loop.State.Get<FightState>().MatchServices = new MatchFightServices();
        Hud = new SceneObject("HUD").AddComponent<FightUIModel>();
        Hud.Services = Services;
        Hud.Clock = Clock;
        // Keeps what the HUD stores under its data folder inside the test's own directory.
        Hud.DataFolder = _test.DataDirectory;
    }

    public EngineLoop Loop => _test.Loop;
    public FightUIModel Hud { get; }
    public RecordingServices Services { get; } = new();
    public SetClock Clock { get; } = new(new DateTimeOffset(2030, 1, 1, 12, 0, 0, TimeSpan.Zero));
    public BFMT_MatchInstance Record => BFMT_MatchChallenge.Local_MatchInstance;

    /// <summary>Runs the router's fade until its action ran; the scene it asked for (none of them exist here).</summary>
    public string? SceneAfterDark()
    {
        // Steps at most 120 frames of 1/30 s, four seconds of loop time. With no fade running it
        // returns at once with the last scene requested, which may be null; a fade that outlasts
        // the limit shows up only as an unexpected scene.
        for (int i = 0; i < 120 && BF_Static_CanvasBlocker.IsGoingDark; i++) Loop.Step(1f / 30f);
        return BF_Static_CanvasBlocker.LastSceneRequested;
    }

    public void Dispose()
    {
        _test.Dispose();
    }
}

public class EndOfFightTests
{
    /// <summary>
    /// With a match id, ranked and personal fights report the quit durably and go to the results.
    /// Without one, a personal fight follows the lobby: Society leads to MainScreenUI, Gaming to
    /// ModeChosenScreen. An empty last column means that neither a quit report nor a counter may be
    /// sent.
    /// </summary>
    public static TheoryData<BFMT_MatchMode, string?, string?, GUI_Lobby, string?, string> RageQuits => new()
    {
        // mode, match id, group id, lobby came from, scene after dark, what went to the backend
        { BFMT_MatchMode.BF_Rank, "aa", "GROUP", GUI_Lobby.Gaming, "FightResultScene", "ragequit GROUP aa durable" },
        { BFMT_MatchMode.BF_Personal, "aa", "GROUP", GUI_Lobby.Gaming, "FightResultScene", "ragequit GROUP aa durable" },
        { BFMT_MatchMode.BF_Survival, "aa", "", GUI_Lobby.Gaming, "ModeChosenScreen", "" },   // no group: back to the lobby, nothing sent
        { BFMT_MatchMode.BF_Rank, null, null, GUI_Lobby.Gaming, "FightResultScene", "" },
        { BFMT_MatchMode.BF_Survival, null, null, GUI_Lobby.Gaming, "ModeChosenScreen", "" },
        { BFMT_MatchMode.BF_Personal, null, null, GUI_Lobby.Gaming, "ModeChosenScreen", "" },   // no match id: back by the lobby, never stuck
        { BFMT_MatchMode.BF_Personal, null, null, GUI_Lobby.Society, "MainScreenUI", "" },
        { BFMT_MatchMode.BF_Tutorial, null, null, GUI_Lobby.Arcade, "ModeChosenScreen", "" },
        { BFMT_MatchMode.BF_Practice, null, null, GUI_Lobby.Society, "MainScreenUI", "counter end_practise" },
        { BFMT_MatchMode.BF_Local, null, null, GUI_Lobby.Arcade, "FightResultScene", "" },
        { BFMT_MatchMode.BF_Local, null, null, GUI_Lobby.PC, "ModeChosenScreen", "" },
        { BFMT_MatchMode.BF_Local, null, null, (GUI_Lobby)9, "ModeChosenScreen", "" },        // unknown lobby: back to the lobby
        { BFMT_MatchMode.BF_BigPicture, "aa", null, GUI_Lobby.Gaming, "PC_TournamentControl", "ragequit  aa once" },
    };

    [Theory]
    [MemberData(nameof(RageQuits))]
    public void Rage_quit_goes_where_the_mode_and_lobby_say(BFMT_MatchMode mode, string? matchId, string? groupId, GUI_Lobby lobby, string? scene, string sent)
    {
        using var fight = new EndOfFightFixture(mode);
        fight.Record._match_id = matchId;
        fight.Record._match_group_id = groupId;
        EngineLoop.Current.State.Get<CommonState>().OffgameStayScene = lobby;

        fight.Hud.RageQuit(false);

        // Checked before any loop step: the flag is set during the call itself, not when the fade
        // ends.
        Assert.True(fight.Record._is_rage_quit);
        Assert.Equal(1, fight.Services.Flushes); // whatever the road, the counters counted so far leave
        Assert.Equal(scene, fight.SceneAfterDark());
        // Read after the fade, so calls made at its end count too. Other calls, such as leaving a
        // room, are filtered out and not judged here.
        Assert.Equal(sent, string.Join(",", fight.Services.Calls.Where(c => c.StartsWith("ragequit") || c.StartsWith("counter"))));
    }

    [Fact]
    public void A_quit_while_practising_during_the_ranked_search_cancels_the_search_and_changes_no_scene_itself()
    {
        using var fight = new EndOfFightFixture(BFMT_MatchMode.BF_Rank);
        // Written through the loop's state and read back below through the static
        // BFMT_MatchChallenge, so the two must stay views of one value.
        EngineLoop.Current.State.Get<MatchState>().WaitingMatchPractice = true;

        fight.Hud.RageQuit(false);

        Assert.False(BFMT_MatchChallenge._waiting_match_practice);
        // The exact list also shows that no quit report is sent, although the mode is ranked.
        Assert.Equal(["video", "cancel BFMT_RankInit"], fight.Services.Calls);
        Assert.False(BF_Static_CanvasBlocker.IsGoingDark);
    }

    /// <summary>
    /// The limit is exclusive: exactly 15 seconds away keeps the fight, 15.001 ends it.
    /// </summary>
    [Theory]
    [InlineData(15.0, false)]
    [InlineData(15.001, true)]
    [InlineData(3.0, false)]
    public void Coming_back_after_more_than_15_seconds_quits_the_fight(double secondsAway, bool quits)
    {
        using var fight = new EndOfFightFixture(BFMT_MatchMode.BF_Local);
        fight.Hud.OnApplicationPause(true);
        fight.Clock.Now += TimeSpan.FromSeconds(secondsAway);
        // Gaining focus is enough to end the pause; OnApplicationPause(false) is not called here.
        fight.Hud.OnApplicationFocus(true);

        Assert.False(fight.Hud._bPause);
        Assert.Equal(quits, fight.Record._is_rage_quit);
    }

    [Fact]
    public void Practice_sends_end_practise_on_pause_resume_quit_and_leaving()
    {
        using var fight = new EndOfFightFixture(BFMT_MatchMode.BF_Practice);
        // The clock is not moved between these calls, so the absence limit plays no part and each
        // of the three adds one counter.
        fight.Hud.OnApplicationPause(true);
        fight.Hud.OnApplicationPause(false);
        fight.Hud.OnApplicationQuit();
        Assert.Equal(3, fight.Services.Calls.Count(c => c == "counter end_practise"));
    }

    [Fact]
    public void An_arcade_quit_settles_the_score_once_with_the_penalty_and_leaves_after_the_delay()
    {
        using var fight = new EndOfFightFixture(BFMT_MatchMode.BF_Arcade);
        fight.Hud.arcade_score = 3000;
        EngineLoop.Current.State.Get<MatchState>().ChosenArcadeIndex = 0;

        // The quit settles the score at once, 3000 less a penalty of 1000. The second settlement
        // below must neither subtract again nor send another score.
        fight.Hud.InFight_RageQuit();
        fight.Hud.ArcadeScoreWinner(false);

        Assert.Equal(2000, fight.Hud.arcade_score);
        Assert.Equal(2000, Preferences.GetInt(FightUIModel.ArcadeScoreKey));
        Assert.Equal(["arcade 2000"], fight.Services.Calls);
        Assert.False(fight.Record._is_rage_quit);
        // Sixty steps of 1/30 s give two seconds, within which the delayed quit has to set the
        // flag that was still false above.
        for (int i = 0; i < 60; i++) fight.Loop.Step(1f / 30f);
        Assert.True(fight.Record._is_rage_quit);
    }

    [Fact]
    public void A_second_game_end_does_nothing_and_a_practice_reports_zero_to_the_results_screen()
    {
        using var fight = new EndOfFightFixture(BFMT_MatchMode.BF_Practice);
        fight.Hud.ObtainWinnerInfo();
        // The first fade must run out here, otherwise the last fade check could not tell whether
        // the second call had started a new one.
        Assert.Equal("FightResultScene", fight.SceneAfterDark());
        fight.Hud.ObtainWinnerInfo();

        Assert.Equal((0, 0), (AfterFightModel.AFight_teamA, AfterFightModel.AFight_teamB));
        Assert.False(BF_Static_CanvasBlocker.IsGoingDark);
        Assert.Empty(fight.Services.Calls);
        Assert.Equal(1, fight.Services.Flushes); // the fight's counters are sent once, at its one end
    }

    [Theory]
    [InlineData(-1, null, null, null)]
    [InlineData(1, 700, 2, 45)]
    public void The_survival_upload_carries_the_local_players_values_only_when_it_is_one_of_the_fighters(int position, int? hp, int? ex, int? sp)
    {
        using var fight = new EndOfFightFixture(BFMT_MatchMode.BF_Survival);
        fight.Record._match_id = "ab";
        // Position -1 means the local player is not fighting, so nulls are uploaded. Position 1
        // picks index 1 of the arrays below: 700, 2 and 45.
        EngineLoop.Current.State.Get<FightState>().HudPosition = position;
        fight.Hud._currentHP[1] = 700;
        fight.Hud.current_ex_stocks[1] = 2;
        fight.Hud.current_super_progs[1] = 45;

        fight.Hud.ObtainWinnerInfo();

        Assert.Equal(["survival 0:0", "leave"], fight.Services.Calls);
        Assert.Equal((hp, ex, sp), fight.Services.Survival);
    }

    [Fact]
    public void A_failed_replay_export_is_logged_and_the_game_end_goes_on()
    {
        using var fight = new EndOfFightFixture(BFMT_MatchMode.BF_Rank);
        fight.Record._match_id = "0123456789abcdef01234567";
        var runner = new SceneObject("Runner").AddComponent<FightRunner>();
        runner.Run(new FramelessSession(SessionMode.Online)); // an online session whose recording cannot be exported
        fight.Hud.Runner = runner;

        fight.Hud.ObtainWinnerInfo();

        Assert.Null(FightUIModel.last_replay_zip_name);
        // The result still goes out and the room is left after it, so the failed export stops
        // neither step.
        Assert.Equal(["result 0:0", "leave"], fight.Services.Calls);
        Assert.Null(runner.Session);
    }

    [Fact]
    public void Without_a_match_the_game_end_and_a_quit_only_stop_the_runner_and_change_no_scene()
    {
        using var fight = new EndOfFightFixture(BFMT_MatchMode.BF_Local);
        // With these match services the game end sends nothing and asks for no scene, but the
        // runner's session is still shut down.
        fight.Hud.Match = StandaloneFightMatchServices.Instance;
        var runner = new SceneObject("Runner").AddComponent<FightRunner>();
        runner.Run(new FramelessSession(SessionMode.Local));
        fight.Hud.Runner = runner;

        fight.Hud.ObtainWinnerInfo();
        Assert.Null(runner.Session);
        Assert.Empty(fight.Services.Calls);

        // A quit after the game end is still taken: it sets the flag and leaves the video channel,
        // without starting a fade.
        fight.Hud.InFight_RageQuit();
        Assert.True(fight.Record._is_rage_quit);
        Assert.Equal(["video"], fight.Services.Calls);
        Assert.False(BF_Static_CanvasBlocker.IsGoingDark);
    }

    public static TheoryData<int, string?, string?> Movelists => new()
    {
        // character index, address the backend gives, address opened
        { 1, "https://moves.example/c02?lang=en", "https://moves.example/c02?lang=en" },
        { 0, "http://moves.example/c01", "http://moves.example/c01" },
        { 0, "file:///etc/passwd", null },
        { 0, "calc.exe", null },
        { 0, "javascript:alert(1)", null },
        { 0, null, null },
        { 2, "https://moves.example/c03", null },   // no such fighter: the backend is not asked
    };

    [Theory]
    [MemberData(nameof(Movelists))]
    public void Move_list_opens_only_web_addresses(int index, string? given, string? opened)
    {
        using var fight = new EndOfFightFixture(BFMT_MatchMode.BF_Local);
        fight.Record._matching_characters[0] = "c01";
        fight.Record._matching_characters[1] = "c02";
        fight.Services.Movelist = given;
        var links = new List<string>();
        // Replaces the opening of addresses, so the test collects them instead of starting a
        // browser.
        fight.Hud.OpenAddress = links.Add;

        fight.Hud.OpenCharacterMovelist(index);

        Assert.Equal(opened == null ? [] : [opened], links);
        // For fighters 0 and 1 the backend is asked even when its answer is then refused; index 1
        // gives "movelist c02 en".
        Assert.Equal(index is 0 or 1 ? [$"movelist c0{index + 1} en"] : [], fight.Services.Calls);
    }
}
