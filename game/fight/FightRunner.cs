using Brackenfall.Engine;
using Brackenfall.Lockstep;

namespace Brackenfall.Game.Fight;

/// <summary>
/// Owns the fight's session and advances it once per rendered frame by the frame's real
/// (unscaled) time, so ticks keep the simulation's own rate whatever the frame rate or time scale.
/// A session that throws is stopped and its reason kept for the view.
/// </summary>
public sealed class FightRunner : Component
{
    public ILockstepSession? Session { get; private set; }

    /// <summary>Why the fight is not running, or null.</summary>
    public string? Failure { get; private set; }

    /// <summary>While set the session is not advanced (the pause panel is open); no time is owed afterwards.</summary>
    public bool Paused { get; set; }

    public void Run(ILockstepSession session)
    {
        ArgumentNullException.ThrowIfNull(session);
        Session?.Dispose();
        Session = session;
        Failure = null;
        // The loop's tick timer sees every tick of its fights (the window's --stats reports it).
        if (session is LocalSession local) local.Timer ??= Loop.State.Get<TickTimes>().Fight;
        session.Start();
    }

    /// <summary>Stops the fight, keeping <paramref name="reason"/> for the view.</summary>
    public void Stop(string? reason)
    {
        Session?.Dispose();
        Session = null;
        Failure = reason;
    }

    protected override void OnUpdate()
    {
        if (Session == null || Paused) return;
        try
        {
            Session.Update(TimeSpan.FromSeconds(Loop.Clock.UnscaledDeltaTime));
        }
        catch (Exception e)
        {
            Log.Exception("the fight stopped", e);
            Stop("the fight stopped: " + e.Message);
        }
    }

    protected override void OnDestroyed() => Stop(null);
}
