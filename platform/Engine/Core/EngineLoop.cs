namespace Brackenfall.Engine;

/// <summary>Settings of a new engine loop.</summary>
public sealed class EngineOptions
{
    /// <summary>The persistent data folder; null uses <see cref="DataPaths.DefaultPersistentDataPath"/>.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>The content folder; null uses <see cref="DataPaths.DefaultContentPath"/>.</summary>
    public string? ContentDirectory { get; init; }

    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;
}

/// <summary>The part of a frame the loop is in.</summary>
public enum FramePhase
{
    Idle,
    Start,
    FixedUpdate,
    Pointer,
    Update,
    Routines,
    LateUpdate,
    Drawing,
    EndOfFrame,
    SceneChanges,
    Destruction,
}

/// <summary>
/// The engine: scenes, objects, components, routines, time, preferences and content of one game,
/// stepped a frame at a time by a host (the desktop window) or by a test with chosen frame times.
/// A frame runs, in this order: pending starts; the fixed steps that game time owes; pointer
/// events; updates; routines waiting for the next frame, a time or a condition; late updates;
/// (the host draws here, between <see cref="BeginFrame"/> and <see cref="EndFrame"/>); routines
/// waiting for the end of the frame; scene loads and unloads; destruction of the objects and
/// components destroyed during the frame; saving changed preferences.
/// All of it runs on one thread. The loop that was made or stepped last on a call path is
/// <see cref="Current"/>, which the static helpers (<see cref="GameTime"/>, <see cref="Scenes"/>,
/// <see cref="Preferences"/>, <see cref="GameContent"/>, <see cref="Screen"/>) use.
/// </summary>
public sealed class EngineLoop : IDisposable
{
    private static readonly AsyncLocal<EngineLoop?> CurrentLoop = new();

    private readonly List<Component> _live = new();
    private readonly List<Component> _iteration = new();
    private readonly List<Routine> _routineIteration = new();
    private readonly List<object> _destroyQueue = new();
    private readonly string? _dataDirectory;
    private PreferenceStore? _preferences;
    private string? _persistentDataPath;
    private int _deadCount;
    private bool _inFrame;

    public EngineLoop(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        _dataDirectory = options.DataDirectory;
        SetScreenSize(options.ScreenWidth, options.ScreenHeight);
        MakeCurrent();
        Clock = new FrameClock();
        SceneRegistry = new SceneRegistry();
        Content = new ContentLibrary(options.ContentDirectory ?? DataPaths.DefaultContentPath());
        Pointer = new PointerEvents(this);
        Input = new InputState();
    }

    /// <summary>The loop of this call path; throws when none was made.</summary>
    public static EngineLoop Current =>
        CurrentLoop.Value ?? throw new InvalidOperationException("no engine loop on this call path: make an EngineLoop first");

    public static EngineLoop? CurrentOrNull => CurrentLoop.Value;

    /// <summary>Makes this loop the one the static helpers use on this call path.</summary>
    public void MakeCurrent() => CurrentLoop.Value = this;

    public FrameClock Clock { get; }
    public SceneRegistry SceneRegistry { get; }
    public ContentLibrary Content { get; }
    public PointerEvents Pointer { get; }
    public InputState Input { get; }
    public SingletonRegistry Singletons { get; } = new();

    /// <summary>The loop's typed state store: one instance of each state class (see <see cref="PerLoop{T}"/>).</summary>
    public LoopState State { get; } = new();

    /// <summary>Where sounds go; silent unless the host installs its output.</summary>
    public ISoundOutput Sound { get; set; } = SilentSoundOutput.Instance;

    /// <summary>The loop's running tweens; they advance after the routines of each frame.</summary>
    public TweenRunner Tweens { get; } = new();

    /// <summary>Whether the application has the input focus, as the host last told (true until told otherwise).</summary>
    public bool HasApplicationFocus { get; private set; } = true;

    /// <summary>Raised with the new state on every change of the application's focus the host reports.</summary>
    public event Action<bool>? ApplicationFocusChanged;

    /// <summary>
    /// The host reports the application's focus (the window activated or deactivated). Only a
    /// change is raised; the frame clock is left alone, so focus never changes the game's pace.
    /// </summary>
    public void SetApplicationFocus(bool focused)
    {
        if (IsShutDown || focused == HasApplicationFocus) return;
        HasApplicationFocus = focused;
        MakeCurrent();
        ApplicationFocusChanged?.Invoke(focused);
    }

    public FramePhase Phase { get; private set; }
    public bool IsShutDown { get; private set; }

    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }

    public void SetScreenSize(int width, int height)
    {
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
    }

    /// <summary>The persistent data folder, made when first asked for.</summary>
    public string PersistentDataPath
    {
        get
        {
            if (_persistentDataPath != null) return _persistentDataPath;
            var path = _dataDirectory != null ? Path.GetFullPath(_dataDirectory) : DataPaths.DefaultPersistentDataPath();
            try
            {
                Directory.CreateDirectory(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"data folder {path} cannot be made: {e.Message}");
            }
            return _persistentDataPath = path;
        }
    }

    /// <summary>The device preferences, read from the data folder when first asked for.</summary>
    public PreferenceStore Preferences => _preferences ??= new PreferenceStore(Path.Combine(PersistentDataPath, "preferences.json"));

    internal List<Routine> Routines { get; } = new();

    /// <summary>Runs one whole frame of the given real duration in seconds.</summary>
    public void Step(float deltaSeconds)
    {
        BeginFrame(deltaSeconds);
        EndFrame();
    }

    /// <summary>Runs the frame up to drawing: starts, fixed steps, pointer events, updates, routines, late updates.</summary>
    public void BeginFrame(float deltaSeconds)
    {
        if (IsShutDown) throw new InvalidOperationException("the engine loop has shut down");
        if (_inFrame) throw new InvalidOperationException("BeginFrame called twice without EndFrame");
        _inFrame = true;
        MakeCurrent();
        Compact();
        Clock.BeginFrame(deltaSeconds);

        Phase = FramePhase.Start;
        Snapshot();
        foreach (var c in _iteration)
        {
            if (!c.Registered || !c.EnabledState || c.Started) continue;
            c.Started = true;
            c.Call(LifecycleStep.Start);
        }

        Phase = FramePhase.FixedUpdate;
        var steps = Clock.TakeFixedSteps();
        for (var i = 0; i < steps; i++)
        {
            Clock.EnterFixedStep(true);
            RunStep(LifecycleStep.FixedUpdate);
            Clock.EnterFixedStep(false);
        }

        Phase = FramePhase.Pointer;
        Pointer.Dispatch();

        Phase = FramePhase.Update;
        RunStep(LifecycleStep.Update);

        Phase = FramePhase.Routines;
        _routineIteration.Clear();
        _routineIteration.AddRange(Routines);
        foreach (var r in _routineIteration)
            if (r.ReadyAfterUpdate(Clock)) r.Advance();
        Tweens.Update(Clock);

        Phase = FramePhase.LateUpdate;
        RunStep(LifecycleStep.LateUpdate);

        Phase = FramePhase.Drawing;
    }

    /// <summary>Finishes the frame after drawing: end-of-frame routines, scene changes, destruction, preferences.</summary>
    public void EndFrame()
    {
        if (!_inFrame) throw new InvalidOperationException("EndFrame called without BeginFrame");
        MakeCurrent();

        Phase = FramePhase.EndOfFrame;
        _routineIteration.Clear();
        _routineIteration.AddRange(Routines);
        foreach (var r in _routineIteration)
            if (r.ReadyAtEndOfFrame(Clock)) r.Advance();

        // Scene changes and destruction may ask for more of each other; a few passes settle them.
        for (var pass = 0; pass < 16 && (SceneRegistry.HasPending || _destroyQueue.Count > 0); pass++)
        {
            Phase = FramePhase.SceneChanges;
            SceneRegistry.ProcessPending();
            Phase = FramePhase.Destruction;
            ProcessDestroyQueue();
        }

        Routines.RemoveAll(r => r.IsFinished);
        if (_preferences is { IsDirty: true }) _preferences.Save();
        Phase = FramePhase.Idle;
        _inFrame = false;
    }

    /// <summary>Destroys every object (their disable and destroy callbacks run) and saves the preferences.</summary>
    public void Shutdown()
    {
        if (IsShutDown) return;
        MakeCurrent();
        foreach (var scene in SceneRegistry.AllScenes.ToList())
            while (scene.RootList.Count > 0) scene.RootList[0].DestroyNow();
        ProcessDestroyQueue();
        _preferences?.Save();
        IsShutDown = true;
        _inFrame = false;
        Phase = FramePhase.Idle;
        if (CurrentLoop.Value == this) CurrentLoop.Value = null;
    }

    public void Dispose() => Shutdown();

    internal void Register(Component component)
    {
        if (component.Registered) return;
        component.Registered = true;
        _live.Add(component);
    }

    internal void Unregister(Component component)
    {
        if (!component.Registered) return;
        component.Registered = false;
        _deadCount++;
    }

    internal void QueueDestroy(object target) => _destroyQueue.Add(target);

    private void ProcessDestroyQueue()
    {
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var target in batch)
            {
                if (target is SceneObject o) o.DestroyNow();
                else if (target is Component c) c.DestroyNowDetached();
            }
        }
    }

    private void RunStep(LifecycleStep step)
    {
        Snapshot();
        foreach (var c in _iteration)
            if (c.Registered && c.EnabledState && c.Started) c.Call(step);
    }

    private void Snapshot()
    {
        _iteration.Clear();
        _iteration.AddRange(_live);
    }

    private void Compact()
    {
        if (_deadCount == 0) return;
        _live.RemoveAll(c => !c.Registered);
        _deadCount = 0;
    }
}
