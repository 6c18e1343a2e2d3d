using Brackenfall.Lockstep;

namespace Brackenfall.Sim;

/// <summary>The kind of a computer-opponent condition; it decides which fields are read.</summary>
public enum BFE_AI_Condition_Type
{
    NONE = 0,
    GROUP = 1,
    INPUT = 2,
    EVENT = 3,
    METER = 4,
    DISTANCE = 5,
}

/// <summary>What a distance condition measures to.</summary>
public enum BFE_Enum_Distance_Target
{
    OPPONENT = 0,
    OPPONENT_PROJECTILE = 1,
    MY_TEAM_MAIN = 2,
    MY_PROJECTILE = 3,
    FRONT_WALL = 4,
    BACK_WALL = 5,
}

/// <summary>Whether a distance condition reads a horizontal distance or a height.</summary>
public enum BFE_Enum_Distance_Gauge
{
    DISTANCE = 0,
    HEIGHT = 1,
}

/// <summary>
/// A precondition of a computer-opponent sequence: one flat record for every kind, of which only
/// the fields of its <see cref="condition_type"/> are read. Groups name other conditions of the
/// same sequence by index. Evaluation reads the frame only and never draws a random number.
/// </summary>
public unsafe class BFE_AI_Condition
{
    public BFE_AI_Condition_Type condition_type;

    /// <summary>How the entry combines inside a group.</summary>
    public BFE_Enum_ConditionOperator operation;

    public FP distance_value;
    public BFE_Enum_Distance_Target distance_target;
    public BFE_Enum_Distance_Gauge distance_gauge;
    public BFE_Enum_MeterConditionSign distance_sign;

    public BFE_Enum_Target event_target;
    public BFE_Enum_Event event_code;

    public BFE_Enum_Target meter_target;
    public BFE_Enum_MeterSelection meter_select;
    public BFE_Enum_MeterConditionSign meter_sign;
    public int meter_value;

    /// <summary>Indices into the sequence's <c>conditions</c>, combined left to right.</summary>
    public List<int> condition_index_list = new();

    /// <summary>
    /// Whether the condition holds for <paramref name="owner"/> at this tick; groups look their
    /// members up in <paramref name="conditions_pool"/>. <c>NONE</c>, <c>INPUT</c> and unknown kinds hold.
    /// </summary>
    public bool IsValid(Frame f, BFE_CharacterEntity* owner, List<BFE_AI_Condition> conditions_pool) =>
        IsValid(f, owner, conditions_pool, 0);

    private bool IsValid(Frame f, BFE_CharacterEntity* owner, List<BFE_AI_Condition> pool, int depth) => condition_type switch
    {
        BFE_AI_Condition_Type.GROUP => IsValid_Group(f, owner, pool, depth),
        BFE_AI_Condition_Type.EVENT => IsValid_Event(f, owner),
        BFE_AI_Condition_Type.METER => IsValid_Meter(f, owner),
        BFE_AI_Condition_Type.DISTANCE => IsValid_Distance(f, owner),
        _ => true,
    };

    /// <summary>
    /// Members combine strictly left to right: an <c>AND</c> member is evaluated only while the
    /// result is true, every other member (<c>OR</c> and <c>NOT</c> alike; there is no negation
    /// here) only while it is false. An empty list holds.
    /// </summary>
    public bool IsValid_Group(Frame f, BFE_CharacterEntity* owner, List<BFE_AI_Condition> conditions_pool) =>
        IsValid_Group(f, owner, conditions_pool, 0);

    /// <remarks>
    /// An index outside the pool, or an empty entry, is passed over. Groups that name each other
    /// in a ring cannot be meant: nesting deeper than the pool has entries fails the innermost
    /// group instead of recursing without end.
    /// </remarks>
    private bool IsValid_Group(Frame f, BFE_CharacterEntity* owner, List<BFE_AI_Condition> pool, int depth)
    {
        if (pool == null) return true;
        if (depth > pool.Count) return false;
        bool a = true;
        foreach (int i in condition_index_list)
        {
            if ((uint)i >= (uint)pool.Count) continue;
            var c = pool[i];
            if (c == null) continue;
            if (c.operation == BFE_Enum_ConditionOperator.AND)
            {
                if (a) a = c.IsValid(f, owner, pool, depth + 1);
            }
            else if (!a)
            {
                a = c.IsValid(f, owner, pool, depth + 1);
            }
        }
        return a;
    }

    /// <summary>Input conditions of the computer opponent always hold.</summary>
    public bool IsValid_Input(Frame f, BFE_CharacterEntity* owner) => true;

    // The codes the move conditions answer the same way; evaluated by their rule.
    private static readonly BFE_Condition_Event[] SharedEvents = CreateSharedEvents();

    private static BFE_Condition_Event[] CreateSharedEvents()
    {
        var events = new BFE_Condition_Event[(int)BFE_Enum_Event.Standing + 1];
        for (int i = 0; i < events.Length; i++) events[i] = new BFE_Condition_Event { event_code = (BFE_Enum_Event)i };
        return events;
    }

    /// <summary>
    /// An event of the subject (the owner, its team's main character or its opponent by
    /// <see cref="event_target"/>). Unlike move conditions, <c>Defending</c>, <c>Not_Defending</c>,
    /// <c>Armoring</c> and <c>White_Health</c> are tested; unknown codes hold. No subject, no event.
    /// </summary>
    public bool IsValid_Event(Frame f, BFE_CharacterEntity* owner)
    {
        var s = Subject(f, owner, event_target);
        if (s == null) return false;
        ref readonly var vortex = ref s->BFE_CharacterVortex;
        ref readonly var meter = ref s->BFE_CharacterMeter;
        switch (event_code)
        {
            case >= BFE_Enum_Event.Hit_Confirm and <= BFE_Enum_Event.Standing:
                return SharedEvents[(int)event_code].IsValid(f, s->EntityRef, false, false);
            case BFE_Enum_Event.Defending:
                return vortex.Defending || vortex.Can_Defence;
            case BFE_Enum_Event.Not_Defending:
                return !vortex.Defending && !vortex.Can_Defence;
            case BFE_Enum_Event.Armoring:
                return Armoring(f, s);
            case BFE_Enum_Event.White_Health:
                return meter.HP_Recoverable - meter.HP_Solid >= meter.HP_GuardBreakAmount
                    || meter.HP_Recoverable <= meter.HP_GuardBreakAmount;
            default:
                return true;
        }
    }

    // Some live hurt box of the character comes from a hurt record that absorbs hits.
    private static bool Armoring(Frame f, BFE_CharacterEntity* c)
    {
        var self = c->EntityRef;
        var boxes = f.GetAllBFE_HitboxEntity_Hurts(false);
        while (boxes.Next())
        {
            var box = boxes.Current;
            if (box->Signature.Owner != self) continue;
            if (f.FindAsset(box->Signature._Frame_Data) is BFE_MoveFrameData_HitBox_HurtFrame { body_armor: > 0 }) return true;
        }
        return false;
    }

    /// <summary>
    /// A meter of the subject compared with <see cref="meter_value"/>. The random selections read
    /// 0 here: a computer-opponent condition never draws. No subject, no meter: the condition fails.
    /// </summary>
    public bool IsValid_Meter(Frame f, BFE_CharacterEntity* owner)
    {
        var s = Subject(f, owner, meter_target);
        if (s == null) return false;
        return BFE_Condition_Meter.Compare(BFE_Condition_Meter.MeterValue(s, meter_select), meter_sign, meter_value);
    }

    /// <summary>
    /// A height, or a horizontal distance from the owner, compared with <see cref="distance_value"/>.
    /// Projectiles are the first spawned object of the opponent's or the owner's team; without one,
    /// or without an opponent, the condition fails. Walls are the stage edges: the front wall is
    /// the left edge while the owner's side stands at or right of the opponent, the back wall the
    /// right edge while it stands right of the opponent.
    /// </summary>
    public bool IsValid_Distance(Frame f, BFE_CharacterEntity* owner)
    {
        if (owner == null) return false;
        var opponent = BFE_GameSystem_Helper.GetOpponent(f, owner);
        var main = BFE_GameSystem_Helper.GetTeamMainCharacter(f, owner);
        FP v;
        if (distance_gauge == BFE_Enum_Distance_Gauge.HEIGHT)
        {
            var target = distance_target switch
            {
                BFE_Enum_Distance_Target.OPPONENT => opponent,
                BFE_Enum_Distance_Target.OPPONENT_PROJECTILE => opponent == null ? null : BFE_GameSystem_Helper.GetTeamProjectile(f, opponent),
                BFE_Enum_Distance_Target.MY_TEAM_MAIN => main,
                BFE_Enum_Distance_Target.MY_PROJECTILE => BFE_GameSystem_Helper.GetTeamProjectile(f, main),
                _ => null,
            };
            if (target == null) return false;
            v = target->Transform2D.Position.Y;
        }
        else if (distance_gauge == BFE_Enum_Distance_Gauge.DISTANCE)
        {
            FP a;
            switch (distance_target)
            {
                case BFE_Enum_Distance_Target.OPPONENT:
                    if (opponent == null) return false;
                    a = opponent->Transform2D.Position.X;
                    break;
                case BFE_Enum_Distance_Target.OPPONENT_PROJECTILE:
                    var theirs = opponent == null ? null : BFE_GameSystem_Helper.GetTeamProjectile(f, opponent);
                    if (theirs == null) return false;
                    a = theirs->Transform2D.Position.X;
                    break;
                case BFE_Enum_Distance_Target.MY_TEAM_MAIN:
                    a = main->Transform2D.Position.X;
                    break;
                case BFE_Enum_Distance_Target.MY_PROJECTILE:
                    var mine = BFE_GameSystem_Helper.GetTeamProjectile(f, main);
                    if (mine == null) return false;
                    a = mine->Transform2D.Position.X;
                    break;
                case BFE_Enum_Distance_Target.FRONT_WALL:
                    if (opponent == null) return false;
                    a = main->Transform2D.Position.X >= opponent->Transform2D.Position.X ? f.Global->Stadium_Left : f.Global->Stadium_Right;
                    break;
                case BFE_Enum_Distance_Target.BACK_WALL:
                    if (opponent == null) return false;
                    a = main->Transform2D.Position.X > opponent->Transform2D.Position.X ? f.Global->Stadium_Right : f.Global->Stadium_Left;
                    break;
                default:
                    a = FP._0;
                    break;
            }
            v = FP.Abs(a - owner->Transform2D.Position.X);
        }
        else
        {
            return true;
        }
        return distance_sign switch
        {
            BFE_Enum_MeterConditionSign.EQUAL => v == distance_value,
            BFE_Enum_MeterConditionSign.LARGER_THAN => v > distance_value,
            BFE_Enum_MeterConditionSign.LARGER_OR_EQUAL => v >= distance_value,
            BFE_Enum_MeterConditionSign.SMALLER_THAN => v < distance_value,
            BFE_Enum_MeterConditionSign.SMALLER_OR_EQUAL => v <= distance_value,
            _ => true,
        };
    }

    private static BFE_CharacterEntity* Subject(Frame f, BFE_CharacterEntity* owner, BFE_Enum_Target target)
    {
        if (owner == null) return null;
        return target switch
        {
            BFE_Enum_Target.Team_MainCharacter => BFE_GameSystem_Helper.GetTeamMainCharacter(f, owner),
            BFE_Enum_Target.Opponent_MainCharacter => BFE_GameSystem_Helper.GetOpponent(f, owner),
            _ => owner,
        };
    }
}
