using Brackenfall.Engine;
using Brackenfall.Game.Fight.View;
using Brackenfall.Game.Localisation;
using Brackenfall.Lockstep;
using Brackenfall.Sim;

namespace Brackenfall.Game.Fight.Hud;

/// <summary>
/// The training panel: eight rows, each advancing one setting of the training dummy (or the
/// health options, or the hitbox lines) to its next value on a click, written straight into the
/// running fight's settings, where the dummy's rules read it on the next tick, and relabelled
/// with "Mode_Practice_TO_" + the row's prefix + the value's name. Offline training only: the
/// local session has no peers to disagree with the change.
/// </summary>
public sealed unsafe class FightUI_Training : Component
{
    public const int RowCount = 8;
    public const int HitboxRow = 7;
    public const string LabelPrefix = "Mode_Practice_TO_";

    /// <summary>The rows in order; each has a child "Behavior" with a child "Text" carrying a localised label.</summary>
    public readonly List<SceneObject> training_items = [];

    public bool initialized;
    public bool training_panel_open;

    /// <summary>The fight's runner.</summary>
    public FightRunner? Runner { get; set; }

    private readonly record struct Row(string Prefix, Func<RuntimeConfig, int> Get, Action<RuntimeConfig, int> Set, Type Values);

    private static readonly Row[] Rows =
    [
        new("Idle_", c => (int)c.dummy_idle_behavior, (c, v) => c.dummy_idle_behavior = (BFE_Enum_DummyOnIdleBehavior)v, typeof(BFE_Enum_DummyOnIdleBehavior)),
        new("Reaction_", c => (int)c.dummy_being_threaten_behavior, (c, v) => c.dummy_being_threaten_behavior = (BFE_Enum_DummyReactionBehavior)v, typeof(BFE_Enum_DummyReactionBehavior)),
        new("Reaction_", c => (int)c.dummy_on_block_behavior, (c, v) => c.dummy_on_block_behavior = (BFE_Enum_DummyReactionBehavior)v, typeof(BFE_Enum_DummyReactionBehavior)),
        new("Attacked_", c => (int)c.dummy_being_attacked_behavior, (c, v) => c.dummy_being_attacked_behavior = (BFE_Enum_DummyBeingAttackedBehavior)v, typeof(BFE_Enum_DummyBeingAttackedBehavior)),
        new("Reaction_", c => (int)c.dummy_on_wakeup_behavior, (c, v) => c.dummy_on_wakeup_behavior = (BFE_Enum_DummyReactionBehavior)v, typeof(BFE_Enum_DummyReactionBehavior)),
        new("Health_", c => (int)c.dummy_health_option, (c, v) => c.dummy_health_option = (BFE_Enum_DummyHealthOption)v, typeof(BFE_Enum_DummyHealthOption)),
        new("Health_", c => (int)c.player_health_option, (c, v) => c.player_health_option = (BFE_Enum_DummyHealthOption)v, typeof(BFE_Enum_DummyHealthOption)),
    ];

    private Frame? CurrentFrame => Runner?.Session?.FrameCurrent as Frame;

    protected override void OnUpdate()
    {
        if (initialized || CurrentFrame == null) return;
        Refresh();
        initialized = true;
    }

    /// <summary>Shows or hides the rows.</summary>
    public void OpenCloseTrainingPanel()
    {
        training_panel_open = !training_panel_open;
        Refresh();
        foreach (var row in training_items) row.SetActive(training_panel_open);
    }

    /// <summary>Advances the setting of <paramref name="row"/> (0 to 7) and applies its coupled change; other rows are ignored.</summary>
    public void ItemClicked(int row)
    {
        if (row is < 0 or >= RowCount) return;
        if (row == HitboxRow)
        {
            BFE_MainGameView.show_hitboxes = !BFE_MainGameView.show_hitboxes;
            Relabel(row, null);
            return;
        }
        var f = CurrentFrame;
        if (f == null) return;
        var config = f.RuntimeConfig;
        var r = Rows[row];
        int next = r.Get(config) + 1;
        if (next >= Enum.GetValues(r.Values).Length) next = 0;
        r.Set(config, next);
        Relabel(row, config);

        bool backDash = next == (int)BFE_Enum_DummyReactionBehavior.BackDash;
        switch (row)
        {
            case 1 when backDash:
                config.dummy_on_block_behavior = BFE_Enum_DummyReactionBehavior.BackDash;
                Relabel(2, config);
                break;
            case 4 when backDash:
                config.dummy_idle_behavior = BFE_Enum_DummyOnIdleBehavior.None;
                Relabel(0, config);
                break;
            case 5:
                EmptyHealth(f, f.Global->team_B_character_ref);
                break;
            case 6:
                EmptyHealth(f, f.Global->team_A_character_ref);
                break;
        }
    }

    /// <summary>Relabels every row from the current settings.</summary>
    public void Refresh()
    {
        var config = CurrentFrame?.RuntimeConfig;
        if (config == null) return;
        for (int row = 0; row < RowCount; row++) Relabel(row, config);
    }

    /// <summary>The label key row <paramref name="row"/> shows for the settings (row 7 from the fight view's hitbox switch).</summary>
    public string LabelKey(int row, RuntimeConfig? config)
    {
        if (row == HitboxRow) return LabelPrefix + "Hitboxes_" + (BFE_MainGameView.show_hitboxes ? "True" : "False");
        ArgumentNullException.ThrowIfNull(config);
        var r = Rows[row];
        return LabelPrefix + r.Prefix + Enum.GetName(r.Values, r.Get(config));
    }

    /// <summary>The localised label of a row, or null when the row has none.</summary>
    public TextLocalizer? Label(int row) =>
        row < training_items.Count ? training_items[row].Find("Behavior/Text")?.GetComponent<TextLocalizer>() : null;

    private void Relabel(int row, RuntimeConfig? config) => Label(row)?.Localize(LabelKey(row, config));

    // The training rules restore the fighter's health by its new option on the next tick.
    private static void EmptyHealth(Frame f, EntityRefBFE_CharacterEntity fighter)
    {
        var c = f.GetBFE_CharacterEntity(fighter);
        if (c == null) return;
        c->BFE_CharacterMeter.HP_Recoverable = FP._0;
        c->BFE_CharacterMeter.HP_Solid = FP._0;
    }
}
