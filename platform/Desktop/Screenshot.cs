/*
 * Copies the back buffer into a temporary texture and encodes that as PNG; any failure is logged
 * and returned as false, so callers need no handler.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Brackenfall.Desktop;

/// <summary>Saves what the window shows as a PNG file.</summary>
internal static class Screenshot
{
    public static bool Save(GraphicsDevice device, string path)
    {
        try
        {
            var width = device.PresentationParameters.BackBufferWidth;
            var height = device.PresentationParameters.BackBufferHeight;
            var pixels = new Color[width * height];
            device.GetBackBufferData(pixels);
            // Blending can leave lower alpha values in the buffer, which would make parts of the
            // picture see-through.
            for (var i = 0; i < pixels.Length; i++) pixels[i].A = 255; // the window is opaque
            using var texture = new Texture2D(device, width, height, false, SurfaceFormat.Color);
            texture.SetData(pixels);
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Written beside the target and then moved over it, so a failed encode leaves an
            // earlier picture at that path whole.
            var temp = full + ".tmp";
            using (var file = File.Create(temp))
                texture.SaveAsPng(file, width, height);
            File.Move(temp, full, overwrite: true);
            Log.Info($"screenshot saved to {full} ({width}x{height})");
            return true;
        }
        catch (Exception e)
        {
            Log.Exception($"screenshot {path} could not be saved", e);
            return false;
        }
    }
}
