namespace Brackenfall.Game.Match;

/// <summary>The seat state of a station tournament.</summary>
public enum BFMT_PictureStatus
{
    NONE = 0,
    WATCHING = 1,
    JOINED = 2,
    SEATED = 3,
    ALL_PLAYER_SEATED = 4,
    RESULT = 5,
}
