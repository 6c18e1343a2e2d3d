/*
 * Checks how the input recognizer filters a player's buttons while a tutorial step scripts the
 * input. Apart from the missing-lesson test, the tests go through Filter, which builds a one-step
 * lesson, holds the buttons for two ticks and returns the recognized movement and attack as text,
 * with the Right and Tap counters. Entry builds the script windows for that step. The step index
 * and counter are written within the last tick, because that is the tick whose result is read.
 */
using Brackenfall.Lockstep;

namespace Brackenfall.Sim.Tests.Systems.Recognition;

public unsafe class TutorialFilterTests
{
    /// <summary>
    /// A lesson whose only step scripts the player's input with <paramref name="entries"/>; the
    /// player holds <paramref name="buttons"/> while the step's counter is at <paramref name="counter"/>.
    /// </summary>
    private static (string Result, int Right, int Tap) Filter(int counter, string buttons, bool controlled = true, int stepIndex = 0,
        params BFE_AI_Input[] entries)
    {
        // The fixture's constructor runs the lambda that fills this in, so the lesson exists when
        // it is linked below. The lambda's fx is its own parameter and hides the fixture being
        // declared.
        BFE_TutorLesson lesson = null!;
        using var fx = new FightFixture(fx =>
        {
            var step = new BFE_TutorStep { control_player_input = controlled, control_player_input_list = [.. entries] };
            lesson = fx.Add(new BFE_TutorLesson { session_list = [new BFE_TutorSession { step_list = [step] }] });
        }, new BFE_GameSystem_InputRecognizer());
        fx.Config.bfe_game_mode = BFE_Enum_GameMode.Tutorial;
        fx.Config.tutor_lesson = fx.Link<BFE_TutorLessonLink>(lesson);

        EntityRefBFE_CharacterEntity c = default;
        fx.Tick(f => c = fx.AddCharacter(f));
        // The buttons go down in this tick and stay down in the next, so a held direction has
        // counted to 2 when the buffer is read.
        fx.Tick(p0: buttons);
        fx.Tick(f =>
        {
            f.Global->Tutor_Step_Index = stepIndex;
            f.Global->Game_Progress_Counter = counter;
        }, buttons);
        var b = fx.Get(c)->BFE_InputBuffer;
        return ($"{b.Final_Movement}/{b.Final_Movement_State} {b.Final_Attack}/{b.Final_Attack_State}", b.Right, b.Tap);
    }

    /// <summary>
    /// The window includes its end: Entry(0, 3) covers counters 0 to 3, with 3 as its last tick,
    /// and Entry(0, 5) no longer covers 9.
    /// </summary>
    private static BFE_AI_Input Entry(int start, int hold, BFE_Enum_AttackInput attack = BFE_Enum_AttackInput.No_Matter,
        BFE_Enum_MovementInput movement = BFE_Enum_MovementInput.No_Matter, BFE_Enum_InputState state = BFE_Enum_InputState.None) =>
        new() { relative_start_frame = start, hold_duration = hold, attack_input = attack, movement_input = movement, attack_input_state = state };

    [Theory]
    [InlineData(0, "Tap", "Neutral/None Tap/Pressed")]                 // inside the window: the scripted tap passes
    [InlineData(4, "Skill_Btn_A", "Neutral/None Release/None")]        // another attack is dropped
    [InlineData(4, "Right+Tap", "Neutral/None Tap/Pressed")]           // a movement other than the scripted one is dropped
    public void InsideAnEntry_OnlyTheScriptedAttackPasses(int counter, string buttons, string expected)
    {
        // Right comes out as Forward for this character, which is not the scripted Backward, so it
        // is dropped while the Tap held with it passes.
        var result = Filter(counter, buttons, entries: Entry(0, 5, BFE_Enum_AttackInput.Tap, BFE_Enum_MovementInput.Backward));
        Assert.Equal(expected, result.Result);
    }

    [Fact]
    public void AnEntryWithoutAMovement_LetsEveryMovementThrough()
    {
        Assert.Equal("Forward/Pressed Release/None", Filter(2, "Right", entries: Entry(0, 5, BFE_Enum_AttackInput.Tap)).Result);
        Assert.Equal("Forward/Pressed Skill_A/Pressed", Filter(2, "Right+Skill_Btn_A", entries: Entry(0, 5)).Result);
    }

    [Fact]
    public void OnTheEntrysLastTick_APressBecomesAQuickRelease_WhenTheEntryAsksForOne()
    {
        var quick = Entry(0, 3, BFE_Enum_AttackInput.Tap, state: BFE_Enum_InputState.Quick_Released);
        Assert.Equal("Neutral/None Tap/Quick_Released", Filter(3, "Tap", entries: quick).Result);
        Assert.Equal("Neutral/None Tap/Pressed", Filter(2, "Tap", entries: quick).Result);
        // On the last tick the entry's attack is not enforced.
        Assert.Equal("Neutral/None Skill_A/Quick_Released", Filter(3, "Skill_Btn_A", entries: quick).Result);
    }

    [Fact]
    public void NoEntryCoveringTheCounter_GivesNeutralInput_ClearsAttackCounters_AndKeepsDirectionsCounting()
    {
        var result = Filter(9, "Right+Tap", entries: Entry(0, 5, BFE_Enum_AttackInput.Tap));
        // The 2 is Right, counted over both held ticks although the movement came out neutral; the
        // 0 is Tap. The second call passes no entries, which acts like entries that miss the
        // counter.
        Assert.Equal(("Neutral/None Release/None", 2, 0), result);
        Assert.Equal(("Neutral/None Release/None", 2, 0), Filter(0, "Right+Tap"));
    }

    [Fact]
    public void EveryCoveringEntryApplies()
    {
        // The later entry asks for Tap and drops the skill, though the earlier one asks for nothing.
        var result = Filter(2, "Skill_Btn_A", entries: [Entry(0, 10), Entry(1, 3, BFE_Enum_AttackInput.Tap)]);
        Assert.Equal("Neutral/None Release/None", result.Result);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void TheFilterIsOff_WhenTheStepDoesNotScriptTheInput_OrDoesNotExist(bool controlled, int stepIndex)
    {
        // A working filter would turn counter 9 without entries into neutral input, so unchanged
        // input shows that it is off. Index 1 lies past the lesson's single step.
        Assert.Equal("Forward/Pressed Skill_A/Pressed", Filter(9, "Right+Skill_Btn_A", controlled, stepIndex).Result);
    }

    [Fact]
    public void ALessonThatIsNotThere_TurnsTheFilterOff_Quietly()
    {
        using var fx = new FightFixture(null, new BFE_GameSystem_InputRecognizer());
        fx.Config.bfe_game_mode = BFE_Enum_GameMode.Tutorial;
        fx.Config.tutor_lesson = new BFE_TutorLessonLink("00000000-0000-4000-8000-00000000abcd");
        EntityRefBFE_CharacterEntity c = default;
        fx.Tick(f => c = fx.AddCharacter(f));
        // Capturing starts after the set-up tick, so the log covers just the tick under test.
        using var log = Log.Capture();
        fx.Tick(p0: "Tap");
        Assert.Equal(BFE_Enum_AttackInput.Tap, fx.Get(c)->BFE_InputBuffer.Final_Attack);
        Assert.Empty(log.Entries);
    }
}
