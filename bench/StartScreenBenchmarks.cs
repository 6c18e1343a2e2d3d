using BenchmarkDotNet.Attributes;
using Brackenfall.Engine;
using Brackenfall.Game;
using Brackenfall.Game.Fight;
using Brackenfall.Game.Online;
using Brackenfall.Game.Online.StartUp;

namespace Brackenfall.Bench;

/// <summary>
/// One frame of the start-up screens against one frame of a local fight, each a whole step of its
/// own engine loop (updates, routines, tweens, the canvas): the title while its logo fades, and the
/// login with the download status feed written every frame. Run beside FrameBenchmarks
/// (`--filter *StartScreen* *FrameBenchmarks*`). Goal: neither start-up frame costs more than the fight's.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class StartScreenBenchmarks
{
    private const float Step = 1f / 60f;

    private EngineLoop _title = null!;
    private EngineLoop _login = null!;
    private EngineLoop _fight = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _title = Open(BF_GUI_FirstInGame.SceneName);
        _login = Open(BF_GUI_LogIn.SceneName);
        var roster = FightRoster.TryLoad(Repository.Content, out var problem) ?? throw new InvalidOperationException(problem);
        _fight = TestLoop.Open(Repository.Content);
        FightScene.Register(_fight, roster, Opponent.LocalPlayer);
        _fight.SceneRegistry.Load(FightScene.Name);
        _fight.Step(Step);
        // A running fight past its intro, player 2 about to throw its orb.
        var runner = _fight.SceneRegistry.GetLoaded(FightScene.Name)!.RootObjects.Single(o => o.Name == "Fight").GetComponent<FightRunner>()!;
        var session = FightSetup.CreateSession(roster.Content!, new FightSettings { P1 = "_c01", P2 = "_c02", Seed = 7 }, record: false);
        var inputs = new ScriptedFightInputs(InputScript.Parse("700-702 2 Skill_Btn_A\n", "bench"));
        session.SetInputProvider(0, inputs);
        session.SetInputProvider(1, inputs);
        runner.Run(session);
        for (int i = 0; i < 700; i++) _fight.Step(Step);
    }

    private static EngineLoop Open(string scene)
    {
        var loop = TestLoop.Open(Repository.Content);
        DevelopmentSettings.Load(loop);
        StartUpScenes.Register(loop);
        // A first start: the title stays, its account choice shown once the logo has faded.
        loop.SceneRegistry.Load(scene);
        loop.Step(Step);
        return loop;
    }

    [Benchmark(Baseline = true)]
    public void FightFrame()
    {
        _fight.MakeCurrent();
        _fight.Step(Step);
    }

    [Benchmark]
    public void TitleFrame()
    {
        _title.MakeCurrent();
        _title.Step(Step);
    }

    [Benchmark]
    public void LoginFrameWithFeed()
    {
        _login.MakeCurrent();
        _frame++;
        GS_Downloadables_General.ChangeDownloadStatus_Prog((_frame % 100) / 100f);
        GS_Downloadables_General.ChangeDownloadStatus_Desc("Mode_Connecting", "");
        _login.Step(Step);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _title.Shutdown();
        _login.Shutdown();
        _fight.Shutdown();
    }
}
