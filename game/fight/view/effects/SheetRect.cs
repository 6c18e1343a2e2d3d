namespace Brackenfall.Game.Fight.View.Effects;

/// <summary>A rectangle of the sheet, in pixels from its top-left corner.</summary>
public sealed record SheetRect(int X, int Y, int W, int H);
