namespace Brackenfall.Sim;

// Global freezes (hit-stop, super flashes). A freeze runs once its delay (Till_Freeze_Frame) has
// passed and one of its two timers is running: No_Except_Freeze_Frame stops everybody,
// Freeze_Frame everybody but the characters marked Freeze_Except. The frame ticker counts the
// timers down and ends the freeze.
public static unsafe partial class BFE_GameSystem_Helper
{
    /// <summary>Whether a global freeze is running.</summary>
    public static bool IsFreezed(Frame f)
    {
        var g = f.Global;
        return g->Till_Freeze_Frame <= 0 && (g->No_Except_Freeze_Frame > 0 || g->Freeze_Frame > 0);
    }

    /// <summary>Whether the character is frozen: a freeze runs and it stops everybody or the character is not exempt.</summary>
    public static bool IsCharacterFreezed(Frame f, BFE_CharacterEntity* character)
    {
        if (character == null || !IsFreezed(f)) return false;
        return f.Global->No_Except_Freeze_Frame > 0 || !character->Freeze_Except;
    }

    public static bool IsCharacterFreezed(Frame f, EntityRefBFE_CharacterEntity character) =>
        IsCharacterFreezed(f, f.GetBFE_CharacterEntity(character));

    /// <summary>
    /// Starts a freeze with exceptions of <paramref name="global_freeze"/> ticks for the owner's
    /// team. <c>Character</c> and <c>Team_Future</c> exempt the owner now; <c>Team_Current</c> and
    /// <c>Team_Forever</c> every character of its team. Under <c>Team_Future</c> and
    /// <c>Team_Forever</c> characters of that team created during the freeze are exempt too.
    /// </summary>
    public static void SetFreeze(Frame f, BFE_CharacterEntity* owner, int global_freeze, BFE_Enum_FreezeExceptionTarget target)
    {
        if (owner == null) return;
        var g = f.Global;
        g->Freeze_Frame = global_freeze;
        g->Freeze_Exception_Target = target;
        g->Freeze_Starter_Team = owner->Current_Team;
        switch (target)
        {
            case BFE_Enum_FreezeExceptionTarget.Character:
            case BFE_Enum_FreezeExceptionTarget.Team_Future:
                owner->Freeze_Except = true;
                break;
            case BFE_Enum_FreezeExceptionTarget.Team_Current:
            case BFE_Enum_FreezeExceptionTarget.Team_Forever:
                var it = f.GetAllBFE_CharacterEntities(false);
                while (it.Next())
                    if (it.Current->Current_Team == owner->Current_Team) it.Current->Freeze_Except = true;
                break;
        }
    }

    public static void SetFreeze(Frame f, EntityRefBFE_CharacterEntity owner, int global_freeze, BFE_Enum_FreezeExceptionTarget target) =>
        SetFreeze(f, f.GetBFE_CharacterEntity(owner), global_freeze, target);

    /// <summary>Makes the character's recognised input neutral: attack released, no movement.</summary>
    public static void LockCharacterInput(Frame f, BFE_CharacterEntity* character)
    {
        if (character == null) return;
        character->BFE_InputBuffer.Final_Attack = BFE_Enum_AttackInput.Release;
        character->BFE_InputBuffer.Final_Movement = BFE_Enum_MovementInput.Neutral;
    }

    public static void LockCharacterInput(Frame f, EntityRefBFE_CharacterEntity character) =>
        LockCharacterInput(f, f.GetBFE_CharacterEntity(character));
}
