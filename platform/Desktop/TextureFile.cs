using Microsoft.Xna.Framework.Graphics;
using StbImageSharp;
using EngineTexture = Brackenfall.Engine.Texture;

namespace Brackenfall.Desktop;

/// <summary>
/// A texture file decoded to premultiplied RGBA pixels, ready to upload. Decoding needs no
/// device, so several files can be decoded side by side; the upload is on the device's thread.
/// </summary>
internal sealed class TextureFile
{
    private TextureFile(EngineTexture source, int width, int height, byte[] pixels)
    {
        Source = source;
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public EngineTexture Source { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    /// <summary>The decoded file; null, with a warning, when it cannot be read or decoded.</summary>
    public static TextureFile? Decode(EngineTexture texture)
    {
        try
        {
            var image = ImageResult.FromMemory(File.ReadAllBytes(texture.FullPath), ColorComponents.RedGreenBlueAlpha);
            var pixels = image.Data;
            // Drawn with premultiplied alpha (the same rounding as the framework's own loader).
            for (var i = 0; i + 3 < pixels.Length; i += 4)
            {
                var a = pixels[i + 3];
                if (a == 255) continue;
                pixels[i] = (byte)(pixels[i] * a / 255);
                pixels[i + 1] = (byte)(pixels[i + 1] * a / 255);
                pixels[i + 2] = (byte)(pixels[i + 2] * a / 255);
            }
            return new TextureFile(texture, image.Width, image.Height, pixels);
        }
        catch (Exception e)
        {
            // The image reader throws plain exceptions for damaged files; the texture is simply not drawn.
            Log.Warning($"texture \"{texture.ContentPath}\" cannot be loaded: {e.Message}");
            return null;
        }
    }

    /// <summary>A device texture of the pixels; null, with a warning, when the device refuses it.</summary>
    public Texture2D? Upload(GraphicsDevice device)
    {
        Texture2D? texture = null;
        try
        {
            texture = new Texture2D(device, Width, Height);
            texture.SetData(Pixels);
            return texture;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or NotSupportedException)
        {
            texture?.Dispose();
            Log.Warning($"texture \"{Source.ContentPath}\" cannot be uploaded: {e.Message}");
            return null;
        }
    }
}
