/*
 * Checks how the frame ticker counts local frames, ends moves, carries out queued move changes,
 * and runs down the freeze, combo breaker and attack cooldown counters. Each test builds a fixture
 * through Fight, adds its entities inside a tick's callback and reads the results from the frame
 * between ticks. What a callback writes already counts in that same tick, but a move started there
 * stays at its start frame until the next one, so n further unfrozen ticks bring a new character
 * to local frame n.
 */
using Brackenfall.Lockstep;

namespace Brackenfall.Sim.Tests.Systems.Timing;

public unsafe class MoveTimingTests
{
    private static FightFixture Fight(Action<FightFixture>? build = null) => new(build, new BFE_GameSystem_FrameTicker());

    /// <summary>
    /// The count lives on the move entity behind Current_Move, not on the character, so a move
    /// change makes this read a different counter. The character must still exist.
    /// </summary>
    private static int LocalFrame(FightFixture fx, EntityRefBFE_CharacterEntity c) =>
        fx.Frame.GetBFE_MoveEntity(fx.Get(c)->Current_Move)->Local_Frame;

    /// <summary>
    /// Tells who acted by comparing the local frames with those remembered from the call before, so
    /// it must run once after each tick. Going from 1 and 0 to 2 and 0 gives "A". A move change
    /// that lowered the count would read as not acting.
    /// </summary>
    private static string Acting(FightFixture fx, EntityRefBFE_CharacterEntity a, EntityRefBFE_CharacterEntity b, ref int lastA, ref int lastB)
    {
        int la = LocalFrame(fx, a), lb = LocalFrame(fx, b);
        string acted = (la > lastA ? "A" : "") + (lb > lastB ? "B" : "");
        (lastA, lastB) = (la, lb);
        return acted;
    }

    /// <summary>
    /// One counter runs down per tick, in the order till, no-exception, plain, and a started freeze
    /// holds characters while its count is still above 0 after that step. With (0, 2, 3): 2 to 1
    /// holds both; 1 to 0 leaves the plain freeze at 3, so A acts; 3 to 2 and 2 to 1 let A act
    /// alone; 1 to 0 frees B on the fifth tick.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 3, true, "A,A,AB,AB")]         // a freeze with an exception: A keeps acting
    [InlineData(0, 2, 0, true, ",AB,AB")]            // a freeze without exceptions stops A too
    [InlineData(0, 2, 3, true, ",A,A,A,AB")]          // the no-exception part runs first
    [InlineData(2, 1, 0, false, "AB,,AB")]            // a delayed freeze starts when the delay has passed
    [InlineData(0, 0, 2, false, "A,AB,AB")]           // the exception flag alone decides, not the target
    public void Freezes_stop_every_character_but_the_exempt_ones_while_no_no_exception_freeze_runs(
        int till, int noExcept, int freeze, bool teamTarget, string expected)
    {
        using var fx = Fight();
        EntityRefBFE_CharacterEntity a = default, b = default;
        fx.Tick(f =>
        {
            a = fx.AddCharacter(f, BFE_Enum_CharacterTeam.Team_A);
            b = fx.AddCharacter(f, BFE_Enum_CharacterTeam.Team_B, facing: BFE_Enum_CharacterBodyOrientation.Facing_Left);
        });
        int lastA = 0, lastB = 0;

        var acted = new List<string>();
        fx.Tick(f =>
        {
            var g = f.Global;
            (g->Till_Freeze_Frame, g->No_Except_Freeze_Frame, g->Freeze_Frame) = (till, noExcept, freeze);
            g->Freeze_Exception_Target = teamTarget ? BFE_Enum_FreezeExceptionTarget.Team_Current : BFE_Enum_FreezeExceptionTarget.Character;
            g->Freeze_Starter_Team = BFE_Enum_CharacterTeam.Team_A;
            f.GetBFE_CharacterEntity(a)->Freeze_Except = true;
        });
        acted.Add(Acting(fx, a, b, ref lastA, ref lastB));
        // Split keeps empty entries, so a leading comma in the expected text is a tick in which
        // nobody acted: ",AB,AB" runs three ticks.
        while (acted.Count < expected.Split(',').Length)
        {
            fx.Tick();
            acted.Add(Acting(fx, a, b, ref lastA, ref lastB));
        }

        Assert.Equal(expected, string.Join(",", acted));
        // The freeze has ended: its target, starter team and every exception are cleared.
        var globals = fx.Frame.Global;
        Assert.Equal((0, 0, BFE_Enum_FreezeExceptionTarget.None, BFE_Enum_CharacterTeam.Spectator),
            (globals->No_Except_Freeze_Frame, globals->Freeze_Frame, globals->Freeze_Exception_Target, globals->Freeze_Starter_Team));
        Assert.False(fx.Get(a)->Freeze_Except);
    }

    /// <summary>
    /// After the adding tick, 29 more leave the count at 29. The 30th would make it 30, the
    /// duration, so after that tick the follow-up is already current at frame 0 and a count of 30
    /// is not seen from outside.
    /// </summary>
    [Fact]
    public void A_move_reaches_its_follow_up_in_the_tick_its_local_frame_becomes_its_duration()
    {
        BFE_MoveData thirty = null!;
        using var fx = Fight(b =>
        {
            thirty = b.Move("Thirty", 30);
            thirty.move_next = new BFE_MoveChain { change_to_default_move = BFE_Enum_Move_Index.Idle_Action_2, start_frame = 0 };
        });
        EntityRefBFE_CharacterEntity c = default;
        fx.Tick(f => c = fx.AddCharacter(f, move: thirty));

        for (int i = 1; i <= 29; i++) fx.Tick();
        Assert.Same(thirty, fx.CurrentMove(c));
        Assert.Equal(29, LocalFrame(fx, c));

        fx.Tick();
        Assert.Same(fx.Standard(BFE_Enum_Move_Index.Idle_Action_2), fx.CurrentMove(c));
        Assert.Equal(0, LocalFrame(fx, c));
        Assert.Equal(AssetRefBFE_MoveData.Of(thirty), fx.Get(c)->BFE_CharacterVortex.Prev_Move_Data);
        Assert.False(fx.Get(c)->BFE_CharacterVortex.Next_Move_Data.IsValid);

        fx.Tick();
        Assert.Equal(1, LocalFrame(fx, c)); // the follow-up's entity was made in the tick before: it counts from now on
    }

    /// <summary>
    /// The count takes whole values here, so a length of 2.5 is first reached at 3, in the same
    /// tick as a length of 3. Lengths of 0 and -1 are already met by the starting count of 0.
    /// </summary>
    [Theory]
    [InlineData("2.5", 3)]
    [InlineData("3", 3)]
    [InlineData("0", 0)]  // no length: the follow-up comes in the tick the move starts
    [InlineData("-1", 0)]
    public void A_move_ends_at_the_first_whole_frame_that_reaches_its_length(string duration, int ticksAfterStart)
    {
        BFE_MoveData move = null!;
        using var fx = Fight(b => move = b.Move("Short", 1));
        move.move_duration = FPParser.Parse(duration);
        EntityRefBFE_CharacterEntity c = default;
        fx.Tick(f => c = fx.AddCharacter(f, move: move));

        // The check before each tick catches a move that ends too early, the one after the loop a
        // move that ends too late. With 0 ticks the loop is skipped and the adding tick alone must
        // have led to Idle.
        for (int i = 1; i <= ticksAfterStart; i++)
        {
            Assert.Same(move, fx.CurrentMove(c));
            fx.Tick();
        }

        Assert.Same(fx.Standard(BFE_Enum_Move_Index.Idle), fx.CurrentMove(c));
    }

    /// <summary>
    /// First lasts 2 frames, so the second tick switches to the custom move, which stands at 4 and
    /// not 5 because it is not counted in the tick that starts it. The chain's own event code is
    /// dropped on the way.
    /// </summary>
    [Fact]
    public void A_custom_follow_up_starts_the_linked_move_at_the_chains_start_frame_without_an_event_code()
    {
        BFE_MoveData first = null!, custom = null!;
        using var fx = Fight(b =>
        {
            custom = b.Move("Custom", 50);
            first = b.Move("First", 2);
            first.move_next = new BFE_MoveChain
            {
                change_to_default_move = BFE_Enum_Move_Index.Custom,
                change_to_custom_move = b.Link<BFE_MoveDataLink>(custom),
                start_frame = 4,
                move_chain_event_code = BFE_Enum_MoveChain_EventCode.Just_Walked_Backward,
            };
        });
        EntityRefBFE_CharacterEntity c = default;
        fx.Tick(f => c = fx.AddCharacter(f, move: first));

        fx.Tick();
        fx.Tick();

        Assert.Same(custom, fx.CurrentMove(c));
        Assert.Equal(4, LocalFrame(fx, c));
        Assert.Equal(BFE_Enum_MoveChain_EventCode.None, fx.Get(c)->BFE_CharacterVortex.MoveChain_EventCode);
    }

    [Fact]
    public void A_follow_up_marked_immediate_is_carried_out_once()
    {
        BFE_MoveData first = null!, next = null!;
        using var fx = Fight(b =>
        {
            next = b.Move("Next", 50);
            next.excute_immediately = true;
            // Each list has one entry, so whichever of the two is used, carrying out the move once
            // raises one event, and doing it twice would raise two.
            next.initial_bodypart_visibility.Add(true);
            next.initial_bodypart_visibility_2.Add(true);
            first = b.Move("First", 1);
            first.move_next = new BFE_MoveChain { change_to_default_move = BFE_Enum_Move_Index.Custom, change_to_custom_move = b.Link<BFE_MoveDataLink>(next), start_frame = 2 };
        });
        EntityRefBFE_CharacterEntity c = default;
        fx.Tick(f => c = fx.AddCharacter(f, move: first));

        fx.Tick();

        Assert.Same(next, fx.CurrentMove(c));
        Assert.Equal(2, LocalFrame(fx, c));
        int parts = 0;
        for (var e = fx.Frame.EventHead; e != null; e = e.Tail) if (e is EventBFE_Body_Part_Change) parts++;
        Assert.Equal(1, parts);
        Assert.Equal(1, FightFixture.Count(fx.Frame.GetAllBFE_MoveEntities(false)));
    }

    [Fact]
    public void A_change_queued_during_the_tick_is_carried_out_and_its_move_does_not_advance_in_that_tick()
    {
        using var fx = Fight();
        EntityRefBFE_CharacterEntity c = default;
        fx.Tick(f => c = fx.AddCharacter(f));
        fx.Tick();
        fx.Tick();
        Assert.Equal(2, LocalFrame(fx, c));

        var walk = fx.Standard(BFE_Enum_Move_Index.Walk_Forward);
        // The callback only queues the change; the ticker carries it out later in the same tick. A
        // local frame of 6 would mean the new move had also been counted in that tick.
        fx.Tick(f => BFE_GameSystem_Helper.CharacterChangeMove(f, c, walk, 5, BFE_Enum_MoveChain_EventCode.Just_Walked_Forward, null));

        Assert.Same(walk, fx.CurrentMove(c));
        Assert.Equal(5, LocalFrame(fx, c));
        // Carried out by the frame ticker, with no event code.
        Assert.Equal(BFE_Enum_MoveChain_EventCode.None, fx.Get(c)->BFE_CharacterVortex.MoveChain_EventCode);
    }

    /// <summary>
    /// Frame 1 plus the 11 ticks under the freeze would come to 12, well past the length of 5, so a
    /// count still at 1 shows that the freeze held it. The freeze of 20 outlasts those ticks.
    /// </summary>
    [Fact]
    public void A_character_frozen_for_the_whole_move_length_neither_advances_nor_reaches_the_end()
    {
        BFE_MoveData move = null!;
        using var fx = Fight(b => move = b.Move("Five", 5));
        EntityRefBFE_CharacterEntity c = default;
        fx.Tick(f => c = fx.AddCharacter(f, move: move));
        fx.Tick();

        fx.Tick(f => f.Global->No_Except_Freeze_Frame = 20);
        for (int i = 0; i < 10; i++) fx.Tick(f => f.GetBFE_CharacterEntity(c)->BFE_CharacterVortex.Next_Move_Data = AssetRefBFE_MoveData.Of(fx.Standard(BFE_Enum_Move_Index.Walk_Forward)));

        Assert.Same(move, fx.CurrentMove(c));
        Assert.Equal(1, LocalFrame(fx, c));
        Assert.True(fx.Get(c)->BFE_CharacterVortex.Next_Move_Data.IsValid); // a queued change waits too
    }

    /// <summary>
    /// Custom without a linked move gives the chain no destination. The end is met at frame 2 and
    /// again in each tick up to frame 6, five times in all, yet the error is logged once, and the
    /// count runs on past the length.
    /// </summary>
    [Fact]
    public void A_follow_up_that_names_no_move_keeps_the_character_in_its_move_and_is_reported_once()
    {
        BFE_MoveData move = null!;
        using var fx = Fight(b =>
        {
            move = b.Move("Dead end", 2);
            move.move_next = new BFE_MoveChain { change_to_default_move = BFE_Enum_Move_Index.Custom };
        });
        EntityRefBFE_CharacterEntity c = default;
        fx.Tick(f => c = fx.AddCharacter(f, move: move));
        using var log = Log.Capture();

        for (int i = 0; i < 6; i++) fx.Tick();

        Assert.Same(move, fx.CurrentMove(c));
        Assert.Equal(6, LocalFrame(fx, c));
        Assert.Single(log.Errors, e => e.Contains("names no move"));
    }

    /// <summary>
    /// A window is counted down first and then judged by what is left: 1 becomes 0 and the
    /// threshold drops to 150, while 2 becomes 1 and 300 stays. A team is judged by its own
    /// counter, so Team_B is reset although Team_A still has 8 left. A spectator has no window and
    /// is left alone.
    /// </summary>
    [Theory]
    [InlineData(BFE_Enum_CharacterTeam.Team_A, 1, 0, 150)] // the window closes in this tick
    [InlineData(BFE_Enum_CharacterTeam.Team_A, 2, 0, 300)]
    [InlineData(BFE_Enum_CharacterTeam.Team_B, 0, 3, 300)]
    [InlineData(BFE_Enum_CharacterTeam.Team_B, 9, 0, 150)]
    [InlineData(BFE_Enum_CharacterTeam.Spectator, 0, 0, 300)]
    public void Out_of_a_combo_breaker_window_the_low_health_threshold_returns_to_the_fights_value(
        BFE_Enum_CharacterTeam team, int breakerA, int breakerB, int expected)
    {
        using var fx = Fight();
        EntityRefBFE_CharacterEntity c = default;

        fx.Tick(f =>
        {
            var g = f.Global;
            g->Guard_Break_Amount = 150;
            (g->ComboBreaker_TeamA, g->ComboBreaker_TeamB) = (breakerA, breakerB);
            g->No_Except_Freeze_Frame = 5; // frozen characters are reset too
            c = fx.AddCharacter(f, team);
            f.GetBFE_CharacterEntity(c)->BFE_CharacterMeter.HP_GuardBreakAmount = 300;
        });

        Assert.Equal((FP)expected, fx.Get(c)->BFE_CharacterMeter.HP_GuardBreakAmount);
        Assert.Equal((Math.Max(0, breakerA - 1), Math.Max(0, breakerB - 1)), (fx.Frame.Global->ComboBreaker_TeamA, fx.Frame.Global->ComboBreaker_TeamB));
    }

    /// <summary>
    /// An attack already counts down in the tick that creates it, so a single tick turns 3 into 2.
    /// The freeze of 5 is still running after the ticker's own countdown, which is why the frozen
    /// owner's attack stays at 3.
    /// </summary>
    [Theory]
    [InlineData(3, "live", 2)]
    [InlineData(1, "live", 0)]
    [InlineData(0, "live", 0)]     // never below 0
    [InlineData(3, "frozen", 3)]   // not while the owner is frozen
    [InlineData(3, "exempt", 2)]   // an exempt owner keeps acting
    [InlineData(3, "none", 2)]     // an attack whose owner is gone still counts down
    public void Attack_cooldowns_count_down_to_zero_unless_the_owner_is_frozen(int cooldown, string owner, int expected)
    {
        using var fx = Fight();
        EntityRefBFE_AttackEntity attack = default;

        fx.Tick(f =>
        {
            var c = fx.AddCharacter(f);
            if (owner is "frozen" or "exempt") f.Global->Freeze_Frame = 5;
            if (owner == "exempt") f.GetBFE_CharacterEntity(c)->Freeze_Except = true;
            var a = f.CreateBFE_AttackEntity();
            a->Signature.Owner = owner == "none" ? default : c;
            a->Fields.Hit_Cooldown = cooldown;
            attack = a->EntityRef;
        });

        Assert.Equal(expected, fx.Frame.GetBFE_AttackEntity(attack)->Fields.Hit_Cooldown);
    }
}
