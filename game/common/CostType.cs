namespace Brackenfall.Game;

/// <summary>What an unlock costs.</summary>
public enum CostType { FREE = 0, COMIC = 1, TOKEN = 2, COIN = 3, DIAMOND = 4, CONTRIBUTION = 5 }
