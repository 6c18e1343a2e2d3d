namespace Brackenfall.Game;

/// <summary>The running survival's summary, filled from the account and read by the survival screens.</summary>
public sealed class SurvivalDetail
{
    public int totalWin_last;
    public int totalWin;
    public int totalLost;
    public int survival_win_streak;
    public int survival_lose_streak;
    public int health = 1000;
    public int super;
    public int ex = 2;
    public int score;
    public float unset_chest_slot_remain = -10;
    public float set_chest_slot_remain = -10;
    public int survival_difficulty;
    public bool survival_in_process;

    /// <summary>Set when new values arrived; the survival screens clear it once they redrew.</summary>
    public bool dirtyBit;
}
