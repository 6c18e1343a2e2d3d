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
        for (int i = 0; i < 120; i++) _fight.Step(Step);
    }

    private static EngineLoop Open(string scene)
    {
        var loop = TestLoop.Open(Repository.Content);
        DevelopmentSettings.Load(loop);
        StartUpScenes.Register(loop);
        // The title's account choice is made, so it never stops at the buttons.
        Preferences.SetString(BF_GUI_FirstInGame.RecoverChoiceKey, "Done");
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
