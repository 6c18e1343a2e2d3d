using Brackenfall.Lockstep;

namespace Brackenfall.Sim;

// The body-position reach table of box collisions and the debug drawing of boxes.
public static unsafe partial class BFE_GameSystem_Helper
{
    // Scratch objects of the box-overlap test, emptied and refilled by every call; they hold
    // nothing between calls. One simulation thread uses them; parallel frames would need a set each.
    internal static readonly List<FP> xlist = new(8);
    internal static readonly List<FP> ylist = new(8);
    internal static readonly BFE_Hitbox hit_box_a = new();
    internal static readonly BFE_Hitbox hit_box_b = new();

    /// <summary>
    /// Whether a box of height class <paramref name="a"/> reaches a box of class
    /// <paramref name="b"/> whose owner currently stands in <paramref name="b_owner_body_position"/>.
    /// </summary>
    public static bool Hitbox_BodyPosition_Check_A_B(BFE_Enum_CharacterBodyPosition a, BFE_Enum_CharacterBodyPosition b, BFE_Enum_CharacterBodyPosition b_owner_body_position)
    {
        bool ownerStands = b_owner_body_position == BFE_Enum_CharacterBodyPosition.Stand;
        return a switch
        {
            BFE_Enum_CharacterBodyPosition.Stand =>
                ownerStands && b is BFE_Enum_CharacterBodyPosition.Stand or BFE_Enum_CharacterBodyPosition.Stand_High or BFE_Enum_CharacterBodyPosition.Stand_Low,
            BFE_Enum_CharacterBodyPosition.Stand_High =>
                ownerStands && b is BFE_Enum_CharacterBodyPosition.Stand or BFE_Enum_CharacterBodyPosition.Stand_High,
            BFE_Enum_CharacterBodyPosition.Stand_Low =>
                ownerStands && b is BFE_Enum_CharacterBodyPosition.Stand or BFE_Enum_CharacterBodyPosition.Stand_Low,
            BFE_Enum_CharacterBodyPosition.Air =>
                b == BFE_Enum_CharacterBodyPosition.Air,
            BFE_Enum_CharacterBodyPosition.Air_And_High => ownerStands
                ? b is BFE_Enum_CharacterBodyPosition.Stand or BFE_Enum_CharacterBodyPosition.Stand_High or BFE_Enum_CharacterBodyPosition.Air
                : b == BFE_Enum_CharacterBodyPosition.Air,
            BFE_Enum_CharacterBodyPosition.Ground =>
                b == BFE_Enum_CharacterBodyPosition.Ground && b_owner_body_position == BFE_Enum_CharacterBodyPosition.Ground,
            BFE_Enum_CharacterBodyPosition.Ground_And_Low =>
                (ownerStands && b is BFE_Enum_CharacterBodyPosition.Stand or BFE_Enum_CharacterBodyPosition.Stand_Low)
                || (b == BFE_Enum_CharacterBodyPosition.Ground && b_owner_body_position == BFE_Enum_CharacterBodyPosition.Ground),
            BFE_Enum_CharacterBodyPosition.ALL => true,
            _ => false,
        };
    }

    /// <summary>
    /// The overlap test of two box records (centre, half size and depth): a new collision entity
    /// holding the centre of the overlap and minus half its depth per axis, or null when the boxes
    /// do not overlap. Boxes that only touch do not overlap; boxes whose depths are further apart
    /// than half their thicknesses never do. When the collision pool is full the overlap cannot be
    /// recorded: it is logged as an error and treated as no overlap.
    /// </summary>
    public static unsafe BFE_CollisionEntity* HitboxEntityCollide(Frame f, BFE_Hitbox hit_box_a, BFE_Hitbox hit_box_b)
    {
        if (FP.Abs(hit_box_a.Z_position - hit_box_b.Z_position) > (hit_box_a.Z_width + hit_box_b.Z_width) / 2) return null;

        var a = hit_box_a.center;
        var b = hit_box_b.center;
        var ea = hit_box_a.extends;
        var eb = hit_box_b.extends;
        FP gx = (FP.Abs(b.X - a.X) - FP.Abs(ea.X) - FP.Abs(eb.X)) / 2;
        FP gy = (FP.Abs(b.Y - a.Y) - FP.Abs(ea.Y) - FP.Abs(eb.Y)) / 2;
        if (gx >= FP._0 || gy >= FP._0) return null;

        var collision = f.CreateBFE_CollisionEntity();
        if (collision == null)
        {
            Log.Error($"Tick {f.Number}: the collision pool is full, an overlap at {a} and {b} is dropped this tick");
            return null;
        }
        collision->Fields.Valid = true;
        collision->Fields.Center = new FPVector2(
            InnerEdgesMiddle(a.X - ea.X, a.X + ea.X, b.X - eb.X, b.X + eb.X),
            InnerEdgesMiddle(a.Y - ea.Y, a.Y + ea.Y, b.Y - eb.Y, b.Y + eb.Y));
        collision->Fields.Extends = new FPVector2(gx, gy);
        return collision;
    }

    /// <summary>The middle of the two inner values of four edges (the second and third in ascending order).</summary>
    private static FP InnerEdgesMiddle(FP e0, FP e1, FP e2, FP e3)
    {
        // A sorting network for four values, so the test needs no shared work list.
        if (e1 < e0) (e0, e1) = (e1, e0);
        if (e3 < e2) (e2, e3) = (e3, e2);
        if (e2 < e0) (e0, e2) = (e2, e0);
        if (e3 < e1) (e1, e3) = (e3, e1);
        if (e2 < e1) (e1, e2) = (e2, e1);
        return (e1 + e2) / 2;
    }

    /// <summary>
    /// Draws every live box as a rectangle outline: body boxes green, hurt boxes cyan, hit boxes
    /// red, threat boxes magenta. Run at the end of every collision step; nothing is drawn while
    /// the host has set no debug line sink.
    /// </summary>
    public static void DrawHitboxEntities(Frame f)
    {
        if (DebugDraw.Sink is { } sink) DrawHitboxEntities(f, sink);
    }

    /// <summary>As <see cref="DrawHitboxEntities(Frame)"/>, into the given sink.</summary>
    public static void DrawHitboxEntities(Frame f, IDebugLineSink sink)
    {
        var bodies = f.GetAllBFE_HitboxEntity_Bodies(false);
        while (bodies.Next()) DrawHitboxEntity(sink, bodies.Current->Position, bodies.Current->Extends, DebugColor.Green);

        var hurts = f.GetAllBFE_HitboxEntity_Hurts(false);
        while (hurts.Next()) DrawHitboxEntity(sink, hurts.Current->Position, hurts.Current->Extends, DebugColor.Cyan);

        var hits = f.GetAllBFE_HitboxEntity_Hits(false);
        while (hits.Next()) DrawHitboxEntity(sink, hits.Current->Position, hits.Current->Extends, DebugColor.Red);

        var threats = f.GetAllBFE_HitboxEntity_Threads(false);
        while (threats.Next()) DrawHitboxEntity(sink, threats.Current->Position, threats.Current->Extends, DebugColor.Magenta);
    }

    /// <summary>The four sides of the rectangle from center − half size to center + half size.</summary>
    public static void DrawHitboxEntity(FPVector2 center, FPVector2 half_size, DebugColor color)
    {
        if (DebugDraw.Sink is { } sink) DrawHitboxEntity(sink, center, half_size, color);
    }

    private static void DrawHitboxEntity(IDebugLineSink sink, FPVector2 center, FPVector2 half_size, DebugColor color)
    {
        var min = center - half_size;
        var max = center + half_size;
        var topLeft = new FPVector2(min.X, max.Y);
        var bottomRight = new FPVector2(max.X, min.Y);
        sink.Line(min, bottomRight, color);
        sink.Line(bottomRight, max, color);
        sink.Line(max, topLeft, color);
        sink.Line(topLeft, min, color);
    }
}
