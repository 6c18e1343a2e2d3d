using Brackenfall.Game;
using Brackenfall.Lockstep;
using Brackenfall.Sim;

namespace Brackenfall.App.Fight;

/// <summary>Who plays player 2 of a local fight.</summary>
public enum Opponent
{
    /// <summary>The computer opponent of the simulation (an <c>AI_Character</c>).</summary>
    Cpu,

    /// <summary>A player-driven fighter fed with seeded random buttons.</summary>
    RandomButtons,
}

/// <summary>
/// Starts a fight on this machine: player 1 on team A, player 2 on team B, both settings sent
/// before the first tick so set-up completes at once.
/// </summary>
public static class LocalFight
{
    /// <summary>The settings' difficulty: the computer opponent plays its character's first profile.</summary>
    public const int CpuDifficulty = 0;

    /// <summary>
    /// The computer opponent when player 2's fighter has a profile it can play (one with
    /// strategies), else random buttons, so a roster without profiles still gets a moving opponent.
    /// </summary>
    public static Opponent ChooseOpponent(FightRoster roster)
    {
        ArgumentNullException.ThrowIfNull(roster);
        if (roster.Fighters.Count == 0) return Opponent.RandomButtons;
        var fighter = roster.Assets.Find<BFE_CharacterData>(roster.Fighters[1 % roster.Fighters.Count]);
        var profiles = fighter?.character_AI_list;
        if (profiles == null || profiles.Count == 0) return Opponent.RandomButtons;
        var profile = roster.Assets.Find<BFE_AI>(profiles[Math.Min(CpuDifficulty, profiles.Count - 1)].Guid);
        return profile is { strategy_list.Count: > 0 } ? Opponent.Cpu : Opponent.RandomButtons;
    }

    public static LocalSession Start(FightRoster roster, IInputProvider player1, Opponent opponent, int seed)
    {
        ArgumentNullException.ThrowIfNull(roster);
        ArgumentNullException.ThrowIfNull(player1);
        var secondType = opponent == Opponent.Cpu ? BFE_Enum_CharacterType.AI_Character : BFE_Enum_CharacterType.Player_Character;
        var session = roster.Content != null && roster.FighterIds.Count > 0
            ? FightSetup.CreateSession(roster.Content, new FightSettings
            {
                P1 = roster.FighterIds[0],
                P2 = roster.FighterIds[1 % roster.FighterIds.Count],
                P2Type = secondType,
                Seed = seed,
            }, record: false)
            : StartUnindexed(roster, secondType, seed);
        session.SetInputProvider(0, player1);
        if (opponent == Opponent.RandomButtons) session.SetInputProvider(1, new RandomInput(seed));
        return session;
    }

    // A roster built in code, or one without fighters: the stage size comes with the roster.
    private static LocalSession StartUnindexed(FightRoster roster, BFE_Enum_CharacterType secondType, int seed)
    {
        var config = new RuntimeConfig
        {
            Seed = seed,
            statium_width = roster.StageWidth,
            distance_max = roster.DistanceMax,
            bfe_game_mode = BFE_Enum_GameMode.BF,
        };
        var session = new LocalSession(new FightGameFactory(roster.Assets), RuntimeConfig.ToByteArray(config),
            new SessionConfig { PlayerCount = 2 }, record: false);
        if (roster.Fighters.Count == 0) return session;
        session.SetPlayerData(0, RuntimePlayer.ToByteArray(new RuntimePlayer
        {
            Type = BFE_Enum_CharacterType.Player_Character,
            Team = BFE_Enum_CharacterTeam.Team_A,
            Character_Data = new BFE_CharacterDataLink(roster.Fighters[0]),
        }));
        session.SetPlayerData(1, RuntimePlayer.ToByteArray(new RuntimePlayer
        {
            Type = secondType,
            Team = BFE_Enum_CharacterTeam.Team_B,
            Character_Data = new BFE_CharacterDataLink(roster.Fighters[1 % roster.Fighters.Count]),
        }));
        return session;
    }
}
