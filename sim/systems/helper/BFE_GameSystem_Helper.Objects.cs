using Brackenfall.Lockstep;

namespace Brackenfall.Sim;

// Camera hand-back and removal of spawned objects.
public static unsafe partial class BFE_GameSystem_Helper
{
    /// <summary>
    /// Hands the camera back to the fight view: raises a camera event that plays nothing and
    /// shows both teams, then clears the camera owner. With <paramref name="check_owner"/> only
    /// the character that holds the camera can do so.
    /// </summary>
    public static void ResetCamera(Frame f, BFE_CharacterEntity* character, bool check_owner)
    {
        var self = RefOf(character);
        if (check_owner && self != f.Global->Camera_Controller) return;
        f.Events.BFE_CameraEffect(self, false, BFE_CameraEffect_Type.NONE, true, true, false,
            BFE_Enum_Target.Self, FPVector3.Zero, FP._0, BFE_Enum_Target.Self, FPVector3.Zero, FP._0, FP._0, FP._0);
        f.Global->Camera_Controller = default;
    }

    public static void ResetCamera(Frame f, EntityRefBFE_CharacterEntity character, bool check_owner) =>
        ResetCamera(f, f.GetBFE_CharacterEntity(character), check_owner);

    /// <summary>
    /// Removes a character with everything it owns: its triggers and boxes, its attacks, the
    /// attack it was last hit by, its moves, then the character itself. Destruction takes effect
    /// after the tick; every lookup stops finding them at once.
    /// </summary>
    public static void DeleteObject(Frame f, BFE_CharacterEntity* obj)
    {
        if (obj == null) return;
        var self = obj->EntityRef;

        var triggers = f.GetAllBFE_TriggerEntities(false);
        while (triggers.Next())
            if (triggers.Current->Signature.Owner == self) f.DestroyEntity((Entity*)triggers.Current);

        var bodies = f.GetAllBFE_HitboxEntity_Bodies(false);
        while (bodies.Next())
            if (bodies.Current->Signature.Owner == self) f.DestroyBFE_HitboxEntity_Body(bodies.Current);

        var hurts = f.GetAllBFE_HitboxEntity_Hurts(false);
        while (hurts.Next())
            if (hurts.Current->Signature.Owner == self) f.DestroyBFE_HitboxEntity_Hurt(hurts.Current);

        var hits = f.GetAllBFE_HitboxEntity_Hits(false);
        while (hits.Next())
            if (hits.Current->Signature.Owner == self) f.DestroyBFE_HitboxEntity_Hit(hits.Current);

        var threats = f.GetAllBFE_HitboxEntity_Threads(false);
        while (threats.Next())
            if (threats.Current->Signature.Owner == self) f.DestroyBFE_HitboxEntity_Thread(threats.Current);

        var attacks = f.GetAllBFE_AttackEntities(false);
        while (attacks.Next())
            if (attacks.Current->Signature.Owner == self) f.DestroyBFE_AttackEntity(attacks.Current);

        f.DestroyBFE_AttackEntity(f.GetBFE_AttackEntity(obj->BFE_CharacterVortex.Attacked_By));

        var moves = f.GetAllBFE_MoveEntities(false);
        while (moves.Next())
            if (moves.Current->Owner == self) f.DestroyBFE_MoveEntity(moves.Current);

        f.DestroyEntity((Entity*)obj);
    }

    public static void DeleteObject(Frame f, EntityRefBFE_CharacterEntity obj) =>
        DeleteObject(f, f.GetBFE_CharacterEntity(obj));

    /// <summary>Deletes every spawned object of the team, in pool order.</summary>
    public static void RemoveAllProjectiles(Frame f, BFE_Enum_CharacterTeam team)
    {
        var it = f.GetAllBFE_CharacterEntities(false);
        while (it.Next())
        {
            var c = it.Current;
            if (c->Character_Type == BFE_Enum_CharacterType.Scene_Object && c->Current_Team == team) DeleteObject(f, c);
        }
    }
}
