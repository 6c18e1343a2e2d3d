using System.Reflection;
using BenchmarkDotNet.Attributes;
using Brackenfall.Engine;
using Brackenfall.Game;
using Brackenfall.Game.Fight;
using Brackenfall.Game.Fight.View;
using Brackenfall.Sim;

namespace Brackenfall.Bench;

/// <summary>
/// The headless view update of one frame (nothing is drawn: the loop has no renderer) in a fight of the roster while player 2's orb is in the air (two
/// fighters and a projectile): mirroring every character entity into its object, sampling each
/// one's clip, and routing a body-part event to its fighter. The simulation is held on that tick,
/// so only the view's work is measured. Goal: 0 bytes allocated per frame.
/// </summary>
[MemoryDiagnoser]
public unsafe class FightViewUpdateBenchmarks
{
    // Player 2 throws its orb; the fight's intro ends near tick 550.
    private const string Script = "556-558 2 Skill_Btn_A\n";

    private EngineLoop _loop = null!;
    private BFE_MainGameView _view = null!;
    private EventBFE_Body_Part_Change _bodyPart = null!;

    [GlobalSetup]
    public void Setup()
    {
        var roster = FightRoster.TryLoad(Repository.Content, out var problem) ?? throw new InvalidOperationException(problem);
        _loop = TestLoop.Open(Repository.Content);
        FightScene.Register(_loop, roster, Opponent.LocalPlayer);
        _loop.SceneRegistry.Load(FightScene.Name);
        _loop.Step(1f / 60f);
        var fight = _loop.SceneRegistry.GetLoaded(FightScene.Name)!.RootObjects.Single(o => o.Name == "Fight");
        _view = fight.GetComponent<BFE_MainGameView>()!;
        var runner = fight.GetComponent<FightRunner>()!;

        var session = FightSetup.CreateSession(roster.Content!, new FightSettings { P1 = "_c01", P2 = "_c02", Seed = 7 }, record: false);
        var inputs = new ScriptedFightInputs(InputScript.Parse(Script, "bench"));
        session.SetInputProvider(0, inputs);
        session.SetInputProvider(1, inputs);
        runner.Run(session);
        for (var i = 0; i < 1500 && _view.ActivePrefabs.Count < 3; i++) _loop.Step(1f / 60f);
        if (_view.ActivePrefabs.Count < 3) throw new InvalidOperationException("the orb never flew");

        var fighter = _view.ActivePrefabs.Values.First().SceneObject.GetComponentInChildren<BFE_CharacterView>()!;
        fighter.body_parts = [new SceneObject("part", fighter.SceneObject)];
        _bodyPart = new EventBFE_Body_Part_Change();
        Set(_bodyPart, nameof(EventBFE_Body_Part_Change.character_entity_ref), fighter.entity_ref);
        Set(_bodyPart, nameof(EventBFE_Body_Part_Change.visible), true);
        _loop.MakeCurrent();
    }

    private static void Set(object e, string property, object value) =>
        e.GetType().GetProperty(property, BindingFlags.Public | BindingFlags.Instance)!.SetValue(e, value);

    [Benchmark]
    public void HeadlessViewUpdate()
    {
        _view.OnUpdateView();
        _bodyPart.Raise(null);
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Shutdown();
}
