/*
 * Checks which buttons the training dummy presses for its panel settings and its current
 * situation. Each theory row is two short texts, which Dummy splits with Pairs, writes into the
 * config and the dummy's state, and follows with one direct call of AI_TrainingInput. The last
 * test instead runs the recognizer over many ticks, to show that the dummy's buttons reach the
 * input buffer of team B's fighter without a break.
 */
using Brackenfall.Lockstep;
using Brackenfall.Sim.Tests.AI;

namespace Brackenfall.Sim.Tests.Systems.Recognition;

public unsafe class TrainingDummyTests
{
    /// <summary>
    /// One tick of the dummy (team B at x 2, facing left unless told) with the panel's settings
    /// ("idle=", "wake=", "block=", "threat=", "attacked=") and the dummy's state ("move=" and
    /// "prev=" move list entries, "frame=" its local frame, "facing=", "threat", "hit" for the
    /// opponent's landed attack, "y=" height, "walked-back"); the buttons it holds.
    /// </summary>
    private static string Dummy(string settings, string state)
    {
        using var cpu = new CpuFixture([]);
        var config = cpu.Config;
        // Settings a row doesn't mention keep the fixture's config values. Enum.Parse throws on a
        // misspelt value, as the default branch does on an unknown key, so a typo fails the row
        // instead of quietly testing the defaults.
        foreach (var (key, value) in Pairs(settings))
        {
            switch (key)
            {
                case "idle": config.dummy_idle_behavior = Enum.Parse<BFE_Enum_DummyOnIdleBehavior>(value); break;
                case "wake": config.dummy_on_wakeup_behavior = Enum.Parse<BFE_Enum_DummyReactionBehavior>(value); break;
                case "block": config.dummy_on_block_behavior = Enum.Parse<BFE_Enum_DummyReactionBehavior>(value); break;
                case "threat": config.dummy_being_threaten_behavior = Enum.Parse<BFE_Enum_DummyReactionBehavior>(value); break;
                case "attacked": config.dummy_being_attacked_behavior = Enum.Parse<BFE_Enum_DummyBeingAttackedBehavior>(value); break;
                default: throw new ArgumentException(key);
            }
        }

        // The first callback sets up the situation, with c as the dummy and o as its opponent; the
        // second asks the recognizer for the dummy's input. The settings have to be in the config
        // before this call.
        return cpu.Step(
            (f, c, o) =>
            {
                // Entries are applied in the order written, and rows that give both put move=
                // before frame=.
                foreach (var (key, value) in Pairs(state))
                {
                    switch (key)
                    {
                        case "move": FightFixture.SetMove(f, cpu.Cpu, cpu.Fx.Standard(Enum.Parse<BFE_Enum_Move_Index>(value)), 0); break;
                        case "prev": c->BFE_CharacterVortex.Prev_Move_Data = AssetRefBFE_MoveData.Of(cpu.Fx.Standard(Enum.Parse<BFE_Enum_Move_Index>(value))); break;
                        case "frame": FightFixture.SetLocalFrame(f, cpu.Cpu, int.Parse(value)); break;
                        case "facing": c->BFE_CharacterVortex.Body_Orientation = Enum.Parse<BFE_Enum_CharacterBodyOrientation>(value); break;
                        // A bare flag whose value is ignored. The same word in the settings text
                        // is a key that takes a behaviour, as in "threat=Block".
                        case "threat": c->BFE_CharacterVortex.Being_Thread = true; break;
                        case "hit": o->BFE_CharacterVortex.Hit_Confirm = true; break;
                        // Only the height varies; x stays at the dummy's usual 2. Whole numbers
                        // only, because of int.Parse.
                        case "y": c->Transform2D.Position = new FPVector2(2, int.Parse(value)); break;
                        case "walked-back": c->BFE_CharacterVortex.MoveChain_EventCode = BFE_Enum_MoveChain_EventCode.Just_Walked_Backward; break;
                        default: throw new ArgumentException(key);
                    }
                }
            },
            (f, c, o) => cpu.Recognizer.AI_TrainingInput(f, c));
    }

    /// <summary>
    /// "move=Walk_Backward" gives ("move", "Walk_Backward") and a bare "hit" gives ("hit", ""). An
    /// empty text gives no pairs. A word with two equals signs becomes a key as a whole, which the
    /// switches then reject.
    /// </summary>
    private static IEnumerable<(string Key, string Value)> Pairs(string text) =>
        text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=') is [var k, var v] ? (k, v) : (p, ""));

    /// <summary>
    /// Emo_Taunt stands for a move the dummy is busy with: a block is still held during it, a tap
    /// or a jump-free walk is not. Idle jumps go on through Jump_Prepare, idle walks stop there.
    /// Block holds the side opposite the facing and disregards crossing, while Block_CrossUp takes
    /// the reverse side when crossed. The wake-up window includes frame 14 and excludes 15. In the
    /// guard pose a threat keeps the guard up instead of starting the set jump. AirRecovery needs
    /// both the hit and height, so either one alone gives nothing.
    /// </summary>
    [Theory]
    // idle behaviour: walking and jumping while idle, and nothing once threatened
    [InlineData("idle=WalkRight", "", "Right")]
    [InlineData("idle=WalkLeft", "move=Walk_Backward", "Left")]
    [InlineData("idle=WalkRight", "threat", "")]
    [InlineData("idle=WalkRight", "move=Emo_Taunt", "")]
    [InlineData("idle=JumpLeft", "move=Jump_Landing", "Left+Jump")]
    [InlineData("idle=JumpStraight", "", "Jump")]
    [InlineData("idle=JumpRight", "move=Jump_Prepare", "Right+Jump")]
    [InlineData("idle=WalkRight", "move=Jump_Prepare", "")]
    // guarding against a threat: by facing, or away from the opponent
    [InlineData("threat=Block", "threat facing=Facing_Left", "Right")]
    [InlineData("threat=Block", "threat facing=Facing_Left_Crossed", "Right")]
    [InlineData("threat=Block_CrossUp", "threat facing=Facing_Left_Crossed", "Left")]
    [InlineData("threat=Block", "threat facing=Facing_Right", "Left")]
    [InlineData("threat=Block_CrossUp", "threat facing=Facing_Right_Crossed", "Right")]
    [InlineData("threat=Block", "threat move=Emo_Taunt", "Right")]
    [InlineData("threat=Tap", "threat", "Tap")]
    [InlineData("threat=Tap", "threat move=Emo_Taunt", "")]
    [InlineData("threat=EX", "threat", "Skill_Btn_Spec")]
    [InlineData("threat=BackDash", "threat move=Emo_Taunt", "")]
    // a back dash: after a ground recovery during its first 15 ticks, and on from a backward walk
    [InlineData("wake=BackDash", "move=Emo_Taunt prev=Recovery_Ground_FaceUp frame=14", "Right")]
    [InlineData("wake=BackDash", "move=Emo_Taunt prev=Recovery_Ground_FaceDown frame=15", "")]
    [InlineData("wake=BackDash", "prev=Recovery_Ground_FaceUp frame=3 facing=Facing_Right", "Left")]
    [InlineData("wake=Super", "move=Emo_Taunt prev=Recovery_Ground_FaceDown", "Skill_Btn_Super")]
    [InlineData("threat=BackDash", "walked-back", "Right")]
    [InlineData("block=BackDash", "walked-back move=Emo_Taunt", "")]
    // after a guard: rebound on returning to idle, and the guard pose itself
    [InlineData("block=Tap", "prev=Defence_Mid", "Tap")]
    [InlineData("block=Block", "prev=Defence_High", "")]
    [InlineData("block=Block threat=None", "prev=Defence_Low threat", "Right")]
    [InlineData("block=Jump", "move=Defence_Pose", "Jump")]
    [InlineData("block=Jump", "move=Defence_Pose threat", "Right")]
    [InlineData("block=Block_CrossUp", "move=Defence_Pose facing=Facing_Left_Crossed", "Left")]
    // being attacked
    [InlineData("attacked=AirRecovery", "hit", "")]
    [InlineData("attacked=AirRecovery", "hit y=2", "Skill_Btn_Spec")]
    [InlineData("attacked=AirRecovery", "y=2", "")]
    [InlineData("attacked=ComboBreaker", "hit move=Emo_Taunt", "Skill_Btn_Super")]
    [InlineData("attacked=QuickStand", "move=Reaction_Ground_Bounce_FaceDown", "Skill_Btn_Spec")]
    [InlineData("attacked=QuickStand", "move=Recovery_Ground_FaceUp", "Skill_Btn_Spec")]
    [InlineData("attacked=QuickStand", "hit", "")]
    public void TheDummy_PressesWhatItsSettingsSay(string settings, string state, string expected) =>
        Assert.Equal(expected, Dummy(settings, state));

    // In training the recognizer drives team B's player through the dummy, tick after tick.
    [Fact]
    public void InTraining_ADummySetToWalk_WalksWithoutStopping()
    {
        using var fx = new FightFixture(null, new BFE_GameSystem_InputRecognizer());
        fx.Config.bfe_game_mode = BFE_Enum_GameMode.Training;
        fx.Config.dummy_idle_behavior = BFE_Enum_DummyOnIdleBehavior.WalkRight;
        EntityRefBFE_CharacterEntity dummy = default;
        fx.Tick(f =>
        {
            fx.AddCharacter(f, BFE_Enum_CharacterTeam.Team_A, x: 0);
            // Facing left, so the Right button that the dummy holds is read as Backward.
            dummy = fx.AddCharacter(f, BFE_Enum_CharacterTeam.Team_B, x: 2, facing: BFE_Enum_CharacterBodyOrientation.Facing_Left);
        });

        // The loop starts at 2 because the creation tick has already counted Right once; i is
        // therefore the count expected after each pass.
        for (int i = 2; i <= 20; i++)
        {
            // The human player of team B holds Left throughout. It must not come through, since it
            // would read as Forward.
            fx.Tick(p1: "Left");
            ref var b = ref fx.Get(dummy)->BFE_InputBuffer;
            // Comparing the count with i on each tick proves that Right was not let go even once,
            // as a single tick without it would restart the count.
            Assert.Equal((BFE_Enum_MovementInput.Backward, i), (b.Final_Movement, b.Right));
        }
    }
}
