using Brackenfall.Engine;

namespace Brackenfall.Game.Match;

/// <summary>The match mode of the interface (a 32-bit enumeration).</summary>
public enum BFMT_MatchMode
{
    None = -1,
    BF_Rank = 0,
    BF_Survival = 1,
    BF_BigPicture = 2,
    BF_Practice = 3,
    BF_Challenge = 4,
    BF_Personal = 5,
    BF_Arcade = 6,
    BF_Tutorial = 7,
    BF_Local = 8,
}

/// <summary>The current-match record: who plays, in match order.</summary>
public sealed partial class BFMT_MatchInstance
{
    /// <summary>Backend player ids in match order (two entries).</summary>
    public string?[] _matching_player_ids = new string?[2];
}

/// <summary>The match being played: its mode and record.</summary>
public partial class BFMT_MatchChallenge
{
    private sealed class ModeState
    {
        public BFMT_MatchMode mode = BFMT_MatchMode.None;
    }

    /// <summary>The current match mode, kept per engine loop so parallel tests never share it.</summary>
    public static BFMT_MatchMode _current_match_mode
    {
        get => PerLoop<ModeState>.Current.mode;
        set => PerLoop<ModeState>.Current.mode = value;
    }

    public static BFMT_MatchInstance Local_MatchInstance = new();
}
