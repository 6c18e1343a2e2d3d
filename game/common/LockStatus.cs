namespace Brackenfall.Game;

/// <summary>Whether a character or skin is locked, can be obtained, is owned or is being tried.</summary>
public enum LockStatus { Locked = 0, Obtainable = 1, Obtained = 2, Trial = 3 }
