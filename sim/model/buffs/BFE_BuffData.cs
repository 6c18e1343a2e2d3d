using System.Diagnostics.CodeAnalysis;
using Brackenfall.Lockstep;

namespace Brackenfall.Sim;

/// <summary>
/// A buff a player brings into the fight, made from one item of the player's
/// <c>Buff_Setting</c> when the set-up builds the player's character. Buffs are plain objects,
/// not frame state: the four immediate kinds change the character or the player's settings once
/// (<see cref="TakeEffect"/>); the two damage kinds stay in the player's <c>Buff_List</c>, where
/// hit application passes damage values through them (<see cref="CalculateEffectValue"/>).
/// </summary>
/// <remarks>
/// Item grammar, <c>Kind:parameter</c> (further ":" pieces are ignored):
/// <list type="table">
/// <item><term>Max_HP</term><description>a number: health added to the maximum</description></item>
/// <item><term>Max_Stock</term><description>skill "=" number: change of that skill's stock limit</description></item>
/// <item><term>Regen</term><description>rate "=" number: factor applied to that rate</description></item>
/// <item><term>AttackDamage</term><description>damage kinds "=" operation and number</description></item>
/// <item><term>DamageTaken</term><description>damage kinds "=" operation and number</description></item>
/// <item><term>AddSkill</term><description>a move name added to the player's moveset</description></item>
/// <item><term>AttackProp</term><description>move "=" modifier (read, no effect)</description></item>
/// </list>
/// Settings come from a peer, so every malformed item is refused the same way on every peer:
/// <see cref="CreateBuff"/> logs one warning and returns null (see <see cref="BuffText"/>).
/// </remarks>
public abstract class BFE_BuffData
{
    public enum BFE_BuffType
    {
        Max_HP = 0,
        Max_Stock = 1,
        Regen = 2,
        AttackDamage = 3,
        DamageTaken = 4,
        AddSkill = 5,
        AttackProp = 6,
    }

    public enum BFE_CalculationSign
    {
        Plus = 0,
        Minus = 1,
        Multiply = 2,
    }

    /// <summary>The damage kinds of an attack (a hit record's <c>attack_damage_filter</c>); a bit set.</summary>
    [Flags]
    public enum BFE_Buff_DamageType_Filter
    {
        None = 0,
        Normals = 1,
        Gun = 1,
        SkillA = 2,
        SkillB = 4,
        SkillC = 8,
        EX = 16,
        Super = 32,
        Light = 64,
        Heavy = 128,
        Crush = 256,
        Chip = 512,
        Stun = 1024,
        Hit = 2048,
        Slash = 4096,
        Grab = 8192,
        AntiAir = 16384,
        OTG = 32768,
        Projectile = 65536,
        DropDamage = 131072,
        ArmorBreaker = 262144,
        GuardBreaker = 524288,
        Ice = 4194304,
        Fire = 8388608,
        Lightning = 16777216,
        Energy = 33554432,
        Poison = 67108864,
        Mystic = 134217728,
        Weapon = 268435456,
        Fist = 536870912,
        Kick = 1073741824,
        Explosive = int.MinValue,
        Skills = 30,
        All = -3145729,
        SharedFunction = -3407361,
    }

    /// <summary>The kinds of damage a character receives; a bit set.</summary>
    [Flags]
    public enum BFE_Buff_DefenceDamage_Selector
    {
        None = 0,
        Normals = 1,
        SkillA = 2,
        SkillB = 4,
        SkillC = 8,
        EX = 16,
        Super = 32,
        Light = 64,
        Heavy = 128,
        Crush = 256,
        Chip = 512,
        Stun = 1024,
        Hit = 2048,
        Slash = 4096,
        Grab = 8192,

        /// <summary>The damage of a fall after a hit (the attack filter's DropDamage bit).</summary>
        DropDamage = 131072,
        GuardBroke = 262144,
        ArmorBroke = 524288,
        Defended = 1048576,
        Ice = 4194304,
        Fire = 8388608,
        Lightning = 16777216,
        Energy = 33554432,
        Poison = 67108864,
        Mystic = 134217728,
        Skills = 30,
        All = 266223615,
        SharedFunction = 265028095,
    }

    /// <summary>The kind; callers dispatch on it.</summary>
    public BFE_BuffType type;

    /// <summary>The character the buff was made for; read only by <see cref="TakeEffect"/>.</summary>
    public EntityRefBFE_CharacterEntity owner;

    /// <summary>Number of the frame on which the buff was made.</summary>
    public int start_frame;

    /// <summary>Reads the item's parameter; throws <see cref="FormatException"/> when it is malformed.</summary>
    public virtual void Init(Frame f, string parameter)
    {
    }

    /// <summary>Applies a buff that changes the character or the player's settings once.</summary>
    public virtual void TakeEffect(Frame f)
    {
    }

    /// <summary>A damage value passed through the buff; <paramref name="filter"/> holds damage-kind bits.</summary>
    public virtual FP CalculateEffectValue(Frame f, int filter, FP origin_value) => FP._0;

    /// <summary>
    /// Makes the buff for one item of a buff setting, owned by <paramref name="owner"/>, and logs
    /// it. A malformed item (empty, no ":", an unknown kind or member, a missing "=", text that is
    /// no number, a kind outside 0 to 6) gives null with one warning in the log. The duration is
    /// not read: every buff lasts the whole fight.
    /// </summary>
    public static BFE_BuffData? CreateBuff(Frame f, EntityRefBFE_CharacterEntity owner, string? parameter, int duration)
    {
        if (!TryCreateBuff(f, owner, parameter, out var buff, out var problem))
        {
            Log.Warning($"Buff item \"{parameter}\" skipped: {problem}.");
            return null;
        }
        Log.Info($"{f.Number} Buff Created: {buff.type}  {Argument(parameter!)}");
        return buff;
    }

    /// <summary>As <see cref="CreateBuff"/>, without logging: false with the reason for a malformed item.</summary>
    public static bool TryCreateBuff(Frame f, EntityRefBFE_CharacterEntity owner, string? parameter,
        [NotNullWhen(true)] out BFE_BuffData? buff, [NotNullWhen(false)] out string? problem)
    {
        buff = null;
        problem = null;
        try
        {
            if (string.IsNullOrEmpty(parameter)) throw new FormatException("the item is empty");
            if (parameter.IndexOf(':') < 0) throw new FormatException("the item has no ':' between its kind and its parameter");

            var kind = BuffText.Member<BFE_BuffType>(parameter[..parameter.IndexOf(':')], "buff kind");
            BFE_BuffData made = kind switch
            {
                BFE_BuffType.Max_HP => new BFE_Buff_Max_Hp(),
                BFE_BuffType.Max_Stock => new BFE_Buff_Max_Stock(),
                BFE_BuffType.Regen => new BFE_Buff_Regen(),
                BFE_BuffType.AttackDamage => new BFE_Buff_Calculate_AttackDamage(),
                BFE_BuffType.DamageTaken => new BFE_Buff_Calculate_DamageTaken(),
                BFE_BuffType.AddSkill => new BFE_Buff_Add_Skill(),
                BFE_BuffType.AttackProp => new BFE_Buff_Attack_Property(),
                _ => throw new FormatException($"{(int)kind} is not a buff kind"),
            };

            made.type = kind;
            made.owner = owner;
            made.Init(f, Argument(parameter));
            made.start_frame = f.Number;
            buff = made;
            return true;
        }
        catch (FormatException e)
        {
            problem = e.Message;
            return false;
        }
    }

    // The parameter: the text between the first ':' and the next one (or the end).
    private static string Argument(string item)
    {
        int colon = item.IndexOf(':');
        int next = item.IndexOf(':', colon + 1);
        return next < 0 ? item[(colon + 1)..] : item[(colon + 1)..next];
    }
}
