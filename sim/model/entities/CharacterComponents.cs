/*
 * Defines the blittable-style state blocks that make up a character in the simulation, and the
 * code that streams them. Each struct has two matching paths: Serialize passes fields by
 * reference, so one method can serve a stream that stores into them as well as one that takes from
 * them, while Write only emits. Both visit the fields in the same order, and that order, not the
 * memory layout, defines the stream; in two structs the two differ. BFE_CharacterMeter nests
 * BFE_SkillCoolDown and hands the stream or writer down to it. A new field therefore needs a place
 * in the struct, the same position in both methods, and a check of the declared Size.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Brackenfall.Lockstep;

namespace Brackenfall.Sim;

// The character entity's components, in the order they follow each other in its slot (the
// entity struct and its own fields are generated from model/fight.sim). Each is laid out in
// declaration order with 4-byte packing.

/// <summary>A character's recognised input: per button the ticks it has been held, and the tick's recognised actions.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 4, Size = 96)]
public struct BFE_InputBuffer
{
    /// <summary>
    /// The fifteen counters from here to Skill_Btn_Spec are plain ints, so they fill offsets 0 to
    /// 59 without gaps and the recognised results begin at offset 60.
    /// </summary>
    public int Left;
    public int Right;
    public int Up;
    public int Down;
    public int Tap;
    public int Jump;
    public int Swipe_Up;
    public int Swipe_Down;
    public int Swipe_Left;
    public int Swipe_Right;
    public int Skill_Btn_A;
    public int Skill_Btn_B;
    public int Skill_Btn_C;
    public int Skill_Btn_Super;
    public int Skill_Btn_Spec;
    public BFE_Enum_ZInput Final_ZInput;
    public BFE_Enum_MovementInput Final_Movement;
    public BFE_Enum_InputState Final_Movement_State;
    public int Final_Movement_Buffer;
    public BFE_Enum_AttackInput Final_Attack;
    public BFE_Enum_InputState Final_Attack_State;
    public int Final_Attack_Buffer;
    /// <summary>
    /// With four-byte enums this flag sits at offset 88 and is followed by three padding bytes,
    /// which puts the last field at 92 and ends the struct at the declared 96.
    /// </summary>
    public bool Final_Menu_Pressed;
    public BFE_Enum_AttackInput Final_Input_Override;

    /// <summary>
    /// Follows declaration order exactly. Fields are streamed one at a time, so padding bytes never
    /// enter the data and their content cannot make two equal states stream differently.
    /// </summary>
    public void Serialize(BitStream stream)
    {
        stream.Serialize(ref Left);
        stream.Serialize(ref Right);
        stream.Serialize(ref Up);
        stream.Serialize(ref Down);
        stream.Serialize(ref Tap);
        stream.Serialize(ref Jump);
        stream.Serialize(ref Swipe_Up);
        stream.Serialize(ref Swipe_Down);
        stream.Serialize(ref Swipe_Left);
        stream.Serialize(ref Swipe_Right);
        stream.Serialize(ref Skill_Btn_A);
        stream.Serialize(ref Skill_Btn_B);
        stream.Serialize(ref Skill_Btn_C);
        stream.Serialize(ref Skill_Btn_Super);
        stream.Serialize(ref Skill_Btn_Spec);
        // Enums need their own call because a ref argument must match its parameter's type
        // exactly: an enum field cannot be passed where a ref int is expected, even if it has the
        // same width.
        stream.SerializeEnum(ref Final_ZInput);
        stream.SerializeEnum(ref Final_Movement);
        stream.SerializeEnum(ref Final_Movement_State);
        stream.Serialize(ref Final_Movement_Buffer);
        stream.SerializeEnum(ref Final_Attack);
        stream.SerializeEnum(ref Final_Attack_State);
        stream.Serialize(ref Final_Attack_Buffer);
        stream.Serialize(ref Final_Menu_Pressed);
        stream.SerializeEnum(ref Final_Input_Override);
    }

    /// <summary>The same bytes as <see cref="Serialize"/>, write only.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly void Write(ref BitWriter writer)
    {
        // The writes go through a local copy, so the caller's writer does not advance until the
        // copy is stored back. Do not add an early return between the two, or the progress made
        // here is lost to the caller.
        var w = writer;
        w.Write(Left);
        w.Write(Right);
        w.Write(Up);
        w.Write(Down);
        w.Write(Tap);
        w.Write(Jump);
        w.Write(Swipe_Up);
        w.Write(Swipe_Down);
        w.Write(Swipe_Left);
        w.Write(Swipe_Right);
        w.Write(Skill_Btn_A);
        w.Write(Skill_Btn_B);
        w.Write(Skill_Btn_C);
        w.Write(Skill_Btn_Super);
        w.Write(Skill_Btn_Spec);
        w.WriteEnum(Final_ZInput);
        w.WriteEnum(Final_Movement);
        w.WriteEnum(Final_Movement_State);
        w.Write(Final_Movement_Buffer);
        w.WriteEnum(Final_Attack);
        w.WriteEnum(Final_Attack_State);
        w.Write(Final_Attack_Buffer);
        w.Write(Final_Menu_Pressed);
        w.WriteEnum(Final_Input_Override);
        // Hands the advanced position back. Without this assignment the next component would start
        // from the old position and write over this one.
        writer = w;
    }
}

/// <summary>A character's motion state.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 4, Size = 108)]
public struct BFE_CharacterMovement
{
    /// <summary>
    /// The packing matters here. With eight-byte FP values, this flag takes offset 0 and Speed
    /// starts at 4, giving 108 bytes in all; natural eight-byte alignment would start Speed at 8
    /// and grow the struct to 120.
    /// </summary>
    public bool Overrided;
    public FPVector2 Speed;
    public FPVector2 Destination;
    public bool Cornor_Push;
    public FP Cornor_Push_Factor;
    /// <summary>
    /// This flag and the next two share one four-byte unit, at offsets 48, 49 and 50, so
    /// Floor_Height starts at 52. A fourth flag placed directly after them would take the free byte
    /// at 51 and move nothing.
    /// </summary>
    public bool Air_Recorvery;
    public bool Auto_Correct_Orientation;
    public bool Custom_Physics;
    public FP Floor_Height;
    public FP Gravity;
    public FP Friction_Ground;
    public FP Friction_Air;
    public FP Back_Wall_Distance;
    public FP Front_Wall_Distance;
    public FP Z_Position;

    /// <summary>
    /// Stream order equals declaration order, flags included. The flags are streamed where they
    /// stand among the fixed-point values, so grouping them in the struct to save padding would not
    /// by itself change the stream.
    /// </summary>
    public void Serialize(BitStream stream)
    {
        stream.Serialize(ref Overrided);
        stream.Serialize(ref Speed);
        stream.Serialize(ref Destination);
        stream.Serialize(ref Cornor_Push);
        stream.Serialize(ref Cornor_Push_Factor);
        stream.Serialize(ref Air_Recorvery);
        stream.Serialize(ref Auto_Correct_Orientation);
        stream.Serialize(ref Custom_Physics);
        stream.Serialize(ref Floor_Height);
        stream.Serialize(ref Gravity);
        stream.Serialize(ref Friction_Ground);
        stream.Serialize(ref Friction_Air);
        stream.Serialize(ref Back_Wall_Distance);
        stream.Serialize(ref Front_Wall_Distance);
        stream.Serialize(ref Z_Position);
    }

    /// <summary>The same bytes as <see cref="Serialize"/>, write only.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly void Write(ref BitWriter writer)
    {
        // Marked readonly, the method can run on a state held through a readonly reference without
        // a hidden copy of all 108 bytes; only the writer changes.
        var w = writer;
        w.Write(Overrided);
        w.Write(Speed);
        w.Write(Destination);
        w.Write(Cornor_Push);
        w.Write(Cornor_Push_Factor);
        w.Write(Air_Recorvery);
        w.Write(Auto_Correct_Orientation);
        w.Write(Custom_Physics);
        w.Write(Floor_Height);
        w.Write(Gravity);
        w.Write(Friction_Ground);
        w.Write(Friction_Air);
        w.Write(Back_Wall_Distance);
        w.Write(Front_Wall_Distance);
        w.Write(Z_Position);
        writer = w;
    }
}

/// <summary>A character's move and hit state.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 4, Size = 68)]
public struct BFE_CharacterVortex
{
    /// <summary>
    /// The backing fields are public because the struct is plain data; code that must change a
    /// reference in place has to use them and not the properties below, which hand out copies.
    /// </summary>
    public AssetRefBFE_MoveData _Prev_Move_Data;
    public AssetRefBFE_MoveData _Next_Move_Data;
    public EntityRefBFE_TriggerEntity Next_Move_Trigger;
    public int Next_Move_Start_Frame;
    public int Next_Move_Priority;
    /// <summary>
    /// Thirteen one-byte flags start here on a four-byte boundary, which leaves three bytes before
    /// the next int could begin. The start-frame state uses the first of these.
    /// </summary>
    public bool Hit_Confirm;
    public bool Hit_Defend;
    public bool Hit_Ground;
    public bool Hit_Wall;
    public bool Being_Thread;
    public bool Can_Defence;
    public bool Defending;
    public bool Attack_FHGB;
    public bool Attack_Blockable;
    public bool Attack_HitAir;
    public bool Attack_ArmorBreaker;
    public bool Attack_Grab;
    public bool Attack_Projectile;

    /// <summary>
    /// How much of the current move's start frame has run (the change that made the move begins
    /// it; an entity-manager pass runs it), so that the entity manager does not run it again
    /// before the move first advances. One byte in the padding after the flags; streamed last, after
    /// every other field, so theirs keep their order.
    /// </summary>
    public BFE_Enum_StartFrameState Start_Frame_State;
    /// <summary>
    /// Two padding bytes remain before this int: thirteen flags plus the one-byte state make 14,
    /// rounded up to 16. Widening the state to four bytes would push this field and those after it
    /// along by four.
    /// </summary>
    public int Body_Armor;
    public EntityRefBFE_AttackEntity Attacked_By;
    public BFE_Enum_CharacterBodyPosition Body_Position;
    public BFE_Enum_CharacterBodyOrientation Body_Orientation;
    public int Block_Number;
    public BFE_Enum_MoveChain_EventCode MoveChain_EventCode;

    /// <summary>
    /// The getter returns the reference by value. Calling a mutating method on the result would
    /// change a temporary, so replace the whole value through the setter instead.
    /// </summary>
    public AssetRefBFE_MoveData Prev_Move_Data { readonly get => _Prev_Move_Data; set => _Prev_Move_Data = value; }
    public AssetRefBFE_MoveData Next_Move_Data { readonly get => _Next_Move_Data; set => _Next_Move_Data = value; }

    /// <summary>Plain values first, then the four references, though the asset references are declared first; the start-frame state last.</summary>
    public void Serialize(BitStream stream)
    {
        // Starts with the fourth declared field, since the references before it are streamed
        // later. Sorting these calls into declaration order would change the data, and Write would
        // no longer match.
        stream.Serialize(ref Next_Move_Start_Frame);
        stream.Serialize(ref Next_Move_Priority);
        stream.Serialize(ref Hit_Confirm);
        stream.Serialize(ref Hit_Defend);
        stream.Serialize(ref Hit_Ground);
        stream.Serialize(ref Hit_Wall);
        stream.Serialize(ref Being_Thread);
        stream.Serialize(ref Can_Defence);
        stream.Serialize(ref Defending);
        stream.Serialize(ref Attack_FHGB);
        stream.Serialize(ref Attack_Blockable);
        stream.Serialize(ref Attack_HitAir);
        stream.Serialize(ref Attack_ArmorBreaker);
        stream.Serialize(ref Attack_Grab);
        stream.Serialize(ref Attack_Projectile);
        stream.Serialize(ref Body_Armor);
        stream.SerializeEnum(ref Body_Position);
        stream.SerializeEnum(ref Body_Orientation);
        stream.Serialize(ref Block_Number);
        stream.SerializeEnum(ref MoveChain_EventCode);
        // Called on the field and not on the property: the property would return a copy, and a
        // value read from the stream would be stored in that copy and dropped.
        _Prev_Move_Data.Serialize(stream);
        _Next_Move_Data.Serialize(stream);
        Next_Move_Trigger.Serialize(stream);
        Attacked_By.Serialize(stream);
        // Stays at the end although the field is declared in the middle; moving it up beside the
        // flags would shift the position of each value after it in the stream.
        stream.SerializeEnum(ref Start_Frame_State);
    }

    /// <summary>The same bytes as <see cref="Serialize"/>, write only.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly void Write(ref BitWriter writer)
    {
        var w = writer;
        w.Write(Next_Move_Start_Frame);
        w.Write(Next_Move_Priority);
        w.Write(Hit_Confirm);
        w.Write(Hit_Defend);
        w.Write(Hit_Ground);
        w.Write(Hit_Wall);
        w.Write(Being_Thread);
        w.Write(Can_Defence);
        w.Write(Defending);
        w.Write(Attack_FHGB);
        w.Write(Attack_Blockable);
        w.Write(Attack_HitAir);
        w.Write(Attack_ArmorBreaker);
        w.Write(Attack_Grab);
        w.Write(Attack_Projectile);
        w.Write(Body_Armor);
        w.WriteEnum(Body_Position);
        w.WriteEnum(Body_Orientation);
        w.Write(Block_Number);
        w.WriteEnum(MoveChain_EventCode);
        // The nested writes receive the local w, not the writer parameter. The parameter still
        // holds the position from before this method, so using it would overwrite the values above
        // and then be replaced by w at the end.
        _Prev_Move_Data.Write(ref w);
        _Next_Move_Data.Write(ref w);
        Next_Move_Trigger.Write(ref w);
        Attacked_By.Write(ref w);
        w.WriteEnum(Start_Frame_State);
        writer = w;
    }
}

/// <summary>A character's meters: health, super meter, counters, skill cooldowns and combo records.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 4, Size = 268)]
public struct BFE_CharacterMeter
{
    public FP HP_Solid;
    public FP HP_Recoverable;
    public FP HP_Regen;
    public FP HP_Max;
    public FP HP_GuardBreakAmount;
    public FP SP;
    public FP SP_Regen;
    public FP SP_Max;
    public int Counter_1;
    public int Counter_2;
    public int Counter_3;
    /// <summary>
    /// Eight FP values and three ints put this flag at offset 76; three padding bytes follow, and
    /// Skill_1 starts at 80.
    /// </summary>
    public bool Use_General_Cooldown;
    /// <summary>
    /// The five cooldowns are embedded by value, 32 bytes each, so they span offsets 80 to 239 and
    /// Combo lands at 240. Resizing BFE_SkillCoolDown by 4 bytes changes this struct by 20, and its
    /// Size must follow.
    /// </summary>
    public BFE_SkillCoolDown Skill_1;
    public BFE_SkillCoolDown Skill_2;
    public BFE_SkillCoolDown Skill_3;
    public BFE_SkillCoolDown Skill_Spec;
    public BFE_SkillCoolDown Skill_General;
    public int Combo;
    public int Combo_Damage;
    public int Max_Combo;
    public int Max_Combo_Damage;
    public int Last_Combo;
    public int Last_Combo_Damage;
    public int Last_Damage_Taken;

    public void Serialize(BitStream stream)
    {
        stream.Serialize(ref HP_Solid);
        stream.Serialize(ref HP_Recoverable);
        stream.Serialize(ref HP_Regen);
        stream.Serialize(ref HP_Max);
        stream.Serialize(ref HP_GuardBreakAmount);
        stream.Serialize(ref SP);
        stream.Serialize(ref SP_Regen);
        stream.Serialize(ref SP_Max);
        stream.Serialize(ref Counter_1);
        stream.Serialize(ref Counter_2);
        stream.Serialize(ref Counter_3);
        stream.Serialize(ref Use_General_Cooldown);
        // The combo records are streamed ahead of the skill cooldowns, though they are declared
        // after them. Keep this order here and in Write.
        stream.Serialize(ref Combo);
        stream.Serialize(ref Combo_Damage);
        stream.Serialize(ref Max_Combo);
        stream.Serialize(ref Max_Combo_Damage);
        stream.Serialize(ref Last_Combo);
        stream.Serialize(ref Last_Combo_Damage);
        stream.Serialize(ref Last_Damage_Taken);
        // Each call works on the embedded field itself, so values read from the stream land in
        // this struct. Copying a skill to a local first would lose them.
        Skill_1.Serialize(stream);
        Skill_2.Serialize(stream);
        Skill_3.Serialize(stream);
        Skill_Spec.Serialize(stream);
        Skill_General.Serialize(stream);
    }

    /// <summary>The same bytes as <see cref="Serialize"/>, write only.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly void Write(ref BitWriter writer)
    {
        var w = writer;
        w.Write(HP_Solid);
        w.Write(HP_Recoverable);
        w.Write(HP_Regen);
        w.Write(HP_Max);
        w.Write(HP_GuardBreakAmount);
        w.Write(SP);
        w.Write(SP_Regen);
        w.Write(SP_Max);
        w.Write(Counter_1);
        w.Write(Counter_2);
        w.Write(Counter_3);
        w.Write(Use_General_Cooldown);
        w.Write(Combo);
        w.Write(Combo_Damage);
        w.Write(Max_Combo);
        w.Write(Max_Combo_Damage);
        w.Write(Last_Combo);
        w.Write(Last_Combo_Damage);
        w.Write(Last_Damage_Taken);
        // Each nested Write copies w, advances its own copy and stores it back, so the next skill
        // continues where the last one ended.
        Skill_1.Write(ref w);
        Skill_2.Write(ref w);
        Skill_3.Write(ref w);
        Skill_Spec.Write(ref w);
        Skill_General.Write(ref w);
        writer = w;
    }
}

/// <summary>Cooldown progress and stocks of one skill.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 4, Size = 32)]
public struct BFE_SkillCoolDown
{
    /// <summary>
    /// Three eight-byte FP values and two ints fill the 32 bytes exactly, at offsets 0, 8, 16, 24
    /// and 28, with no padding.
    /// </summary>
    public FP CD;
    public FP CD_Regen;
    public FP CD_Max;
    public int Stock;
    public int Stock_Max;

    /// <summary>
    /// Called five times by BFE_CharacterMeter.Serialize, so a field added here appears five times
    /// in a character's stream.
    /// </summary>
    public void Serialize(BitStream stream)
    {
        stream.Serialize(ref CD);
        stream.Serialize(ref CD_Regen);
        stream.Serialize(ref CD_Max);
        stream.Serialize(ref Stock);
        stream.Serialize(ref Stock_Max);
    }

    /// <summary>The same bytes as <see cref="Serialize"/>, write only.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly void Write(ref BitWriter writer)
    {
        var w = writer;
        w.Write(CD);
        w.Write(CD_Regen);
        w.Write(CD_Max);
        w.Write(Stock);
        w.Write(Stock_Max);
        writer = w;
    }
}

/// <summary>The visual effect running on a character's body.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 4, Size = 16)]
public struct BFE_CharacterBodyEffect
{
    public BFE_Enum_BodyEffectType effect_type;
    public FP local_effect_time;
    /// <summary>
    /// With a four-byte enum and an eight-byte FP before it, this flag is at offset 12; the three
    /// bytes after it are padding that brings the struct to 16.
    /// </summary>
    public bool reset_on_move_end;

    public void Serialize(BitStream stream)
    {
        stream.SerializeEnum(ref effect_type);
        stream.Serialize(ref local_effect_time);
        stream.Serialize(ref reset_on_move_end);
    }

    /// <summary>The same bytes as <see cref="Serialize"/>, write only.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly void Write(ref BitWriter writer)
    {
        var w = writer;
        w.WriteEnum(effect_type);
        w.Write(local_effect_time);
        w.Write(reset_on_move_end);
        writer = w;
    }
}

/// <summary>The computer opponent's progress through its strategies; -1 indexes mean none chosen.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 4, Size = 16)]
public struct BFE_CharacterAI
{
    /// <summary>
    /// Zero is a valid index, so a zero-filled struct does not mean that nothing is chosen; the
    /// three indexes have to be set to -1 explicitly for that.
    /// </summary>
    public int current_AI_strategy_index;
    public int current_AI_sequence_index;
    public int current_AI_input_index;
    public int last_commit_frame;

    /// <summary>
    /// Passes the indexes through as they are, with no range check, so -1 is streamed like any
    /// other int.
    /// </summary>
    public void Serialize(BitStream stream)
    {
        stream.Serialize(ref current_AI_strategy_index);
        stream.Serialize(ref current_AI_sequence_index);
        stream.Serialize(ref current_AI_input_index);
        stream.Serialize(ref last_commit_frame);
    }

    /// <summary>The same bytes as <see cref="Serialize"/>, write only.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly void Write(ref BitWriter writer)
    {
        var w = writer;
        w.Write(current_AI_strategy_index);
        w.Write(current_AI_sequence_index);
        w.Write(current_AI_input_index);
        w.Write(last_commit_frame);
        writer = w;
    }
}
