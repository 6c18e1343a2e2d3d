/*
 * Clicks through the training panel's rows and checks three results of a click: the option stored
 * in the frame's RuntimeConfig, the row's label key, and the effect on the fighters or the hitbox
 * lines. The constructor loads a training fight for the test at hand and steps it half a second
 * before it looks up the panel. Clicks act on the current frame at once, so most checks follow
 * without a step; only the drawn hitbox lines need one.
 */
using Brackenfall.Engine;
using Brackenfall.Game.Fight;
using Brackenfall.Game.Fight.Hud;
using Brackenfall.Game.Fight.View;
using Brackenfall.Sim;

namespace Brackenfall.Game.Tests.Fight.Hud;

public unsafe class TrainingPanelTests : IDisposable
{
    private readonly TestLoop _test = new();
    private readonly EngineLoop _loop;
    private readonly FightUI_Training _panel;

    /// <summary>
    /// The order matters: the loop is made current and its state and ports are set before the scene
    /// is registered and loaded, and the 30 steps let the session produce a frame that Current can
    /// read. Hitboxes start shown, so the first click on their row turns them off.
    /// </summary>
    public TrainingPanelTests()
    {
        _loop = _test.Loop;
        _loop.MakeCurrent();
        _loop.State.Get<FightState>().ShowHitboxes = true;
        GamePortsFixture.Assign(_loop);
        FightScene.Register(_loop, TestRoster.Build(1000, 1000), mode: BFE_Enum_GameMode.Training);
        _loop.SceneRegistry.Load(FightScene.Name);
        for (int i = 0; i < 30; i++) _loop.Step(1f / 60f);
        _panel = _loop.SceneRegistry.FindFirst<FightUI_Training>()!;
    }

    /// <summary>
    /// Read afresh on each use, because the session's current frame may change with a step. It
    /// needs a running session.
    /// </summary>
    private Frame Current => (Frame)_panel.Runner!.Session!.FrameCurrent!;
    private RuntimeConfig Config => Current.RuntimeConfig;
    /// <summary>
    /// Gives the translation key, not the translated text, so the asserts do not depend on the
    /// language.
    /// </summary>
    private string Label(int row) => _panel.Label(row)!.text_key;

    [Fact]
    public void The_panel_shows_in_training_with_its_labels_and_opens_its_rows()
    {
        Assert.True(_panel.SceneObject.ActiveInHierarchy);
        Assert.True(_panel.initialized);
        Assert.Equal("Mode_Practice_TO_Idle_None", Label(0));
        Assert.Equal("Mode_Practice_TO_Hitboxes_True", Label(7));
        Assert.All(_panel.training_items, row => Assert.False(row.ActiveSelf));
        _panel.OpenCloseTrainingPanel();
        Assert.All(_panel.training_items, row => Assert.True(row.ActiveSelf));
    }

    [Fact]
    public void A_row_cycles_every_value_in_order_and_wraps()
    {
        var seen = new List<string>();
        // Eight clicks for eight values: the row starts at None, so the first click gives Jump and
        // the eighth comes back to None.
        for (int i = 0; i < 8; i++)
        {
            _panel.ItemClicked(2);
            seen.Add(Config.dummy_on_block_behavior.ToString());
        }
        Assert.Equal(["Jump", "Block", "Block_CrossUp", "BackDash", "Tap", "EX", "Super", "None"], seen);
        Assert.Equal("Mode_Practice_TO_Reaction_None", Label(2));
    }

    [Fact]
    public void BackDash_on_the_threat_row_also_sets_the_block_row_and_on_the_wakeup_row_resets_the_idle_row()
    {
        // Block_CrossUp comes just before BackDash in the cycle, so a single click lands on the
        // value under test.
        Config.dummy_being_threaten_behavior = BFE_Enum_DummyReactionBehavior.Block_CrossUp;
        _panel.ItemClicked(1);
        Assert.Equal(BFE_Enum_DummyReactionBehavior.BackDash, Config.dummy_on_block_behavior);
        Assert.Equal("Mode_Practice_TO_Reaction_BackDash", Label(1));
        Assert.Equal("Mode_Practice_TO_Reaction_BackDash", Label(2));

        // The idle row needs a value other than None here, or its reset could not be told from a
        // click that left it alone.
        Config.dummy_idle_behavior = BFE_Enum_DummyOnIdleBehavior.JumpLeft;
        Config.dummy_on_wakeup_behavior = BFE_Enum_DummyReactionBehavior.Block_CrossUp;
        _panel.ItemClicked(4);
        Assert.Equal(BFE_Enum_DummyOnIdleBehavior.None, Config.dummy_idle_behavior);
        Assert.Equal("Mode_Practice_TO_Idle_None", Label(0));
    }

    /// <summary>
    /// Row 5 belongs to the dummy, which is team B and index 1; row 6 belongs to the player, team A
    /// and index 0.
    /// </summary>
    [Theory]
    [InlineData(5, 1)]
    [InlineData(6, 0)]
    public void A_health_row_changes_its_own_option_and_empties_only_its_fighter_in_the_current_frame(int row, int emptied)
    {
        // No step follows the click, so the health is read from the very frame the click changed.
        var f = Current;
        var fighters = new[] { f.Global->team_A_character_ref, f.Global->team_B_character_ref };
        _panel.ItemClicked(row);

        for (int side = 0; side < 2; side++)
        {
            var meter = f.GetBFE_CharacterEntity(fighters[side])->BFE_CharacterMeter;
            // Equal in both directions: the chosen side must have no health left of either kind,
            // and the other side must still have some.
            Assert.Equal(side == emptied, meter.HP_Recoverable.AsInt == 0 && meter.HP_Solid.AsInt == 0);
        }
        Assert.Equal(row == 5 ? BFE_Enum_DummyHealthOption.FHGB : BFE_Enum_DummyHealthOption.Full, Config.dummy_health_option);
        Assert.Equal(row == 6 ? BFE_Enum_DummyHealthOption.FHGB : BFE_Enum_DummyHealthOption.Full, Config.player_health_option);
        _panel.OpenCloseTrainingPanel();
        Assert.Equal(row == 5 ? "Mode_Practice_TO_Health_FHGB" : "Mode_Practice_TO_Health_Full", Label(5));
        Assert.Equal(row == 6 ? "Mode_Practice_TO_Health_FHGB" : "Mode_Practice_TO_Health_Full", Label(6));
    }

    [Fact]
    public void The_last_row_toggles_the_hitbox_lines_and_rows_outside_the_panel_are_ignored()
    {
        // 8 and -1 lie just past the two ends of the rows. If one of them toggled the hitboxes,
        // the click on row 7 would turn them back on and the next assert would fail.
        _panel.ItemClicked(8);
        _panel.ItemClicked(-1);
        _panel.ItemClicked(7);
        Assert.False(BFE_MainGameView.show_hitboxes);
        Assert.Equal("Mode_Practice_TO_Hitboxes_False", Label(7));
        // The flag changes at once, but the lines are drawn per frame, so their count is read
        // after a step.
        _loop.Step(1f / 60f);
        var lines = _loop.SceneRegistry.FindFirst<HitboxLines>()!;
        Assert.Equal(0, lines.Shown(BoxKind.Hurt));
        _panel.ItemClicked(7);
        _loop.Step(1f / 60f);
        Assert.True(lines.Shown(BoxKind.Hurt) > 0);
    }

    public void Dispose()
    {
        _test.Dispose();
    }
}
