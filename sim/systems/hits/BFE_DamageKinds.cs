namespace Brackenfall.Sim;

/// <summary>
/// The damage-kind bits a hit hands to damage buffs: the attack filter F (matched by the
/// attacker's <c>AttackDamage</c> buffs) and the defence selector S (matched by the target's
/// <c>DamageTaken</c> buffs). The two bit sets share most meanings bit for bit; where they do not,
/// a kind is moved to the selector's bit of the same meaning, so no kind is read as another.
/// </summary>
public static class BFE_DamageKinds
{
    // Attack filter bits (BFE_Buff_DamageType_Filter).
    public const int Chip = 512;
    public const int Stun = 1024;
    public const int Hit = 2048;
    public const int DropDamage = 131072;
    public const int ArmorBreaker = 262144;
    public const int GuardBreaker = 524288;

    // Defence selector bits (BFE_Buff_DefenceDamage_Selector).
    public const int SelectorChip = 512;
    public const int SelectorStun = 1024;
    public const int SelectorHit = 2048;
    public const int SelectorDropDamage = 131072;
    public const int SelectorGuardBroke = 262144;
    public const int SelectorArmorBroke = 524288;
    public const int SelectorDefended = 1048576;

    /// <summary>Filter bits that mean the same in the selector: Normals to Crush (bits 0 to 8) and the elements and materials (bits 22 to 31).</summary>
    public const int SameMeaning = unchecked((int)0xFFC001FF);

    /// <summary>
    /// The attack's own kinds as selector bits: the shared ones as they are, and the two break
    /// kinds on the selector's bits for them (an armour breaker breaks armour, a guard breaker
    /// breaks guard), which sit the other way round in the two sets.
    /// </summary>
    public static int SelectorOf(int filter)
    {
        int s = filter & SameMeaning;
        if ((filter & ArmorBreaker) != 0) s |= SelectorArmorBroke;
        if ((filter & GuardBreaker) != 0) s |= SelectorGuardBroke;
        return s;
    }

    /// <summary>F and S of a blocked hit; <paramref name="chip"/> when the block still costs recoverable health.</summary>
    public static (int filter, int selector) Blocked(int attackFilter, bool chip) =>
        (chip ? Chip : attackFilter, SelectorOf(attackFilter) | (chip ? SelectorChip : SelectorDefended));

    /// <summary>
    /// F and S of a hit that is not blocked: <paramref name="stun"/> for a hit that costs no solid
    /// health, <paramref name="drop"/> for the damage of a fall after the hit. F drops the break kinds.
    /// </summary>
    public static (int filter, int selector) Landed(int attackFilter, bool stun, bool drop)
    {
        int f = attackFilter | (stun ? Stun : 0) | (drop ? DropDamage : 0);
        f &= ~(ArmorBreaker | GuardBreaker);
        int s = SelectorOf(attackFilter) | SelectorHit | (stun ? SelectorStun : 0) | (drop ? SelectorDropDamage : 0);
        return (f, s);
    }
}
