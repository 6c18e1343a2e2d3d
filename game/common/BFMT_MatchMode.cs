namespace Brackenfall.Game;

/// <summary>The interface's match mode; <see cref="None"/> when no match is set up.</summary>
public enum BFMT_MatchMode
{
    None,
    BF_Rank,
    BF_Survival,
    BF_BigPicture,
    BF_Practice,
    BF_Challenge,
    BF_Personal,
    BF_Arcade,
    BF_Tutorial,
    BF_Local,
}
