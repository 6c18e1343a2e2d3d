using Brackenfall.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using GameTime = Microsoft.Xna.Framework.GameTime;

namespace Brackenfall.Desktop;

/// <summary>
/// The window's frame loop: each MonoGame update feeds input and runs the engine frame up to
/// drawing; each draw renders the scenes and finishes the engine frame.
/// </summary>
internal sealed class HostGame : Game
{
    private const float ScreenshotStep = 1f / 60f;

    private readonly DesktopOptions _options;
    private readonly GraphicsDeviceManager _graphics;
    private EngineLoop? _loop;
    private SceneRenderer? _renderer;
    private InputBridge? _input;
    private DesktopSoundOutput? _sound;
    private GradingPass? _grading;
    private readonly GamePadHaptics _haptics = new();
    private bool _frameOpen;
    private int _renderedFrames;
    private int _appliedFrameRate = int.MinValue;
    private bool _screenshotTaken;
    private int _coveredFrames;
    private const int CoveredFramesAllowed = 600;
    private readonly System.Diagnostics.Stopwatch _realTime = System.Diagnostics.Stopwatch.StartNew();
    private TimeSpan _lastUpdate;
    private readonly WindowStats _stats = new();
    private long _frameStarted;
    private double? _frameCpuStarted;
    private readonly ThreadClock _threadClock = new();
    private long _sceneSignature;
    private bool _sceneOpened;
    private bool _finishedReported;

    public HostGame(DesktopOptions options)
    {
        _options = options;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.Width,
            PreferredBackBufferHeight = options.Height,
            SynchronizeWithVerticalRetrace = !IsScreenshotRun,
            IsFullScreen = options.FullScreen,
            HardwareModeSwitch = false,
        };
        // The game's pacing must not depend on focus: an inactive window is not slowed down.
        InactiveSleepTime = TimeSpan.Zero;
        IsMouseVisible = true;
        Window.Title = options.Title;
        Window.AllowUserResizing = !IsScreenshotRun;
    }

    public int ExitCode { get; private set; }

    private bool IsScreenshotRun => _options.ScreenshotPath != null || _options.ScreenshotWanted != null;

    protected override void Initialize()
    {
        base.Initialize();
        // The window takes the asked size before the first frame is drawn; one blank frame lets the
        // display's drawing surface catch up with it (a software one keeps the old size until then).
        _graphics.ApplyChanges();
        GraphicsDevice.Clear(Microsoft.Xna.Framework.Color.Black);
        GraphicsDevice.Present();
        var engineOptions = _options.Engine;
        _loop = new EngineLoop(new EngineOptions
        {
            DataDirectory = engineOptions.DataDirectory,
            ContentDirectory = engineOptions.ContentDirectory,
            ScreenWidth = GraphicsDevice.PresentationParameters.BackBufferWidth,
            ScreenHeight = GraphicsDevice.PresentationParameters.BackBufferHeight,
        });
        _sound = DesktopSoundOutput.Create();
        _loop.Sound = _sound;
        _renderer = new SceneRenderer(GraphicsDevice, _loop);
        _grading = new GradingPass(GraphicsDevice, _loop);
        Haptics.SetOutput(_loop, _haptics);
        _input = new InputBridge(_loop);
        Window.ClientSizeChanged += (_, _) => ResizeLoop();
        _options.Setup?.Invoke(_loop);
        ApplyFrameRate();
        _lastUpdate = _realTime.Elapsed;
    }

    private void ResizeLoop()
    {
        var bounds = Window.ClientBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0 || _loop == null) return;
        var pp = GraphicsDevice.PresentationParameters;
        if (pp.BackBufferWidth == bounds.Width && pp.BackBufferHeight == bounds.Height) return;
        _graphics.PreferredBackBufferWidth = bounds.Width;
        _graphics.PreferredBackBufferHeight = bounds.Height;
        _graphics.ApplyChanges();
        _loop.SetScreenSize(bounds.Width, bounds.Height);
    }

    /// <summary>Follows the loop's target frame rate; a screenshot run goes as fast as it can.</summary>
    private void ApplyFrameRate()
    {
        var rate = IsScreenshotRun ? 0 : _loop!.Clock.TargetFrameRate;
        if (rate == _appliedFrameRate) return;
        _appliedFrameRate = rate;
        IsFixedTimeStep = rate > 0;
        if (rate > 0) TargetElapsedTime = TimeSpan.FromSeconds(1.0 / rate);
    }

    /// <summary>Applies a resolution the game asked for (not during a screenshot run, whose size is fixed).</summary>
    private void ApplyDisplayRequest()
    {
        DisplaySettings.For(_loop!).HostAppliesTurns = true;
        // A turn of the screen swaps the window's sides, in a screenshot run too, so a wait for it ends.
        if (DisplaySettings.For(_loop!).TakePendingTurn())
        {
            var now = GraphicsDevice.PresentationParameters;
            _graphics.PreferredBackBufferWidth = now.BackBufferHeight;
            _graphics.PreferredBackBufferHeight = now.BackBufferWidth;
            _graphics.ApplyChanges();
            _loop!.SetScreenSize(GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);
        }
        if (DisplaySettings.For(_loop!).TakePendingResolution() is not { } r || IsScreenshotRun) return;
        var pp = GraphicsDevice.PresentationParameters;
        if (pp.BackBufferWidth == r.Width && pp.BackBufferHeight == r.Height && _graphics.IsFullScreen == r.FullScreen) return;
        _graphics.PreferredBackBufferWidth = r.Width;
        _graphics.PreferredBackBufferHeight = r.Height;
        _graphics.IsFullScreen = r.FullScreen;
        _graphics.ApplyChanges();
        _loop!.SetScreenSize(GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);
    }

    protected override void Update(GameTime gameTime)
    {
        _frameStarted = System.Diagnostics.Stopwatch.GetTimestamp();
        _frameCpuStarted = _threadClock.Milliseconds();
        var loop = _loop!;
        if (_frameOpen)
        {
            // MonoGame may update twice without drawing when it runs late; close the frame first.
            loop.EndFrame();
            _frameOpen = false;
        }
        ApplyFrameRate();
        _input!.Poll(IsActive);
        _sound!.Update();
        // Real time between updates, whatever MonoGame's own stepping, focus or catch-up does.
        var now = _realTime.Elapsed;
        var delta = IsScreenshotRun ? ScreenshotStep : (float)(now - _lastUpdate).TotalSeconds;
        _lastUpdate = now;
        _haptics.Update(delta);
        ApplyDisplayRequest();
        loop.BeginFrame(delta);
        _frameOpen = true;
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        _renderer!.Frame = _sound!.Frame = _renderedFrames + 1;
        PrepareOpenedScenes();
        _grading!.Draw(_renderer!);
        if (_frameOpen)
        {
            _loop!.EndFrame();
            _frameOpen = false;
        }
        _renderedFrames++;
        base.Draw(gameTime);
    }

    /// <summary>
    /// When the loaded scenes changed, readies every texture, font and sound the content holds
    /// before the frame is drawn, so nothing a scene can show waits for its first use.
    /// </summary>
    private void PrepareOpenedScenes()
    {
        long signature = 17;
        foreach (var scene in _loop!.SceneRegistry.AllScenes) signature = signature * 31 + scene.Handle;
        if (signature == _sceneSignature) return;
        _sceneSignature = signature;
        _sceneOpened = true;
        _renderer!.Prepare();
        foreach (var clip in _loop.Content.Loaded<AudioClip>()) _sound!.Prepare(clip);
    }

    /// <summary>Saves the window; the time it takes is not the frame's (a player's frame saves nothing).</summary>
    private bool SaveScreenshot(string path)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        var cpuStarted = _threadClock.Milliseconds();
        var saved = Screenshot.Save(GraphicsDevice, path);
        if (_frameStarted != 0) _frameStarted += System.Diagnostics.Stopwatch.GetTimestamp() - started;
        if (_frameCpuStarted != null && _threadClock.Milliseconds() is { } now && cpuStarted is { } before) _frameCpuStarted += now - before;
        return saved;
    }

    private void RecordFrame()
    {
        if (_frameStarted == 0) return;
        var cpu = _frameCpuStarted is { } cpuStarted && _threadClock.Milliseconds() is { } cpuNow ? cpuNow - cpuStarted : (double?)null;
        _stats.AddFrame(System.Diagnostics.Stopwatch.GetElapsedTime(_frameStarted).TotalMilliseconds, _sceneOpened, cpu);
        _frameStarted = 0;
        _sceneOpened = false;
    }

    private void ReportFinished()
    {
        if (_finishedReported || _options.Finished == null || _loop == null) return;
        _finishedReported = true;
        _stats.LateTextureDecodes = _renderer?.DecodesAfterLoading ?? 0;
        _stats.LateFonts = _renderer?.FontsAfterLoading ?? 0;
        _stats.PreparedTextures = _renderer?.PreparedTextures ?? 0;
        _stats.LateSoundDecodes = _sound?.DecodesAfterLoading ?? 0;
        try
        {
            _options.Finished(_loop, _stats);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            Log.Warning($"the window's figures could not be reported: {e.Message}");
        }
    }

    protected override void EndDraw()
    {
        if (_options.ScreenshotWanted?.Invoke() is { } wanted && !SaveScreenshot(wanted)) ExitCode = 1;
        if (IsScreenshotRun && !_screenshotTaken && (_renderedFrames >= _options.ScreenshotFrames || _options.RunFinished?.Invoke() == true))
        {
            if (_options.ScreenshotPath != null && _options.ScreenCovered?.Invoke() == true)
            {
                // Never a picture of the curtain: wait for it to lift, 10 s of frames at most.
                if (++_coveredFrames <= CoveredFramesAllowed)
                {
                    base.EndDraw();
                    return;
                }
                Console.Error.WriteLine($"screenshot: the curtain still covers the screen after {CoveredFramesAllowed / 60} s; no screenshot saved");
                ExitCode = 1;
                _screenshotTaken = true;
                base.EndDraw();
                Exit();
                return;
            }
            _screenshotTaken = true;
            if (_options.ScreenshotPath != null && !SaveScreenshot(_options.ScreenshotPath)) ExitCode = 1;
            base.EndDraw();
            RecordFrame();
            Exit();
            return;
        }
        base.EndDraw();
        RecordFrame();
    }

    // The window's activation is the application's focus; the loop's frame pacing does not follow it.
    protected override void OnActivated(object sender, EventArgs args)
    {
        base.OnActivated(sender, args);
        _loop?.SetApplicationFocus(true);
    }

    protected override void OnDeactivated(object sender, EventArgs args)
    {
        base.OnDeactivated(sender, args);
        _loop?.SetApplicationFocus(false);
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        ReportFinished();
        ShutDownLoop();
        base.OnExiting(sender, args);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            ReportFinished();
            ShutDownLoop();
            _grading?.Dispose();
            _renderer?.Dispose();
            _sound?.Dispose();
        }
        base.Dispose(disposing);
    }

    private void ShutDownLoop()
    {
        if (_loop == null || _loop.IsShutDown) return;
        try
        {
            if (_frameOpen) _loop.EndFrame();
            _frameOpen = false;
            _loop.Shutdown();
        }
        catch (Exception e)
        {
            Log.Exception("engine shutdown", e);
        }
    }
}
