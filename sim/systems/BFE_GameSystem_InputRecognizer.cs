using Brackenfall.Lockstep;

namespace Brackenfall.Sim;

/// <summary>
/// Rebuilds every fighter's input buffer from its player's input, or from the computer
/// opponent's routine for a computer-driven fighter. The fields below serve the computer
/// opponent and keep their values from tick to tick; they are not part of any frame.
/// </summary>
public sealed class BFE_GameSystem_InputRecognizer : SystemBase<Frame>
{
    public bool ai_combo_logic;
    public bool purpose_defender_calculated;
    public bool purpose_defender;
    public int ai_movement;

    public override void Update(Frame f)
    {
    }
}
