namespace Brackenfall.Game;

/// <summary>A skin item: locked, worn, or owned and not worn.</summary>
public enum ItemStatus { Locked = 0, Active = 1, Deactive = 2 }
