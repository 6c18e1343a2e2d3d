using Brackenfall.Lockstep;

namespace Brackenfall.Game.Tests.Fight;

/// <summary>
/// A session that has no frames and no recording: for the client's paths that must cope with
/// one (a stopped session, an online one whose recording cannot be exported).
/// </summary>
internal sealed class FramelessSession(SessionMode mode, ILockstepGame? game = null, EventDispatcher? events = null) : ILockstepSession
{
    /// <summary>A frameless stand-in for <paramref name="inner"/>, with its mode, game and events.</summary>
    public static FramelessSession Of(ILockstepSession inner) => new(inner.Mode, inner.Game, inner.Events);

    public SessionMode Mode => mode;
    public ILockstepGame Game => game ?? throw new NotSupportedException("this session has no game");
    public bool IsRunning { get; private set; }
    public void Start() => IsRunning = true;
    public void Stop() => IsRunning = false;
    public FrameBase? FrameVerified => null;
    public FrameBase? FramePredicted => null;
    public FrameBase? FrameCurrent => null;
    public int Tick => 0;
    public void SetInputProvider(int player, IInputProvider? provider) { }
    public void SetPlayerData(int player, byte[] settings, int actorNumber = 0) { }
    public EventDispatcher Events { get; } = events ?? new();
    public event Action<int, int, int>? EventCancelled { add { } remove { } }
    public int Update(TimeSpan unscaledElapsed) => 0;
    public bool Step() => false;
    public Replay? Recording => null;
    public void Dispose() => Stop();
}
