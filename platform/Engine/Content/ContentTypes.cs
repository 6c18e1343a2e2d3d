using System.Buffers.Binary;
using System.Numerics;

namespace Brackenfall.Engine;

/// <summary>An image file of the content folder; the host turns it into a drawable texture.</summary>
public sealed class Texture
{
    public Texture(string contentPath, string fullPath, int width, int height)
    {
        ContentPath = contentPath;
        FullPath = fullPath;
        Width = width;
        Height = height;
    }

    public string ContentPath { get; }
    public string FullPath { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Reads the size from a PNG file's header; null for a file that is not a PNG image.</summary>
    public static Texture? FromFile(string fullPath, string contentPath)
    {
        Span<byte> header = stackalloc byte[24];
        using (var file = File.OpenRead(fullPath))
            if (file.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) < header.Length)
                return null;
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (!header[..8].SequenceEqual(signature) || !header.Slice(12, 4).SequenceEqual("IHDR"u8)) return null;
        var width = BinaryPrimitives.ReadInt32BigEndian(header.Slice(16, 4));
        var height = BinaryPrimitives.ReadInt32BigEndian(header.Slice(20, 4));
        if (width <= 0 || height <= 0) return null;
        return new Texture(contentPath, fullPath, width, height);
    }

    public override string ToString() => ContentPath;
}

/// <summary>A part of a texture drawn as one picture, with the point it is placed by and its size in world units.</summary>
public sealed class Sprite
{
    public Sprite(Texture texture, PixelRect source, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        Texture = texture;
        Source = source;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit > 0f ? pixelsPerUnit : 100f;
    }

    public Texture Texture { get; }

    /// <summary>The pixels of the texture (top-left origin).</summary>
    public PixelRect Source { get; }

    /// <summary>The placement point as a fraction of the size, (0, 0) bottom-left, (0.5, 0.5) the centre.</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Size in world units.</summary>
    public Vector2 WorldSize => new(Source.Width / PixelsPerUnit, Source.Height / PixelsPerUnit);

    public static Sprite WholeTexture(Texture texture) =>
        new(texture, new PixelRect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
}

/// <summary>A sound file of the content folder.</summary>
public sealed class AudioClip(string contentPath, string fullPath)
{
    public string ContentPath { get; } = contentPath;
    public string FullPath { get; } = fullPath;
    public string Name => Path.GetFileNameWithoutExtension(ContentPath);
    public override string ToString() => ContentPath;
}

/// <summary>A TrueType font file of the content folder.</summary>
public sealed class FontAsset(string contentPath, byte[] data)
{
    public string ContentPath { get; } = contentPath;
    public byte[] Data { get; } = data;
    public override string ToString() => ContentPath;
}
