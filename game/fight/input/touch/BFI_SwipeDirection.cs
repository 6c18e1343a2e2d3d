namespace Brackenfall.Game.Fight.Input.Touch;

/// <summary>Direction codes of the swipe panel; 0 means none.</summary>
public static class BFI_SwipeDirection
{
    public const int None = 0, Up = 1, Down = 2, Left = 3, Right = 4;
}
