namespace Brackenfall.Sim;

/// <summary>
/// The state outside the frames that computer-driven fighters depend on: the input recognizer's
/// scratch fields (shared by every computer-driven fighter) and each player's <c>AI_input</c>
/// record. Frames do not carry it, so a fight with a computer-driven fighter is played only in
/// local sessions, which never roll back. A tool that simulates ticks again from a saved frame
/// (a sync test) must refuse such a fight, or save this state with every frame it keeps and
/// restore it with the frame.
/// </summary>
public sealed class ComputerDrivenState
{
    private readonly Input[] _records = new Input[Input.MAX_COUNT];
    private readonly bool[] _present = new bool[Input.MAX_COUNT];
    private bool _comboLogic;
    private bool _defenderCalculated;
    private bool _defender;
    private int _movement;

    /// <summary>
    /// Whether input recognition drives the fighter of <paramref name="player"/> by a computer
    /// routine in a game of <paramref name="mode"/>: the computer opponent, the training dummy or
    /// a lesson's scripted opponent.
    /// </summary>
    public static bool IsComputerDriven(BFE_Enum_GameMode mode, RuntimePlayer player)
    {
        ArgumentNullException.ThrowIfNull(player);
        return mode switch
        {
            BFE_Enum_GameMode.BF or BFE_Enum_GameMode.Survival or BFE_Enum_GameMode.Tutorial =>
                player.Type == BFE_Enum_CharacterType.AI_Character,
            BFE_Enum_GameMode.Training =>
                player.Team == BFE_Enum_CharacterTeam.Team_B
                && player.Type is BFE_Enum_CharacterType.AI_Character or BFE_Enum_CharacterType.Player_Character,
            _ => false,
        };
    }

    /// <summary>Takes the recognizer's scratch fields and the <c>AI_input</c> records of the frame's players.</summary>
    public void Save(BFE_GameSystem_InputRecognizer recognizer, Frame f)
    {
        ArgumentNullException.ThrowIfNull(recognizer);
        ArgumentNullException.ThrowIfNull(f);
        _comboLogic = recognizer.ai_combo_logic;
        _defenderCalculated = recognizer.purpose_defender_calculated;
        _defender = recognizer.purpose_defender;
        _movement = recognizer.ai_movement;
        for (int p = 0; p < Input.MAX_COUNT; p++)
        {
            var player = p < f.PlayerCount ? f.GetPlayerData(p) : null;
            _present[p] = player != null;
            _records[p] = player?.AI_input ?? default;
        }
    }

    /// <summary>Puts back what <see cref="Save"/> took, into the recognizer and the frame's player settings.</summary>
    public void Restore(BFE_GameSystem_InputRecognizer recognizer, Frame f)
    {
        ArgumentNullException.ThrowIfNull(recognizer);
        ArgumentNullException.ThrowIfNull(f);
        recognizer.ai_combo_logic = _comboLogic;
        recognizer.purpose_defender_calculated = _defenderCalculated;
        recognizer.purpose_defender = _defender;
        recognizer.ai_movement = _movement;
        for (int p = 0; p < Input.MAX_COUNT && p < f.PlayerCount; p++)
        {
            var player = f.GetPlayerData(p);
            if (player != null && _present[p]) player.AI_input = _records[p];
        }
    }
}
