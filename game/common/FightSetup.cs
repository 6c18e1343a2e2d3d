using Brackenfall.Lockstep;
using Brackenfall.Lockstep.Assets;
using Brackenfall.Sim;

namespace Brackenfall.Game;

/// <summary>
/// Turns <see cref="FightSettings"/> into what every peer of a fight receives: one
/// <see cref="RuntimeConfig"/> (seed, stage as the map and its size, game mode, the computer
/// opponent's difficulty, the training dummy's options, the lesson) and one
/// <see cref="RuntimePlayer"/> per player (player 1 on team A, player 2 on team B), and starts a
/// local session over them.
/// </summary>
public static class FightSetup
{
    public const int PlayerCount = 2;

    /// <summary>The computer opponent's difficulty when a fight names none: that of a new player.</summary>
    public const int DefaultDifficulty = 2;

    /// <summary>How far the difficulty follows the health difference in fights against the computer.</summary>
    public const int DefaultDifficultyRange = 5;

    /// <summary>The lesson a <c>Tutorial</c> fight plays when it names none.</summary>
    public const string DefaultLesson = "758674ab-4b95-4d34-a1e6-36b632830674";

    public static RuntimeConfig CreateConfig(FightContent content, FightSettings settings)
    {
        var stage = content.Stage(settings.Stage);
        var config = new RuntimeConfig
        {
            Seed = settings.Seed,
            Map = new EngineAssetLink(stage.Guid),
            statium_width = stage.statium_width,
            statium_height = stage.statium_height,
            distance_max = stage.distance_max,
            bfe_game_mode = settings.Mode,
            RecordingFlags = RecordingFlags.Default,
            AI_difficulty = settings.Difficulty,
            AI_difficulty_auto_adjust_range = settings.DifficultyRange,
            tutor_lesson = settings.Mode == BFE_Enum_GameMode.Tutorial ? new BFE_TutorLessonLink(settings.Lesson ?? DefaultLesson) : default,
        };
        settings.Dummy.ApplyTo(config);
        return config;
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

    /// <summary>Both players' settings: player 1 on team A, player 2 on team B.</summary>
    public static (RuntimePlayer P1, RuntimePlayer P2) CreatePlayers(FightContent content, FightSettings settings) =>
        (CreatePlayer(content, settings.P1, BFE_Enum_CharacterTeam.Team_A, settings.P1Type),
         CreatePlayer(content, settings.P2, BFE_Enum_CharacterTeam.Team_B, settings.P2Type));

    /// <summary>
    /// A local session of the fight with both players' settings queued for the first tick.
    /// Unknown characters or stages throw <see cref="ContentException"/> before anything starts.
    /// </summary>
    public static LocalSession CreateSession(FightContent content, FightSettings settings, bool record)
    {
        var config = CreateConfig(content, settings);
        var (p1, p2) = CreatePlayers(content, settings);
        return CreateSession(content.Fight, config, [p1, p2], record);
    }

    /// <summary>
    /// A local session of <see cref="PlayerCount"/> players over a fight database, with the
    /// settings of the first <paramref name="players"/> queued for the first tick (player n as
    /// actor n + 1); players without settings wait.
    /// </summary>
    public static LocalSession CreateSession(AssetDB fight, RuntimeConfig config, IReadOnlyList<RuntimePlayer> players, bool record)
    {
        ArgumentNullException.ThrowIfNull(fight);
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(players);
        if (players.Count > PlayerCount) throw new ArgumentException($"A fight has {PlayerCount} players, not {players.Count}.", nameof(players));
        var session = new LocalSession(new FightGameFactory(fight), RuntimeConfig.ToByteArray(config),
            new SessionConfig { PlayerCount = PlayerCount }, record);
        for (int p = 0; p < players.Count; p++) session.SetPlayerData(p, RuntimePlayer.ToByteArray(players[p]), actorNumber: p + 1);
        return session;
    }
}
