/*
 * Checks the reader that turns a buff item such as "Regen:SP=0.5" into a buff object. Two tables
 * list items that must work and items that must be refused, going through CreateBuff, which logs
 * one line in either case. Two randomised tests go through TryCreateBuff, which hands back a
 * problem text instead of logging. Describe turns a buff into one line of text, so the tables and
 * the repeat check can compare buffs as strings.
 */
using Brackenfall.Lockstep;
using CsCheck;
using static Brackenfall.Sim.BFE_BuffData;

namespace Brackenfall.Sim.Tests.Model.Buffs;

public sealed class BuffParsingTests : IDisposable
{
    /// <summary>
    /// A bare frame is enough for parsing. Its number, 40, comes back as the buff's start frame and
    /// at the head of the log line.
    /// </summary>
    private readonly Frame _f = new([], new SessionConfig(), new RuntimeConfig(), FP._1 / 60, 60) { Number = 40 };
    private static readonly EntityRefBFE_CharacterEntity Owner = new(3, 2);

    public void Dispose() => _f.Free();

    private static FP N(string text) => FPParser.Parse(text);

    // item -> a description of the buff it makes
    public static TheoryData<string, string> ValidItems => new()
    {
        { "Max_HP:200", "Max_HP 200" },
        { "Max_HP:-12.5", "Max_HP -12.5" },
        { "Max_HP:", "Max_HP 0" },
        { "Max_HP:200:ignored", "Max_HP 200" },
        { " Max_HP :200", "Max_HP 200" },
        { "0:7", "Max_HP 7" },
        { "Max_Stock:SkillA=3", "Max_Stock SkillA 3" },
        { "Max_Stock: EX =1.5", "Max_Stock EX 1.5" },
        { "Max_Stock:SkillB=2=9", "Max_Stock SkillB 2" },
        { "Regen:SP=0.5", "Regen SP 0.5" },
        { "Regen:5=2", "Regen HP 2" },
        { "AttackDamage:Skills=+50", "AttackDamage 30 Minus 50" },
        { "AttackDamage:SkillA,SkillB=-50", "AttackDamage 6 Plus 50" },
        { "AttackDamage:Gun=*1.5", "AttackDamage 1 Multiply 1.5" },
        { "AttackDamage:Explosive=+1", "AttackDamage -2147483648 Minus 1" },
        { "AttackDamage:All=+1", "AttackDamage -3145729 Minus 1" },
        { "AttackDamage:Normals=50", "AttackDamage 1 Plus 50" },
        { "AttackDamage:Normals= 50", "AttackDamage 1 Plus 50" },
        { "AttackDamage:Normals=", "AttackDamage 1 Plus 0" },
        { "DamageTaken:Defended=+10", "DamageTaken 1048576 Minus 10" },
        { "DamageTaken:GuardBroke,Ice=*0.5", "DamageTaken 4456448 Multiply 0.5" },
        { "AddSkill:SU2", "AddSkill SU2" },
        { "AttackProp:SF=ArmorBreak", "AttackProp SF ArmorBreak" },
        { "6:7=0", "AttackProp SU FHGB" },
    };

    /// <summary>
    /// Shows the lenient side of the grammar: names may be numbers or have spaces around them, an
    /// empty number is 0, and text after a second separator is dropped. Kinds are joined as bits,
    /// so SkillA,SkillB is 2 + 4 = 6. Damage is negative, so "+50" is stored as Minus 50.
    /// </summary>
    [Theory]
    [MemberData(nameof(ValidItems))]
    public void ValidItem_MakesItsBuff_WithOneInfoLine(string item, string expected)
    {
        using var log = Log.Capture();
        var buff = CreateBuff(_f, Owner, item, 99999);

        Assert.NotNull(buff);
        // The text shows type, target and value together, so one comparison covers all the parsed
        // fields.
        Assert.Equal(expected, Describe(buff));
        Assert.Equal((Owner, 40), (buff.owner, buff.start_frame));
        var line = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Info, line.Level);
        Assert.StartsWith($"40 Buff Created: {buff.type}  ", line.Message);
    }

    /// <summary>
    /// The strict side: names are case-sensitive, numbers must name a defined member, and a value
    /// may not have an exponent, a doubled sign, trailing text or a size beyond the number's range.
    /// "0,1,2,4:1" shows that a list is refused as a buff type, though lists are accepted for
    /// damage kinds.
    /// </summary>
    public static TheoryData<string?> MalformedItems => new()
    {
        null, "", "Max_HP", "max_hp:10", "Unknown:1", ":5", "7:1", "-1:1", "0,1,2,4:1",
        "Max_HP:abc", "Max_HP:1.2.3", "Max_HP:1e3", "Max_HP:99999999999999999",
        "Max_Stock:SkillA", "Max_Stock:SkillZ=1", "Max_Stock:skilla=1", "Max_Stock:9=1", "Max_Stock:=1", "Max_Stock:SkillA=one",
        "Regen:SP=x", "Regen:6=1",
        "AttackDamage:Skills", "AttackDamage:Nope=+1", "AttackDamage:2097152=+1", "AttackDamage:Skills=+x",
        "AttackDamage:Skills,=+1", "AttackDamage:Skills=++1", "AttackDamage:Skills=50x",
        "DamageTaken:AntiAir=+1", "DamageTaken:1048577,2097152=+1",
        "AddSkill:", "AddSkill:  ",
        "AttackProp:SF", "AttackProp:SF=Nope", "AttackProp:SX=FHGB",
    };

    /// <summary>
    /// A bad item costs only itself: the caller gets null and one warning, not an exception.
    /// </summary>
    [Theory]
    [MemberData(nameof(MalformedItems))]
    public void MalformedItem_IsSkipped_WithOneWarning(string? item)
    {
        using var log = Log.Capture();

        Assert.Null(CreateBuff(_f, Owner, item, 99999));

        var line = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains("skipped", line.Message);
    }

    // Random text over the grammar's own alphabet and names: the reader never throws, never
    // logs, and gives the same answer twice.
    [Fact]
    public void Parser_Fuzz_NeverThrows_AndIsRepeatable()
    {
        string[] tokens =
        [
            ":", "=", ",", "+", "-", "*", ".", " ", "0", "1", "5", "9", "2147483648", "1048576", "Max_HP", "Max_Stock", "Regen",
            "AttackDamage", "DamageTaken", "AddSkill", "AttackProp", "SkillA", "EX", "SP", "HP", "Skills", "All", "Gun",
            "Defended", "AntiAir", "FHGB", "SF", "x", "\t", "é",
        ];
        // Joins up to ten pieces, so the empty string and many nearly valid items come up.
        var items = Gen.OneOfConst(tokens).Array[0, 10].Select(parts => string.Concat(parts));
        using var log = Log.Capture();
        // The samples share one frame and one log capture, and run on a single thread.
        items.Sample(item =>
        {
            bool made = TryCreateBuff(_f, Owner, item, out var buff, out var problem);
            bool again = TryCreateBuff(_f, Owner, item, out var buff2, out var problem2);
            Assert.Equal(made, again);
            // A repeated success must give an equal buff, and a repeated failure the same problem
            // text.
            if (made) Assert.Equal(Describe(buff!), Describe(buff2!));
            else Assert.Equal(problem, problem2);
            // The comparison binds tighter than ^, so this reads as made ^ (problem != null):
            // either a buff or a problem, not both and not neither.
            Assert.True(made ^ problem != null);
        }, iter: 20000, threads: 1);
        // TryCreateBuff stays silent for good and bad items alike; the log lines seen in the table
        // tests come with CreateBuff.
        Assert.Empty(log.Entries);
    }

    /// <summary>
    /// Draws from arbitrary strings rather than the grammar's pieces, so it reaches characters the
    /// token list leaves out.
    /// </summary>
    [Fact]
    public void Parser_Fuzz_ArbitraryText_NeverThrows()
    {
        Gen.String.Sample(item =>
        {
            bool made = TryCreateBuff(_f, Owner, item, out _, out var problem);
            Assert.True(made ^ problem != null);
        }, iter: 20000, threads: 1);
    }

    /// <summary>
    /// Damage kinds are printed as an int, so a combined mask has one fixed spelling; a mask with
    /// the top bit set therefore prints as negative. A new buff type needs its own arm, or it is
    /// described as "?".
    /// </summary>
    private static string Describe(BFE_BuffData buff) => buff switch
    {
        BFE_Buff_Max_Hp b => $"Max_HP {Text(b.overriding_max_HP)}",
        BFE_Buff_Max_Stock b => $"Max_Stock {b.stock_target} {Text(b.stock_modification)}",
        BFE_Buff_Regen b => $"Regen {b.regen_target} {Text(b.regen_modification)}",
        BFE_Buff_Calculate_AttackDamage b => $"AttackDamage {(int)b.attack_damage_target} {b.modification_sign} {Text(b.modification_value)}",
        BFE_Buff_Calculate_DamageTaken b => $"DamageTaken {(int)b.attack_damage_target} {b.modification_sign} {Text(b.modification_value)}",
        BFE_Buff_Add_Skill b => $"AddSkill {b.skill_name}",
        BFE_Buff_Attack_Property b => $"AttackProp {b.target} {b.modifier}",
        _ => "?",
    };

    /// <summary>
    /// Formats back to decimal text, so an expected value is written just as it stands in the item.
    /// </summary>
    private static string Text(FP value) => FPParser.Format(value);
}
