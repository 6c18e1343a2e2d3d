using System.Text;
using Brackenfall.Lockstep;
using Brackenfall.Lockstep.Assets;

namespace Brackenfall.Sim;

/// <summary>
/// Settings of the whole game, identical on every peer. One object is shared by every frame of the
/// running game: it is not part of the frame state and is neither copied nor rolled back.
/// </summary>
public sealed class RuntimeConfig
{
    public int statium_width;
    public int statium_height;
    public int distance_max;
    public BFE_Enum_GameMode bfe_game_mode;
    public int AI_difficulty;
    public int AI_difficulty_auto_adjust_range;
    public int AI_difficulty_fuzzy;
    public BFE_Enum_DummyOnIdleBehavior dummy_idle_behavior;
    public BFE_Enum_DummyReactionBehavior dummy_on_wakeup_behavior;
    public BFE_Enum_DummyReactionBehavior dummy_on_block_behavior;
    public BFE_Enum_DummyReactionBehavior dummy_being_threaten_behavior;
    public BFE_Enum_DummyBeingAttackedBehavior dummy_being_attacked_behavior;
    public BFE_Enum_DummyHealthOption dummy_health_option;
    public BFE_Enum_DummyHealthOption player_health_option;

    /// <summary>The lesson played in <c>Tutorial</c> mode; none in other modes.</summary>
    public BFE_TutorLessonLink tutor_lesson;

    public BFE_Enum_TutorialCommand tutor_command;
    public int Seed;

    /// <summary>The engine's map asset.</summary>
    public EngineAssetLink Map;

    /// <summary>The engine's simulation settings asset.</summary>
    public EngineAssetLink SimulationConfig;

    public RecordingFlags RecordingFlags;

    /// <summary>The largest serialised form a peer accepts.</summary>
    public const int MaxBytes = 1024;

    /// <summary>
    /// Writes or reads the record: the engine fields (seed, map, simulation settings, recording
    /// flags), then the fight's own fields. One routine serves both directions.
    /// </summary>
    public void Serialize(BitStream stream)
    {
        stream.Serialize(ref Seed);
        SerializeLink(stream, ref Map);
        SerializeLink(stream, ref SimulationConfig);
        stream.SerializeEnum(ref RecordingFlags);
        SerializeUserData(stream);
    }

    /// <summary>The fight's fields; the stage height travels before its width.</summary>
    public void SerializeUserData(BitStream stream)
    {
        stream.Serialize(ref statium_height);
        stream.Serialize(ref statium_width);
        stream.Serialize(ref distance_max);
        stream.SerializeEnum(ref bfe_game_mode);
        stream.Serialize(ref AI_difficulty);
        stream.Serialize(ref AI_difficulty_auto_adjust_range);
        stream.Serialize(ref AI_difficulty_fuzzy);
        stream.SerializeEnum(ref dummy_idle_behavior);
        stream.SerializeEnum(ref dummy_on_wakeup_behavior);
        stream.SerializeEnum(ref dummy_on_block_behavior);
        stream.SerializeEnum(ref dummy_being_threaten_behavior);
        stream.SerializeEnum(ref dummy_being_attacked_behavior);
        stream.SerializeEnum(ref dummy_health_option);
        stream.SerializeEnum(ref player_health_option);
        string? lesson = tutor_lesson.Guid;
        stream.Serialize(ref lesson);
        if (stream.Reading) tutor_lesson = new BFE_TutorLessonLink(lesson);
        stream.SerializeEnum(ref tutor_command);
    }

    /// <summary>The serialised record (whole bytes); a record over <see cref="MaxBytes"/> raises the stream's overflow error.</summary>
    public static byte[] ToByteArray(RuntimeConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        var stream = new BitStream(MaxBytes);
        config.Serialize(stream);
        return stream.ToArray();
    }

    /// <summary>A new record read from the bytes; stream errors propagate to the caller.</summary>
    public static RuntimeConfig FromByteArray(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var config = new RuntimeConfig();
        config.Serialize(BitStream.ForReading(data));
        return config;
    }

    /// <summary>Debug text: a line break, then the seed, the two engine links and the recording flags, a line each.</summary>
    public string Dump()
    {
        var text = new StringBuilder();
        text.Append('\n');
        text.Append("Seed: ").Append(Seed.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append('\n');
        text.Append("Map.Guid: ").Append(Map.Guid).Append('\n');
        text.Append("SimulationConfig.Guid: ").Append(SimulationConfig.Guid).Append('\n');
        text.Append("RecordingFlags: ").Append(RecordingFlags.ToString()).Append('\n');
        return text.ToString();
    }

    private static void SerializeLink(BitStream stream, ref EngineAssetLink link)
    {
        string? guid = link.Guid;
        stream.Serialize(ref guid);
        if (stream.Reading) link = new EngineAssetLink(guid);
    }
}

public enum BFE_Enum_GameMode
{
    Test_Scene = 0,
    BF = 1,
    Training = 2,
    Tutorial = 3,
    Survival = 4,
    BeatEmUp = 5,
}

public enum BFE_Enum_DummyOnIdleBehavior
{
    None = 0,
    WalkLeft = 1,
    WalkRight = 2,
    JumpLeft = 3,
    JumpStraight = 4,
    JumpRight = 5,
}

public enum BFE_Enum_DummyReactionBehavior
{
    None = 0,
    Jump = 1,
    Block = 2,
    Block_CrossUp = 3,
    BackDash = 4,
    Tap = 5,
    EX = 6,
    Super = 7,
}

public enum BFE_Enum_DummyBeingAttackedBehavior
{
    None = 0,
    AirRecovery = 1,
    ComboBreaker = 2,
    QuickStand = 3,
}

public enum BFE_Enum_DummyHealthOption
{
    Full = 0,
    FHGB = 1,
    Critical = 2,
}

public enum BFE_Enum_TutorialCommand
{
    None = 0,
    Restart_ThisSession = 1,
    Restart_LastSession = 2,
    Restart = 3,
    Next_Session = 4,
    Skip_Step = 5,
    Skip_Session = 6,
}
