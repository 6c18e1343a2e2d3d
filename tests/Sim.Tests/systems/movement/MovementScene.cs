using Brackenfall.Lockstep;

namespace Brackenfall.Sim.Tests.Systems.Movement;

/// <summary>
/// A fight over the movement system alone, on a stage from -10 to 10 with a largest fighter
/// distance of 20. <see cref="BodyMove"/> is a move whose body record gives its owner one box of
/// half width 0.5 and half height 1 around its position; <see cref="WithBody"/> puts a character
/// into it the way a move change does.
/// </summary>
internal sealed unsafe class MovementScene : IDisposable
{
    public const int StageWidth = 10;

    public MovementScene(int distanceMax = 20, Action<FightFixture>? build = null)
    {
        Body = new BFE_MoveFrameData_HitBox_BodyFrame { frame_begin = 0, frame_end = 1000 };
        Body.hitboxes.Add(new BFE_Hitbox { frame_end = 1000, extends = new FPVector2(HalfWidth, FP._1) });
        Fx = new FightFixture(fx =>
        {
            BodyMove = fx.Move("Body", Body);
            build?.Invoke(fx);
        }, Mover);
        Fx.Tick(f =>
        {
            var g = f.Global;
            g->Stadium_Left = -StageWidth;
            g->Stadium_Right = StageWidth;
            g->Distance_Max = distanceMax;
        });
    }

    public static FP HalfWidth => FP._0_50;

    public FightFixture Fx { get; }
    public BFE_GameSystem_MovementCoordinator Mover { get; } = new();
    public BFE_MoveFrameData_HitBox_BodyFrame Body { get; }
    public BFE_MoveData BodyMove { get; private set; } = null!;

    public BFE_CharacterEntity* Get(EntityRefBFE_CharacterEntity c) => Fx.Get(c);

    public void Tick(Action<Frame>? inTick = null) => Fx.Tick(inTick);

    /// <summary>A fighter standing in <see cref="BodyMove"/> with its body box in place.</summary>
    public EntityRefBFE_CharacterEntity AddWithBody(Frame f, BFE_Enum_CharacterTeam team, FP x, BFE_Enum_CharacterBodyOrientation facing)
    {
        var c = Fx.AddCharacter(f, team, 0, facing, move: BodyMove);
        f.GetBFE_CharacterEntity(c)->Transform2D.Position.X = x;
        WithBody(f, c);
        return c;
    }

    public void WithBody(Frame f, EntityRefBFE_CharacterEntity c) => Body.OnCreateHitboxEntity(f, 0, c, true);

    /// <summary>A hit instance of <paramref name="record"/> on <paramref name="target"/>, pushing toward <paramref name="direction"/>.</summary>
    public static BFE_AttackEntity* Hit(Frame f, EntityRefBFE_CharacterEntity target, BFE_MoveFrameData_HitBox_HitFrame record,
        BFE_Enum_CharacterBodyOrientation direction, BFE_Enum_Attack_HitStatus status)
    {
        var a = f.CreateBFE_AttackEntity();
        a->Signature.Frame_To_Destroy = 10000;
        a->Signature.Frame_Data = AssetRefBFE_MoveFrameData.Of(record);
        a->Fields.Hit_Orientation = direction;
        a->Fields.Hit_Status = status;
        f.GetBFE_CharacterEntity(target)->BFE_CharacterVortex.Attacked_By = a->EntityRef;
        return a;
    }

    /// <summary>The events of type <typeparamref name="T"/> raised in the last tick, oldest first.</summary>
    public List<T> Events<T>() where T : EventBase
    {
        var list = new List<T>();
        for (var e = Fx.Frame.EventHead; e != null; e = e.Tail)
            if (e is T t) list.Add(t);
        list.Reverse();
        return list;
    }

    public List<EventBFE_Effect> Effects(BFE_Effect_Type type) => Events<EventBFE_Effect>().Where(e => e.effect_type == type).ToList();

    public void Dispose() => Fx.Dispose();
}
