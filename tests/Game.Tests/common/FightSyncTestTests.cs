using Brackenfall.Lockstep;
using Brackenfall.Lockstep.Netcode;
using Brackenfall.Sim;

namespace Brackenfall.Game.Tests.Common;

/// <summary>The sample roster played as a rollback check, as <c>fight --sync-test K</c> plays it.</summary>
public class FightSyncTestTests
{
    /// <summary>Long enough for the intro, the fighters meeting and plenty of hits, blocks and projectiles.</summary>
    private const int Ticks = 2000;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void Random_human_inputs_over_the_roster_simulate_the_same_again_from_K_ticks_back(int depth)
    {
        var settings = new FightSettings { Seed = depth, P1 = "_c01", P2 = depth % 2 == 0 ? "_c01" : "_c02" };

        var (test, result) = FightSyncTest.Run(Roster.Content, settings, depth, Ticks);

        Assert.True(test.Passed, test.ToString());
        Assert.Equal(Ticks, test.TicksRun);
        // Going back changes nothing: the fight ends where the same fight played straight through ends.
        Assert.Equal(RosterFight.Random(settings, Ticks, record: false).Result, result);
    }

    /// <summary>
    /// A practice fight never ends, and its dummy is computer-driven with its buttons outside the
    /// frame: with them put back on every rollback it checks for as long as it is played.
    /// </summary>
    [Theory]
    [InlineData(1, "Jump")]
    [InlineData(8, "Tap")]
    public void A_practice_fight_against_an_acting_dummy_simulates_the_same_again_from_K_ticks_back(int depth, string onBlock)
    {
        var settings = new FightSettings { Seed = 3, Mode = BFE_Enum_GameMode.Training };
        settings.Dummy.Set("dummy_idle_behavior", "WalkRight");
        settings.Dummy.Set("dummy_on_block_behavior", onBlock);

        var (test, result) = FightSyncTest.Run(Roster.Content, settings, depth, 3_000);

        Assert.True(test.Passed, test.ToString());
        Assert.Equal(3_000, test.TicksRun);
        Assert.Equal(RosterFight.Random(settings, 3_000, record: false).Result, result);
    }

    /// <summary>Far into the fight: rounds won, the round reset and the fighters worn down.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(8)]
    public void A_long_fight_over_the_roster_simulates_the_same_again_from_K_ticks_back(int depth)
    {
        var (test, result) = FightSyncTest.Run(Roster.Content, new FightSettings { Seed = 12 }, depth, 10_000);

        Assert.True(test.Passed, test.ToString());
        Assert.True(result.TeamAWins + result.TeamBWins > 0, "a round was decided");
    }

    [Theory]
    [InlineData(BFE_Enum_GameMode.BF, BFE_Enum_CharacterType.Player_Character, BFE_Enum_CharacterType.AI_Character, "player 2")]
    [InlineData(BFE_Enum_GameMode.BF, BFE_Enum_CharacterType.AI_Character, BFE_Enum_CharacterType.Player_Character, "player 1")]
    [InlineData(BFE_Enum_GameMode.Training, BFE_Enum_CharacterType.Player_Character, BFE_Enum_CharacterType.AI_Character, "player 2")]
    [InlineData(BFE_Enum_GameMode.Training, BFE_Enum_CharacterType.Player_Character, BFE_Enum_CharacterType.Player_Character, null)] // the dummy's state is put back
    [InlineData(BFE_Enum_GameMode.Tutorial, BFE_Enum_CharacterType.Player_Character, BFE_Enum_CharacterType.AI_Character, "player 2")]
    [InlineData(BFE_Enum_GameMode.BF, BFE_Enum_CharacterType.Player_Character, BFE_Enum_CharacterType.Player_Character, null)]
    public void A_fight_with_a_computer_driven_fighter_is_refused(BFE_Enum_GameMode mode, BFE_Enum_CharacterType p1, BFE_Enum_CharacterType p2, string? refused)
    {
        var settings = new FightSettings { Mode = mode, P1Type = p1, P2Type = p2 };

        Assert.Equal(refused, FightSyncTest.ComputerDrivenFighter(Roster.Content, settings));
        if (refused != null) Assert.Throws<InvalidOperationException>(() => FightSyncTest.Run(Roster.Content, settings, 2, 10));
    }

    /// <summary>Why the refusal is needed: the computer opponent's scratch state outside the frame does not roll back.</summary>
    [Fact]
    public void Computer_opponents_going_back_would_differ()
    {
        var content = Roster.Content;
        var settings = new FightSettings { Seed = 3, P1Type = BFE_Enum_CharacterType.AI_Character, P2Type = BFE_Enum_CharacterType.AI_Character };
        var (p1, p2) = FightSetup.CreatePlayers(content, settings);
        byte[][] payloads = [[.. RuntimePlayer.ToByteArray(p1), .. BitConverter.GetBytes(1)], [.. RuntimePlayer.ToByteArray(p2), .. BitConverter.GetBytes(2)]];

        var result = SyncTest.Run(new FightGameFactory(content.Fight), RuntimeConfig.ToByteArray(FightSetup.CreateConfig(content, settings)),
            new SessionConfig { PlayerCount = 2 }, depth: 4, Ticks, (tick, inputs) =>
            {
                if (tick == 1)
                    for (int p = 0; p < 2; p++) inputs.SetPlayerData(p, payloads[p]);
            });

        Assert.False(result.Passed);
    }
}
