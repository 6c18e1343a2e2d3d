using Brackenfall.Lockstep;

namespace Brackenfall.Sim;

/// <summary>
/// Settings of one player, identical on every peer. A new object is decoded from each received
/// payload and is owned by the player-data record that holds it.
/// </summary>
public sealed class RuntimePlayer
{
    public const int MaxBytes = 8192;

    public BFE_Enum_CharacterType Type;
    public BFE_Enum_CharacterTeam Team;
    public FP StartXPosition;
    public FP StartZPosition;
    public FP Remaining_Life;
    public int Remaingin_SkillA_stock;
    public int Remaingin_SkillB_stock;
    public int Remaingin_SkillC_stock;
    public int Remaingin_Spec_stock;
    public int Remaining_General_stock;
    public FP Remaining_SP;
    public string? Moveset_Setting;
    public List<string> Moveset_List = new();

    /// <summary>The lasting damage buffs built from <see cref="Buff_Setting"/> at set-up; not sent.</summary>
    public List<BFE_BuffData> Buff_List = new();
    public string? Buff_Setting;
    public BFE_CharacterDataLink Character_Data;

    /// <summary>The buttons the computer opponent presses for this player, updated each tick.</summary>
    public Input AI_input;

    /// <summary>
    /// Writes or reads the record. Fixed-point fields travel as their integer part (toward minus
    /// infinity) and are truncated in place in both directions, so sender and receivers hold the same values.
    /// </summary>
    public void SerializeUserData(BitStream stream)
    {
        stream.SerializeEnum(ref Type);
        stream.SerializeEnum(ref Team);
        SerializeIntegerPart(stream, ref StartXPosition);
        SerializeIntegerPart(stream, ref StartZPosition);
        SerializeIntegerPart(stream, ref Remaining_Life);
        stream.Serialize(ref Remaingin_SkillA_stock);
        stream.Serialize(ref Remaingin_SkillB_stock);
        stream.Serialize(ref Remaingin_SkillC_stock);
        stream.Serialize(ref Remaingin_Spec_stock);
        stream.Serialize(ref Remaining_General_stock);
        SerializeIntegerPart(stream, ref Remaining_SP);
        stream.Serialize(ref Moveset_Setting);
        stream.Serialize(ref Buff_Setting);
        string? characterGuid = Character_Data.Guid;
        stream.Serialize(ref characterGuid);
        if (stream.Reading) Character_Data = new BFE_CharacterDataLink(characterGuid);
    }

    public void Serialize(BitStream stream) => SerializeUserData(stream);

    public static byte[] ToByteArray(RuntimePlayer player)
    {
        var stream = new BitStream(MaxBytes);
        player.SerializeUserData(stream);
        return stream.ToArray();
    }

    public static RuntimePlayer FromByteArray(byte[] data)
    {
        var player = new RuntimePlayer();
        player.SerializeUserData(BitStream.ForReading(data));
        return player;
    }

    public string Dump() => "";

    private static void SerializeIntegerPart(BitStream stream, ref FP value)
    {
        int whole = value.AsInt;
        stream.Serialize(ref whole);
        value = whole;
    }
}

/// <summary>A player's settings as kept in a frame: the sender's actor number, the raw payload and the decoded record.</summary>
public sealed record RuntimePlayerData(int ActorId, byte[] Data, RuntimePlayer? Player);
