namespace Brackenfall.Game;

/// <summary>The unlock record of a character or skin. A new record has every field 0.</summary>
public sealed class BF_ObtainStatus
{
    public LockStatus status;
    public CostType cost_type;
    public int cost_amount;

    /// <summary>Seconds left of a running trial; -1 once it ended.</summary>
    public int trial_time;
    public TrialStatus trial_status;
}
