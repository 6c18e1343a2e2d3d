namespace Brackenfall.Game.Fight.View.Effects;

/// <summary>A part of a slash effect, shown at a fraction of its window.</summary>
public interface ISlashPart
{
    /// <summary>Back to the start (the texture offset to 0).</summary>
    void Rewind();

    /// <summary>Shows the part at <paramref name="n"/> (0 at the window's start, 1 at its end, more past it).</summary>
    void Sample(float n);

    /// <summary>Sets a named material value of the part.</summary>
    void SetFloat(string name, float value);
}
