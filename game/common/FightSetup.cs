using Brackenfall.Lockstep;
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
}

/// <summary>
/// Turns <see cref="FightSettings"/> into what every peer of a fight receives: one
/// <see cref="RuntimeConfig"/> (seed, stage as the map and its size, game mode) and one
/// <see cref="RuntimePlayer"/> per player (player 1 on team A, player 2 on team B), and starts a
/// local session over them.
/// </summary>
public static class FightSetup
{
    public const int PlayerCount = 2;

    public static RuntimeConfig CreateConfig(FightContent content, FightSettings settings)
    {
        var stage = content.Stage(settings.Stage);
        return new RuntimeConfig
        {
            Seed = settings.Seed,
            Map = new Lockstep.Assets.EngineAssetLink(stage.Guid),
            statium_width = stage.statium_width,
            statium_height = stage.statium_height,
            distance_max = stage.distance_max,
            bfe_game_mode = settings.Mode,
            RecordingFlags = RecordingFlags.Default,
        };
    }

    /// <summary>A player's settings for a roster character; the moveset is left to the character's default.</summary>
    public static RuntimePlayer CreatePlayer(FightContent content, string characterId, BFE_Enum_CharacterTeam team, BFE_Enum_CharacterType type)
    {
        var character = content.Character(characterId);
        return new RuntimePlayer
        {
            Type = type,
            Team = team,
            Character_Data = new BFE_CharacterDataLink(character.Guid),
        };
    }

    /// <summary>
    /// A local session of the fight with both players' settings queued for the first tick.
    /// Unknown characters or stages throw <see cref="ContentException"/> before anything starts.
    /// </summary>
    public static LocalSession CreateSession(FightContent content, FightSettings settings, bool record)
    {
        var config = CreateConfig(content, settings);
        var p1 = CreatePlayer(content, settings.P1, BFE_Enum_CharacterTeam.Team_A, settings.P1Type);
        var p2 = CreatePlayer(content, settings.P2, BFE_Enum_CharacterTeam.Team_B, settings.P2Type);
        var session = new LocalSession(new FightGameFactory(content.Fight), RuntimeConfig.ToByteArray(config),
            new SessionConfig { PlayerCount = PlayerCount }, record);
        session.SetPlayerData(0, RuntimePlayer.ToByteArray(p1), actorNumber: 1);
        session.SetPlayerData(1, RuntimePlayer.ToByteArray(p2), actorNumber: 2);
        return session;
    }
}
