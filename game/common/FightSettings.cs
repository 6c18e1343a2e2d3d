using Brackenfall.Sim;

namespace Brackenfall.Game;

/// <summary>What a fight between two players is made of, before it becomes session settings.</summary>
public sealed class FightSettings
{
    public string P1 { get; set; } = "_c01";
    public string P2 { get; set; } = "_c02";
    public BFE_Enum_CharacterType P1Type { get; set; } = BFE_Enum_CharacterType.Player_Character;
    public BFE_Enum_CharacterType P2Type { get; set; } = BFE_Enum_CharacterType.Player_Character;
    public int Seed { get; set; } = 1;

    /// <summary>A stage identifier of the roster; null for the default stage.</summary>
    public string? Stage { get; set; }

    public BFE_Enum_GameMode Mode { get; set; } = BFE_Enum_GameMode.BF;

    /// <summary>
    /// The computer opponent's base difficulty; as in the game's fights against the computer it
    /// follows the health difference by up to <see cref="DifficultyRange"/> steps either way.
    /// </summary>
    public int Difficulty { get; set; } = FightSetup.DefaultDifficulty;

    public int DifficultyRange { get; set; } = FightSetup.DefaultDifficultyRange;

    /// <summary>The training dummy's reactions and both health options (read in <c>Training</c>).</summary>
    public TrainingDummyOptions Dummy { get; set; } = new();

    /// <summary>The lesson of a <c>Tutorial</c> fight; null for the lesson played when none is named.</summary>
    public string? Lesson { get; set; }
}
