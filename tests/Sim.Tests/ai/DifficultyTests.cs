namespace Brackenfall.Sim.Tests.AI;

public unsafe class DifficultyTests
{
    // Profile k plays a sequence that presses one button of its own: the press tells the profile in use.
    private static readonly BFE_Enum_AttackInput[] ProfileButtons =
        [BFE_Enum_AttackInput.Skill_A, BFE_Enum_AttackInput.Skill_B, BFE_Enum_AttackInput.Skill_C, BFE_Enum_AttackInput.Jump];

    private static BFE_AI[] Profiles(int count) => Enumerable.Range(0, count)
        .Select(k => CpuFixture.Profile(new BFE_AI_Strategy
        {
            weight = 1,
            optimal_distance = 2,
            optimal_distance_area = 1,
            sequences = [CpuFixture.Sequence(1, CpuFixture.Hold(0, 100, ProfileButtons[k]))],
        }))
        .ToArray();

    public static TheoryData<int, int, int, int, int, int, string> Cases => new()
    {
        // cpu health, opponent health, base difficulty, adjust range, profiles -> effective difficulty, button pressed
        { 750, 1000, 2, 1, 4, 3, "Jump" },          // 250 behind: +2.5 rounds to +3, capped at +1
        { 750, 1000, 2, 5, 4, 5, "Jump" },          // +3; difficulty 5 is beyond the list: the last profile
        { 1000, 750, 2, 5, 4, 0, "Skill_Btn_A" },   // 250 ahead: -2.5 rounds half up to -2
        { 1000, 750, 1, 5, 4, 0, "Skill_Btn_A" },   // below 0 becomes 0
        { 950, 1000, 0, 3, 4, 1, "Skill_Btn_B" },   // 0.5 rounds up
        { 1000, 950, 1, 3, 4, 1, "Skill_Btn_B" },   // -0.5 rounds half up to 0
        { 1000, 1000, 2, 0, 3, 2, "Skill_Btn_C" },
        { 500, 1000, 1, 0, 4, 1, "Skill_Btn_B" },   // no range: no adjustment
        { 500, 1000, 1, -2, 4, 1, "Skill_Btn_B" },  // a negative range counts as none
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Difficulty_FollowsTheHealthDifference_AndPicksTheProfile(int cpuHp, int opponentHp, int difficulty, int range, int profiles,
        int expected, string button)
    {
        using var cpu = new CpuFixture(Profiles(profiles));
        cpu.Config.AI_difficulty = difficulty;
        cpu.Config.AI_difficulty_auto_adjust_range = range;

        string held = cpu.Step((f, c, o) =>
        {
            c->BFE_CharacterMeter.HP_Recoverable = cpuHp;
            o->BFE_CharacterMeter.HP_Recoverable = opponentHp;
        });

        Assert.Equal(expected, cpu.Config.AI_difficulty_fuzzy);
        Assert.Equal(button, held);
    }

    // The effective difficulty is left as it was while the cpu is in the air.
    [Fact]
    public void InTheAir_TheDifficultyKeepsItsLastValue()
    {
        using var cpu = new CpuFixture(Profiles(1));
        cpu.Config.AI_difficulty = 1;
        cpu.Config.AI_difficulty_auto_adjust_range = 9;
        cpu.Config.AI_difficulty_fuzzy = 7;

        cpu.Step((f, c, o) =>
        {
            c->Transform2D.Position = new(2, 20);
            o->BFE_CharacterMeter.HP_Recoverable = 0;
        });

        Assert.Equal(7, cpu.Config.AI_difficulty_fuzzy);
    }

    [Fact]
    public void WithoutAProfile_TheCpuPressesNothing_AndSaysSoOnce()
    {
        using var cpu = new CpuFixture([]);
        using var log = Log.Capture();

        Assert.Equal("", cpu.Step());
        Assert.Equal("", cpu.Step());

        Assert.Single(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("no AI profile"));
    }
}
