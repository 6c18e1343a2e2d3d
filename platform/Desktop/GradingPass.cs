/*
 * Draws one frame per Draw call and times it. With no active effect the renderer draws straight to
 * the window; otherwise EnsureSize readies the buffers, and the pixels go from the render target
 * to an array, through the grader, into a texture and onto the back buffer. Both paths end in
 * Count, which keeps the running totals for the log.
 */
using System.Diagnostics;
using Brackenfall.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Brackenfall.Desktop;

/// <summary>
/// Draws the scenes, grading the world when the main camera carries an enabled
/// <see cref="PostProcessEffect"/>: the world goes into a render target, its pixels are graded on
/// the CPU (<see cref="ColorGrader"/>: no effect compiler is needed), drawn to the screen, and
/// the interfaces are drawn over them ungraded. Every 300 frames it logs the average cost.
/// </summary>
internal sealed class GradingPass : IDisposable
{
    private const int ReportEvery = 300;

    private readonly GraphicsDevice _device;
    private readonly EngineLoop _loop;
    private readonly SpriteBatch _batch;
    private readonly ColorGrader _grader = new();
    private readonly Stopwatch _watch = new();
    private RenderTarget2D? _target;
    private Texture2D? _graded;
    /// <summary>
    /// Holds one uint per pixel, so its length must match both textures for GetData and SetData;
    /// EnsureSize replaces all three together.
    /// </summary>
    private uint[] _pixels = [];
    private double _frameMs, _gradeMs;
    private int _frames, _gradedFrames;

    public GradingPass(GraphicsDevice device, EngineLoop loop)
    {
        _device = device;
        _loop = loop;
        _batch = new SpriteBatch(device);
    }

    public void Draw(SceneRenderer renderer)
    {
        _watch.Restart();
        var effect = PostProcessEffect.Active(_loop);
        if (effect == null)
        {
            renderer.Draw();
            // Zero keeps this frame in the drawing average but out of the graded count.
            Count(0);
            return;
        }
        var pp = _device.PresentationParameters;
        int width = pp.BackBufferWidth, height = pp.BackBufferHeight;
        EnsureSize(width, height);
        _device.SetRenderTarget(_target);
        renderer.DrawWorld();
        // The target must be unbound before its pixels are read, and the graded picture goes to
        // the back buffer.
        _device.SetRenderTarget(null);

        // Timing starts before the read-back, so the grading figure includes both copies as well
        // as the grader.
        var gradeStart = _watch.Elapsed.TotalMilliseconds;
        _target!.GetData(_pixels);
        _grader.Apply(_pixels, width, height, effect.Profile, effect.QualityLevel, _loop.Clock.UnscaledTime);
        _graded!.SetData(_pixels);
        var gradeMs = _watch.Elapsed.TotalMilliseconds - gradeStart;

        _batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        _batch.Draw(_graded, Vector2.Zero, Microsoft.Xna.Framework.Color.White);
        _batch.End();
        renderer.DrawInterface();
        Count(gradeMs);
    }

    /// <summary>
    /// Averages grading over graded frames only: 100 graded frames of 300, taking 400 ms together,
    /// report 4.00 ms each, not 1.33.
    /// </summary>
    private void Count(double gradeMs)
    {
        _frameMs += _watch.Elapsed.TotalMilliseconds;
        _gradeMs += gradeMs;
        _frames++;
        if (gradeMs > 0) _gradedFrames++;
        if (_frames < ReportEvery) return;
        Log.Info($"frame drawing: {_frameMs / _frames:F2} ms on average over {_frames} frames ({_gradedFrames} graded, grading {(_gradedFrames > 0 ? _gradeMs / _gradedFrames : 0):F2} ms each)");
        _frameMs = _gradeMs = 0;
        _frames = _gradedFrames = 0;
    }

    private void EnsureSize(int width, int height)
    {
        if (_target != null && _target.Width == width && _target.Height == height) return;
        _target?.Dispose();
        _graded?.Dispose();
        _target = new RenderTarget2D(_device, width, height, false, SurfaceFormat.Color, DepthFormat.None);
        _graded = new Texture2D(_device, width, height, false, SurfaceFormat.Color);
        _pixels = new uint[width * height];
    }

    /// <summary>
    /// The textures are still null if no effect was ever active; the device and loop belong to the
    /// caller.
    /// </summary>
    public void Dispose()
    {
        _target?.Dispose();
        _graded?.Dispose();
        _batch.Dispose();
    }
}
