using Brackenfall.Lockstep;
using Brackenfall.Lockstep.Assets;
using Brackenfall.Lockstep.Assets.Json;
using Brackenfall.Sim;

namespace Brackenfall.Game.Fight;

/// <summary>
/// The fight content the window plays with: the asset database, the two fighters in player
/// order and the stage's size, from the content folder's roster index (roster.json), or built
/// in code.
/// </summary>
public sealed class FightRoster
{
    /// <summary>Stage half width and fighter distance when the content names no stage.</summary>
    public const int DefaultStageWidth = 22;
    public const int DefaultDistanceMax = 20;

    public FightRoster(AssetDB assets, IReadOnlyList<string> fighters, int stageWidth = DefaultStageWidth, int distanceMax = DefaultDistanceMax)
    {
        Assets = assets ?? throw new ArgumentNullException(nameof(assets));
        Fighters = fighters ?? throw new ArgumentNullException(nameof(fighters));
        StageWidth = stageWidth;
        DistanceMax = distanceMax;
    }

    private FightRoster(FightContent content, IReadOnlyList<string> ids)
        : this(content.Fight, ids.Select(id => content.Character(id).Guid).ToList(), content.Stage(null).statium_width, content.Stage(null).distance_max)
    {
        Content = content;
        FighterIds = ids;
    }

    public AssetDB Assets { get; }

    /// <summary>Character asset GUIDs: the first for player 1, the second (or the first again) for player 2.</summary>
    public IReadOnlyList<string> Fighters { get; }

    public int StageWidth { get; }
    public int DistanceMax { get; }

    /// <summary>The indexed content, or null for a roster without an index.</summary>
    public FightContent? Content { get; }

    /// <summary>The index's identifiers of <see cref="Fighters"/> ("_c01"); empty without an index.</summary>
    public IReadOnlyList<string> FighterIds { get; } = [];

    /// <summary>No fighters at all: the fight waits.</summary>
    public static FightRoster Empty()
    {
        var db = new AssetDB();
        db.Freeze();
        return new FightRoster(db, []);
    }

    /// <summary>
    /// Loads the indexed fight content of a content folder: the fight's usual pair ("_c01"
    /// against "_c02") when listed, else the first two listed (one listed fighter plays both
    /// sides), on the default stage. A folder without roster.json gives a roster without
    /// fighters; a missing content folder or content with faults gives null and the reason in
    /// <paramref name="problem"/>.
    /// </summary>
    public static FightRoster? TryLoad(string? contentRoot, out string? problem)
    {
        problem = null;
        if (contentRoot == null || !Directory.Exists(contentRoot))
        {
            problem = "no content folder was found";
            return null;
        }
        try
        {
            if (File.Exists(Path.Combine(contentRoot, BF_Roster.FileName))) return FromIndex(FightContent.Load(contentRoot));
            Log.Warning($"the content folder {contentRoot} has no {BF_Roster.FileName}: the fight has no fighters");
            return Empty();
        }
        catch (ContentLoadException e)
        {
            problem = $"the fight content has {e.Errors.Count} fault(s), the first: {e.Errors[0]}";
        }
        catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException)
        {
            problem = "the fight content cannot be used: " + e.Message;
        }
        return null;
    }

    /// <summary>The settings' difficulty: the computer opponent plays its character's first profile.</summary>
    public const int CpuDifficulty = 0;

    /// <summary>
    /// The computer opponent when player 2's fighter has a profile it can play (one with
    /// strategies), else random buttons, so a roster without profiles still gets a moving opponent.
    /// </summary>
    public Opponent ChooseOpponent()
    {
        if (Fighters.Count == 0) return Opponent.RandomButtons;
        var fighter = Assets.Find<BFE_CharacterData>(Fighters[1 % Fighters.Count]);
        var profiles = fighter?.character_AI_list;
        if (profiles == null || profiles.Count == 0) return Opponent.RandomButtons;
        var profile = Assets.Find<BFE_AI>(profiles[Math.Min(CpuDifficulty, profiles.Count - 1)].Guid);
        return profile is { strategy_list.Count: > 0 } ? Opponent.Cpu : Opponent.RandomButtons;
    }

    /// <summary>
    /// Warms the tick path for the fight this roster starts (see <see cref="TickWarmUp"/>) with a
    /// throwaway fight of the same fighters and opponent; nothing of it reaches a later fight.
    /// A <paramref name="timer"/> times its ticks.
    /// </summary>
    public void WarmUp(BFE_Enum_GameMode mode = BFE_Enum_GameMode.BF, TickTimer? timer = null)
    {
        if (Fighters.Count == 0) return;
        var opponent = ChooseOpponent();
        TickWarmUp.Run(inputs => StartFight(inputs, opponent, seed: 1, mode), timer: timer);
    }

    /// <summary>
    /// Starts a fight on this machine: player 1 (on <paramref name="player1"/>) on team A, player 2
    /// (<paramref name="opponent"/>) on team B, both settings sent before the first tick so set-up
    /// completes at once. A local second player is polled from <paramref name="player1"/> too. In
    /// <c>Training</c> player 2 is the training dummy, whatever <paramref name="opponent"/> says.
    /// </summary>
    public LocalSession StartFight(IInputProvider player1, Opponent opponent, int seed, BFE_Enum_GameMode mode = BFE_Enum_GameMode.BF)
    {
        ArgumentNullException.ThrowIfNull(player1);
        bool training = mode == BFE_Enum_GameMode.Training;
        var secondType = opponent == Opponent.Cpu && !training ? BFE_Enum_CharacterType.AI_Character : BFE_Enum_CharacterType.Player_Character;
        var session = Content != null && FighterIds.Count > 0
            ? FightSetup.CreateSession(Content, new FightSettings
            {
                P1 = FighterIds[0],
                P2 = FighterIds[1 % FighterIds.Count],
                P2Type = secondType,
                Seed = seed,
                Mode = mode,
            }, record: false)
            : FightSetup.CreateSession(Assets, UnindexedConfig(seed, mode), UnindexedPlayers(secondType), record: false);
        session.SetInputProvider(0, player1);
        if (training) return session;
        if (opponent == Opponent.RandomButtons) session.SetInputProvider(1, new RandomFightInputs(seed, () => session.FrameCurrent as Frame));
        else if (opponent == Opponent.LocalPlayer && session.Game.PlayerCount > 1) session.SetInputProvider(1, player1);
        return session;
    }

    // A roster built in code, or one without fighters: the stage size comes with the roster.
    private RuntimeConfig UnindexedConfig(int seed, BFE_Enum_GameMode mode) => new()
    {
        Seed = seed,
        statium_width = StageWidth,
        distance_max = DistanceMax,
        bfe_game_mode = mode,
    };

    private RuntimePlayer[] UnindexedPlayers(BFE_Enum_CharacterType secondType) => Fighters.Count == 0
        ? []
        :
        [
            new RuntimePlayer
            {
                Type = BFE_Enum_CharacterType.Player_Character,
                Team = BFE_Enum_CharacterTeam.Team_A,
                Character_Data = new BFE_CharacterDataLink(Fighters[0]),
            },
            new RuntimePlayer
            {
                Type = secondType,
                Team = BFE_Enum_CharacterTeam.Team_B,
                Character_Data = new BFE_CharacterDataLink(Fighters[1 % Fighters.Count]),
            },
        ];

    private static FightRoster FromIndex(FightContent content)
    {
        var listed = content.Roster.CharacterIds.ToList();
        var usual = new FightSettings();
        var ids = new[] { usual.P1, usual.P2 }.Where(listed.Contains).Concat(listed).Distinct(StringComparer.Ordinal).Take(2).ToList();
        return new FightRoster(content, ids);
    }
}
