namespace Brackenfall.Game;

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
