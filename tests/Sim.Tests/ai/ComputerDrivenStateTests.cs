/*
 * Checks which fighters count as computer driven for a given mode, character type and team, and
 * that a snapshot of the computer opponent's state can be restored. The second test steps a
 * CpuFixture, saves, steps on until the state has changed, then restores and compares with the
 * values read before the save.
 */
using static Brackenfall.Sim.BFE_Enum_CharacterTeam;
using static Brackenfall.Sim.BFE_Enum_CharacterType;
using static Brackenfall.Sim.BFE_Enum_GameMode;

namespace Brackenfall.Sim.Tests.AI;

public unsafe class ComputerDrivenStateTests
{
    [Theory]
    [InlineData(BF, AI_Character, Team_A, true)]
    [InlineData(Survival, AI_Character, Team_B, true)]
    [InlineData(Tutorial, AI_Character, Team_B, true)]
    [InlineData(BF, Player_Character, Team_B, false)]
    [InlineData(Training, Player_Character, Team_B, true)] // the training dummy
    [InlineData(Training, AI_Character, Team_B, true)]
    [InlineData(Training, AI_Character, Team_A, false)]    // team A is the human player
    [InlineData(Test_Scene, AI_Character, Team_B, false)]
    [InlineData(BeatEmUp, AI_Character, Team_B, false)]
    public void ComputerDrivenFighters_AreThoseTheRecognizerDrivesByARoutine(BFE_Enum_GameMode mode, BFE_Enum_CharacterType type,
        BFE_Enum_CharacterTeam team, bool expected) =>
        Assert.Equal(expected, ComputerDrivenState.IsComputerDriven(mode, new RuntimePlayer { Type = type, Team = team }));

    // What a re-simulation must put back: the recognizer's scratch fields and the AI records.
    [Fact]
    public void SavedState_IsPutBack_IntoTheRecognizerAndTheAIRecords()
    {
        // The fixture stands the fighters 2 apart, nearer than 8 - 1 = 7, so the first step starts
        // a walk and leaves ai_movement non-zero, giving the save something to hold.
        using var cpu = new CpuFixture(new BFE_AI_Strategy { weight = 1, optimal_distance = 8, optimal_distance_area = 1 });
        var saved = new ComputerDrivenState();
        cpu.Step();
        int walk = cpu.Recognizer.ai_movement;
        Assert.NotEqual(0, walk);
        var record = cpu.Fx.Player(1).AI_input;
        saved.Save(cpu.Recognizer, cpu.Fx.Frame);

        cpu.Step();
        cpu.Step();
        // Without this change the equality after Restore would hold even if Restore did nothing.
        Assert.NotEqual(record, cpu.Fx.Player(1).AI_input);

        saved.Restore(cpu.Recognizer, cpu.Fx.Frame);
        Assert.Equal(walk, cpu.Recognizer.ai_movement);
        Assert.Equal(record, cpu.Fx.Player(1).AI_input);
    }
}
