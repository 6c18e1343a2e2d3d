using Brackenfall.Lockstep;

namespace Brackenfall.Sim;

/// <summary>
/// The small operations every rule shares: finding a character's opponent, its team's main
/// character and projectile, freezes, facing, relative positions, effect orientations, the
/// body-position reach table of box collisions, camera reset, deleting spawned objects, move
/// changes and character creation. Every operation works on the frame it is given and keeps no
/// state between calls. Most come in two forms, on entity pointers (valid for the current
/// operation only) and on typed references (resolved again on every call).
/// </summary>
public static unsafe partial class BFE_GameSystem_Helper
{
    // ---- opponents and teams -------------------------------------------------------------------

    /// <summary>
    /// The character's opponent: in pool order, the first <c>Player_Character</c> of another team,
    /// else the <c>AI_Character</c> of another team nearest in x (the first found wins a tie), else
    /// null. Spawned objects and the character's own team never count. A pure lookup: the frame is
    /// not changed (see <see cref="GetOpponentAndTrackTeamB"/>).
    /// </summary>
    public static BFE_CharacterEntity* GetOpponent(Frame f, BFE_CharacterEntity* character) =>
        FindOpponent(f, character, trackTeamB: false);

    public static EntityRefBFE_CharacterEntity GetOpponent(Frame f, EntityRefBFE_CharacterEntity character) =>
        RefOf(GetOpponent(f, f.GetBFE_CharacterEntity(character)));

    /// <summary>
    /// As <see cref="GetOpponent(Frame, BFE_CharacterEntity*)"/>, and each time the search meets a
    /// computer opponent strictly nearer than the one held so far, that one is also stored as team
    /// B's main character (<c>team_B_character_ref</c>), so that with several computer opponents
    /// the match follows the nearest. Meant for the per-tick movement step of every fighter; any
    /// other caller wants the plain lookup.
    /// </summary>
    public static BFE_CharacterEntity* GetOpponentAndTrackTeamB(Frame f, BFE_CharacterEntity* character) =>
        FindOpponent(f, character, trackTeamB: true);

    private static BFE_CharacterEntity* FindOpponent(Frame f, BFE_CharacterEntity* character, bool trackTeamB)
    {
        if (character == null) return null;
        var team = character->Current_Team;
        FP x = character->Transform2D.Position.X;

        BFE_CharacterEntity* nearest = null;
        FP nearestDistance = default;
        var it = f.GetAllBFE_CharacterEntities(false);
        while (it.Next())
        {
            var c = it.Current;
            if (c->Current_Team == team) continue;
            switch (c->Character_Type)
            {
                case BFE_Enum_CharacterType.Player_Character:
                    return c;
                case BFE_Enum_CharacterType.AI_Character:
                    FP distance = FP.Abs(c->Transform2D.Position.X - x);
                    if (nearest == null)
                    {
                        nearest = c;
                        nearestDistance = distance;
                    }
                    else if (distance < nearestDistance)
                    {
                        nearest = c;
                        nearestDistance = distance;
                        if (trackTeamB) f.Global->team_B_character_ref = c->EntityRef;
                    }
                    break;
            }
        }
        return nearest;
    }

    /// <summary>
    /// The character a team's rules act on: a fighter is its own main character; a spawned object
    /// gets the first character of its team in pool order that is not a spawned object, or itself.
    /// </summary>
    public static BFE_CharacterEntity* GetTeamMainCharacter(Frame f, BFE_CharacterEntity* character)
    {
        if (character == null) return null;
        if (character->Character_Type != BFE_Enum_CharacterType.Scene_Object) return character;
        var it = f.GetAllBFE_CharacterEntities(false);
        while (it.Next())
        {
            var c = it.Current;
            if (c->Current_Team == character->Current_Team && c->Character_Type != BFE_Enum_CharacterType.Scene_Object)
                return c;
        }
        return character;
    }

    public static EntityRefBFE_CharacterEntity GetTeamMainCharacter(Frame f, EntityRefBFE_CharacterEntity character) =>
        RefOf(GetTeamMainCharacter(f, f.GetBFE_CharacterEntity(character)));

    /// <summary>
    /// A projectile of the character's team: the first spawned object (<c>Scene_Object</c>) of
    /// that team in pool order other than the character itself, or null when the team has none.
    /// </summary>
    public static BFE_CharacterEntity* GetTeamProjectile(Frame f, BFE_CharacterEntity* character)
    {
        if (character == null) return null;
        var self = character->EntityRef;
        var it = f.GetAllBFE_CharacterEntities(false);
        while (it.Next())
        {
            var c = it.Current;
            if (c->Current_Team == character->Current_Team
                && c->Character_Type == BFE_Enum_CharacterType.Scene_Object
                && c->EntityRef != self)
                return c;
        }
        return null;
    }

    public static EntityRefBFE_CharacterEntity GetTeamProjectile(Frame f, EntityRefBFE_CharacterEntity character) =>
        RefOf(GetTeamProjectile(f, f.GetBFE_CharacterEntity(character)));

    private static EntityRefBFE_CharacterEntity RefOf(BFE_CharacterEntity* c) => c == null ? default : c->EntityRef;

    // ---- assets --------------------------------------------------------------------------------

    /// <summary>The move a link names, in the frame's asset database; null for an empty link or one that names nothing.</summary>
    public static BFE_MoveData? Resolve(Frame f, BFE_MoveDataLink link)
    {
        if (string.IsNullOrEmpty(link.Guid)) return null;
        return f.Assets != null ? link.Resolve(f.Assets) : link.Instance;
    }

    /// <summary>The move-frame record a link names; null for an empty link or one that names nothing.</summary>
    public static BFE_MoveFrameData? Resolve(Frame f, BFE_MoveFrameDataLink link)
    {
        if (string.IsNullOrEmpty(link.Guid)) return null;
        return f.Assets != null ? link.Resolve(f.Assets) : link.Instance;
    }

    /// <summary>The character asset a link names; null for an empty link or one that names nothing.</summary>
    public static BFE_CharacterData? Resolve(Frame f, BFE_CharacterDataLink link)
    {
        if (string.IsNullOrEmpty(link.Guid)) return null;
        return f.Assets != null ? link.Resolve(f.Assets) : link.Instance;
    }

    /// <summary>Entry <paramref name="index"/> of the character's move list, or null when there is none.</summary>
    public static BFE_MoveData? GetCharacterMove(Frame f, BFE_CharacterEntity* character, int index)
    {
        if (character == null) return null;
        var data = f.FindAsset(character->Character_Data);
        if (data == null || (uint)index >= (uint)data.character_move_list.Count) return null;
        return Resolve(f, data.character_move_list[index]);
    }

    /// <summary>Whether <paramref name="move"/> is entry <paramref name="index"/> of the character's move list.</summary>
    public static bool IsCharacterMove(Frame f, BFE_CharacterEntity* character, BFE_Enum_Move_Index index, AssetRefBFE_MoveData move)
    {
        if (!move.IsValid) return false;
        if (character != null && f.FindAsset(character->Character_Data)?.IsMoveAt((int)index, move._id) is { } known) return known;
        var entry = GetCharacterMove(f, character, (int)index);
        return entry != null && entry.Id == move._id;
    }
}
