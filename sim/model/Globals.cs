using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Brackenfall.Lockstep;

namespace Brackenfall.Sim;

/// <summary>
/// The frame's globals block: the input of up to six players, the engine's per-frame state and
/// the fight's global state, each field at a fixed offset. Every byte not covered by a field stays
/// zero, because the checksum hashes the block byte for byte.
/// </summary>
[StructLayout(LayoutKind.Explicit, Size = SIZE)]
public unsafe struct _globals_
{
    public const int SIZE = 1608;
    public const int inputSize = Input.MAX_COUNT;

    [FieldOffset(0)] public Input input0;
    [FieldOffset(192)] public Input input1;
    [FieldOffset(384)] public Input input2;
    [FieldOffset(576)] public Input input3;
    [FieldOffset(768)] public Input input4;
    [FieldOffset(960)] public Input input5;

    // Engine part, filled when the frame is built.
    [FieldOffset(1152)] public PhysicsSettings PhysicsSettings;
    [FieldOffset(1400)] public RNGSession RngSession;
    [FieldOffset(1408)] public AssetRefMap Map;
    [FieldOffset(1412)] public BitSet256 Systems;
    [FieldOffset(1444)] public FP DeltaTime;
    [FieldOffset(1456)] public ulong NavMeshRegions;

    // Fight part, zero until the set-up system's OnInit.
    [FieldOffset(1464)] public int Final_Hit_Count;
    [FieldOffset(1468)] public int Till_Freeze_Frame;
    [FieldOffset(1472)] public int No_Except_Freeze_Frame;
    [FieldOffset(1476)] public int Freeze_Frame;
    [FieldOffset(1480)] public BFE_Enum_FreezeExceptionTarget Freeze_Exception_Target;
    [FieldOffset(1484)] public BFE_Enum_CharacterTeam Freeze_Starter_Team;
    [FieldOffset(1488)] public EntityRefBFE_CharacterEntity Camera_Controller;
    [FieldOffset(1496)] public int Input_Sensitivity;
    [FieldOffset(1500)] public FP Stadium_Left;
    [FieldOffset(1508)] public FP Stadium_Right;
    [FieldOffset(1516)] public FP Distance_Max;
    [FieldOffset(1524)] public BFE_Enum_GameProgress Game_Progress;
    [FieldOffset(1528)] public int Game_Progress_Counter;
    [FieldOffset(1532)] public int Game_Progress_Round;
    [FieldOffset(1536)] public int Team_A_Win_Count;
    [FieldOffset(1540)] public int Team_B_Win_Count;
    [FieldOffset(1544)] public FP Guard_Break_Amount;
    [FieldOffset(1552)] public FP Game_Time;
    [FieldOffset(1560)] public bool Game_Progress_Playable;
    [FieldOffset(1561)] public bool Game_Setup_Completed;

    /// <summary>The winner's victory pose has started in this <c>WINNER</c> state: it starts once. A spare byte after the set-up flag.</summary>
    [FieldOffset(1562)] public bool Victory_Pose_Started;
    [FieldOffset(1564)] public int Tutor_Session_Index;
    [FieldOffset(1568)] public int Tutor_Step_Index;
    [FieldOffset(1572)] public int Tutor_BlockCounter;
    [FieldOffset(1576)] public bool Tutor_Steppass;
    [FieldOffset(1580)] public int ComboBreaker_TeamA;
    [FieldOffset(1584)] public int ComboBreaker_TeamB;
    [FieldOffset(1588)] public EntityRefBFE_CharacterEntity team_A_character_ref;
    [FieldOffset(1596)] public EntityRefBFE_CharacterEntity team_B_character_ref;

    /// <summary>
    /// Writes or reads the block: the fight's fields, the six input slots, the engine's records
    /// (physics settings, random generator, map), the enabled systems, the three references, and
    /// last the victory-pose flag. The physics settings record is empty (the fight has no physics),
    /// so it adds nothing.
    /// </summary>
    public void Serialize(BitStream stream)
    {
        stream.Serialize(ref DeltaTime);
        stream.Serialize(ref NavMeshRegions);
        stream.Serialize(ref Final_Hit_Count);
        stream.Serialize(ref Till_Freeze_Frame);
        stream.Serialize(ref No_Except_Freeze_Frame);
        stream.Serialize(ref Freeze_Frame);
        stream.SerializeEnum(ref Freeze_Exception_Target);
        stream.SerializeEnum(ref Freeze_Starter_Team);
        stream.Serialize(ref Input_Sensitivity);
        stream.Serialize(ref Stadium_Left);
        stream.Serialize(ref Stadium_Right);
        stream.Serialize(ref Distance_Max);
        stream.SerializeEnum(ref Game_Progress);
        stream.Serialize(ref Game_Progress_Counter);
        stream.Serialize(ref Game_Progress_Round);
        stream.Serialize(ref Team_A_Win_Count);
        stream.Serialize(ref Team_B_Win_Count);
        stream.Serialize(ref Guard_Break_Amount);
        stream.Serialize(ref Game_Time);
        stream.Serialize(ref Game_Progress_Playable);
        stream.Serialize(ref Game_Setup_Completed);
        stream.Serialize(ref Tutor_Session_Index);
        stream.Serialize(ref Tutor_Step_Index);
        stream.Serialize(ref Tutor_BlockCounter);
        stream.Serialize(ref Tutor_Steppass);
        stream.Serialize(ref ComboBreaker_TeamA);
        stream.Serialize(ref ComboBreaker_TeamB);
        for (int i = 0; i < inputSize; i++) input(i).Serialize(stream);
        stream.Serialize(ref RngSession.State);
        Map.Serialize(stream);
        Systems.Serialize(stream);
        Camera_Controller.Serialize(stream);
        team_A_character_ref.Serialize(stream);
        team_B_character_ref.Serialize(stream);
        stream.Serialize(ref Victory_Pose_Started);
    }

    /// <summary>The same bytes as <see cref="Serialize"/>, write only.</summary>
    public readonly void Write(ref BitWriter writer)
    {
        writer.Write(DeltaTime);
        writer.Write(NavMeshRegions);
        writer.Write(Final_Hit_Count);
        writer.Write(Till_Freeze_Frame);
        writer.Write(No_Except_Freeze_Frame);
        writer.Write(Freeze_Frame);
        writer.WriteEnum(Freeze_Exception_Target);
        writer.WriteEnum(Freeze_Starter_Team);
        writer.Write(Input_Sensitivity);
        writer.Write(Stadium_Left);
        writer.Write(Stadium_Right);
        writer.Write(Distance_Max);
        writer.WriteEnum(Game_Progress);
        writer.Write(Game_Progress_Counter);
        writer.Write(Game_Progress_Round);
        writer.Write(Team_A_Win_Count);
        writer.Write(Team_B_Win_Count);
        writer.Write(Guard_Break_Amount);
        writer.Write(Game_Time);
        writer.Write(Game_Progress_Playable);
        writer.Write(Game_Setup_Completed);
        writer.Write(Tutor_Session_Index);
        writer.Write(Tutor_Step_Index);
        writer.Write(Tutor_BlockCounter);
        writer.Write(Tutor_Steppass);
        writer.Write(ComboBreaker_TeamA);
        writer.Write(ComboBreaker_TeamB);
        input0.Write(ref writer);
        input1.Write(ref writer);
        input2.Write(ref writer);
        input3.Write(ref writer);
        input4.Write(ref writer);
        input5.Write(ref writer);
        writer.Write(RngSession.State);
        Map.Write(ref writer);
        Systems.Write(ref writer);
        Camera_Controller.Write(ref writer);
        team_A_character_ref.Write(ref writer);
        team_B_character_ref.Write(ref writer);
        writer.Write(Victory_Pose_Started);
    }

    /// <summary>The input slot of player <paramref name="i"/> (0 to 5).</summary>
    [UnscopedRef]
    public ref Input input(int i)
    {
        if ((uint)i >= inputSize) throw new IndexOutOfRangeException($"Input slot {i} is outside 0 to {inputSize - 1}.");
        return ref Unsafe.Add(ref input0, i);
    }
}
