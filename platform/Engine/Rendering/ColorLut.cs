using System.Numerics;

namespace Brackenfall.Engine;

/// <summary>
/// A colour lookup table: a cube of <see cref="Size"/>³ output colours over the input red, green
/// and blue, sampled with trilinear interpolation. Colours are 0..1.
/// </summary>
public sealed class ColorLut
{
    private readonly Vector3[] _table;

    private ColorLut(string name, int size, Vector3[] table)
    {
        Name = name;
        Size = size;
        _table = table;
    }

    public string Name { get; }
    public int Size { get; }

    /// <summary>The table that changes nothing.</summary>
    public static ColorLut Identity(int size = 17) => FromFunction("Neutral", size, c => c);

    /// <summary>A table that holds <paramref name="grade"/> at its grid points; its results are clamped to 0..1.</summary>
    public static ColorLut FromFunction(string name, int size, Func<Vector3, Vector3> grade)
    {
        size = Math.Clamp(size, 2, 64);
        var table = new Vector3[size * size * size];
        var step = 1f / (size - 1);
        for (var b = 0; b < size; b++)
            for (var g = 0; g < size; g++)
                for (var r = 0; r < size; r++)
                    table[(b * size + g) * size + r] = Vector3.Clamp(grade(new Vector3(r * step, g * step, b * step)), Vector3.Zero, Vector3.One);
        return new ColorLut(name, size, table);
    }

    public Vector3 Sample(Vector3 rgb)
    {
        var max = Size - 1;
        var p = Vector3.Clamp(rgb, Vector3.Zero, Vector3.One) * max;
        int r0 = Math.Min((int)p.X, max - 1), g0 = Math.Min((int)p.Y, max - 1), b0 = Math.Min((int)p.Z, max - 1);
        float fr = p.X - r0, fg = p.Y - g0, fb = p.Z - b0;
        Vector3 At(int r, int g, int b) => _table[(b * Size + g) * Size + r];
        var c00 = Vector3.Lerp(At(r0, g0, b0), At(r0 + 1, g0, b0), fr);
        var c10 = Vector3.Lerp(At(r0, g0 + 1, b0), At(r0 + 1, g0 + 1, b0), fr);
        var c01 = Vector3.Lerp(At(r0, g0, b0 + 1), At(r0 + 1, g0, b0 + 1), fr);
        var c11 = Vector3.Lerp(At(r0, g0 + 1, b0 + 1), At(r0 + 1, g0 + 1, b0 + 1), fr);
        return Vector3.Lerp(Vector3.Lerp(c00, c10, fg), Vector3.Lerp(c01, c11, fg), fb);
    }

    public override string ToString() => Name;
}

/// <summary>The looks the settings offer, in their order, and a red warning look.</summary>
public static class ColorLooks
{
    private static float Luma(Vector3 c) => 0.299f * c.X + 0.587f * c.Y + 0.114f * c.Z;

    public static readonly ColorLut Neutral = ColorLut.Identity();

    public static readonly ColorLut Warm = ColorLut.FromFunction("Warm", 17, c => new Vector3(c.X * 1.08f + 0.03f, c.Y * 1.0f + 0.01f, c.Z * 0.85f));

    public static readonly ColorLut Cool = ColorLut.FromFunction("Cool", 17, c => new Vector3(c.X * 0.88f, c.Y * 0.98f + 0.01f, c.Z * 1.1f + 0.04f));

    public static readonly ColorLut Vivid = ColorLut.FromFunction("Vivid", 17, c =>
    {
        var l = Luma(c);
        return new Vector3(l) + (c - new Vector3(l)) * 1.5f;
    });

    public static readonly ColorLut Faded = ColorLut.FromFunction("Faded", 17, c => c * 0.8f + new Vector3(0.12f, 0.1f, 0.08f));

    public static readonly ColorLut Noir = ColorLut.FromFunction("Noir", 17, c => new Vector3(Luma(c)));

    /// <summary>Red-shifted and drained: a warning look a game lays over the picture for a moment.</summary>
    public static readonly ColorLut Crimson = ColorLut.FromFunction("Crimson", 17, c =>
    {
        var l = Luma(c);
        return new Vector3(l * 1.25f + 0.08f, l * 0.55f, l * 0.5f);
    });

    /// <summary>The settings' tables by index.</summary>
    public static IReadOnlyList<ColorLut> Settings { get; } = [Neutral, Warm, Cool, Vivid, Faded, Noir];
}
