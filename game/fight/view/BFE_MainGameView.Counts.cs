using Brackenfall.Sim;

namespace Brackenfall.Game.Fight.View;

/// <summary>The view's diagnostic entity counts: the most entities of each kind one frame held, logged when the view ends.</summary>
public sealed unsafe partial class BFE_MainGameView
{
    public int max_AttackEntity, max_BuffEntity, max_TriggerEntity, max_MoveEntity, max_CharacterEntity;
    public int max_HitboxEntity_Body, max_HitboxEntity_Hit, max_HitboxEntity_Hurt, max_HitboxEntity_Thread, max_Other;

    /// <summary>
    /// Counts the current frame's live entities by kind and raises each maximum to its count.
    /// Characters are not counted and there is no buff kind, so those two stay 0; every entity of
    /// no counted kind is "other".
    /// </summary>
    public void CountEntity()
    {
        if (Session?.FrameCurrent is not Frame f) return;
        int attack = Count(f.GetAllBFE_AttackEntities(false)), trigger = Count(f.GetAllBFE_TriggerEntities(false)), move = Count(f.GetAllBFE_MoveEntities(false));
        int body = Count(f.GetAllBFE_HitboxEntity_Bodies(false)), hit = Count(f.GetAllBFE_HitboxEntity_Hits(false));
        int hurt = Count(f.GetAllBFE_HitboxEntity_Hurts(false)), thread = Count(f.GetAllBFE_HitboxEntity_Threads(false));
        int characters = Count(f.GetAllBFE_CharacterEntities(false));
        int other = f.GetAllEntities(false).Count - characters - attack - trigger - move - body - hit - hurt - thread;
        max_AttackEntity = Math.Max(max_AttackEntity, attack);
        max_TriggerEntity = Math.Max(max_TriggerEntity, trigger);
        max_MoveEntity = Math.Max(max_MoveEntity, move);
        max_HitboxEntity_Body = Math.Max(max_HitboxEntity_Body, body);
        max_HitboxEntity_Hit = Math.Max(max_HitboxEntity_Hit, hit);
        max_HitboxEntity_Hurt = Math.Max(max_HitboxEntity_Hurt, hurt);
        max_HitboxEntity_Thread = Math.Max(max_HitboxEntity_Thread, thread);
        max_Other = Math.Max(max_Other, other);
    }

    private static int Count<T>(EntityIterator<T> it) where T : unmanaged, IEntityPoolMember<T>
    {
        int n = 0;
        while (it.Next()) n++;
        return n;
    }

    /// <summary>The message the view logs when it ends.</summary>
    public string CountsMessage() =>
        "Counts\nmax_AttackEntity" + max_AttackEntity + "\nmax_BuffEntity" + max_BuffEntity + "\nmax_TriggerEntity" + max_TriggerEntity
        + "\nmax_MoveEntity" + max_MoveEntity + "\nmax_CharacterEntity" + max_CharacterEntity + "\nmax_HitboxEntity_Body" + max_HitboxEntity_Body
        + "\nmax_HitboxEntity_Hit" + max_HitboxEntity_Hit + "\nmax_HitboxEntity_Hurt" + max_HitboxEntity_Hurt
        + "\nmax_HitboxEntity_Thread" + max_HitboxEntity_Thread + "\nmax_Other" + max_Other;
}
