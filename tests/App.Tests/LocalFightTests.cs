/*
 * Checks who plays player two in a fight on one machine and how both fighters are seated. One
 * theory passes a roster by name, has RosterFor build it and compares what ChooseOpponent answers.
 * The other starts a session, steps it once and reads the two characters through pointers into the
 * simulation frame, which is why the class is unsafe.
 */
using Brackenfall.App.Fight;
using Brackenfall.Engine;
using Brackenfall.Sim;

namespace Brackenfall.App.Tests;

public unsafe class LocalFightTests
{
    public static TheoryData<string, Opponent> Rosters => new()
    {
        { "no fighters", Opponent.RandomButtons },
        { "fighters without a profile", Opponent.RandomButtons },
        { "a profile without strategies", Opponent.RandomButtons },
        { "a profile with a strategy", Opponent.Cpu },
    };

    /// <summary>
    /// The last arm takes every other name, so a mistyped name in Rosters builds the roster with a
    /// strategy instead of failing here.
    /// </summary>
    private static FightRoster RosterFor(string name) => name switch
    {
        "no fighters" => FightRoster.Empty(),
        "fighters without a profile" => TestRoster.Build(1000, 1000),
        "a profile without strategies" => TestRoster.Build(new BFE_AI(), 1000, 1000),
        _ => TestRoster.Build(new BFE_AI { strategy_list = { new BFE_AI_Strategy { weight = 1 } } }, 1000, 1000),
    };

    [Theory]
    [MemberData(nameof(Rosters))]
    public void The_computer_plays_player_two_only_when_its_fighter_has_a_profile_to_play(string roster, Opponent expected)
    {
        Assert.Equal(expected, LocalFight.ChooseOpponent(RosterFor(roster)));
    }

    [Theory]
    [InlineData(Opponent.Cpu, BFE_Enum_CharacterType.AI_Character)]
    [InlineData(Opponent.RandomButtons, BFE_Enum_CharacterType.Player_Character)]
    public void Player_one_is_the_keyboard_fighter_of_team_A_and_player_two_the_opponent_of_team_B(Opponent opponent, BFE_Enum_CharacterType secondType)
    {
        // The unequal HP values, 1000 and 700, show below that each roster entry reached its own
        // team and was not swapped.
        var roster = TestRoster.Build(new BFE_AI { strategy_list = { new BFE_AI_Strategy { weight = 1 } } }, 1000, 700);
        using var session = LocalFight.Start(roster, new KeyboardInput(new InputState()), opponent, seed: 3);
        session.Step();
        var f = (Frame)session.FrameCurrent;
        Assert.True(f.Global->Game_Setup_Completed);
        var a = f.GetBFE_CharacterEntity(f.Global->team_A_character_ref);
        var b = f.GetBFE_CharacterEntity(f.Global->team_B_character_ref);
        Assert.Equal(BFE_Enum_CharacterType.Player_Character, a->Character_Type);
        // The simulation numbers players from zero: player one is 0 and player two is 1.
        Assert.Equal(0, (int)a->Player);
        Assert.Equal(1000, a->BFE_CharacterMeter.HP_Max.AsInt);
        Assert.Equal(secondType, b->Character_Type);
        Assert.Equal(1, (int)b->Player);
        Assert.Equal(700, b->BFE_CharacterMeter.HP_Max.AsInt);
    }
}
