namespace Brackenfall.Game;

/// <summary>The panel the portrait main screen opens with.</summary>
public enum CurrentView
{
    Conversation = 0,
    Dialogue = 1,
    Fellowship = 2,
    Comic = 3,
    Store = 4,
    News = 5,
}
