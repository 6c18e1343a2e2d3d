namespace Brackenfall.Lockstep;

/// <summary>
/// The engine's side of a frame: its tick number, whether its inputs are verified, its context and
/// its event list. The simulation's frame derives from it and supplies the state blocks and the
/// steps the engine runs around the systems of every tick.
/// </summary>
public abstract class FrameBase
{
    private EventBase? _events;

    protected FrameBase(FrameContext? context) => Context = context;

    /// <summary>The tick this frame holds.</summary>
    public int Number { get; set; }

    /// <summary>True when the frame was simulated from every player's confirmed input.</summary>
    public bool IsVerified { get; set; }

    public FrameContext? Context { get; }

    // ---- what the derived frame supplies -----------------------------------------------------

    public abstract ulong CalculateChecksum();

    /// <summary>Makes this frame a copy of <paramref name="source"/>'s state (not its events).</summary>
    public abstract void CopyFrom(FrameBase source);

    /// <summary>Releases the frame's blocks; the frame is unusable afterwards.</summary>
    public abstract void Free();

    /// <summary>Writes every player's input for this tick into the frame.</summary>
    protected internal abstract void ApplyInputs(TickInputs? inputs);

    /// <summary>Run before the systems of a tick.</summary>
    protected internal abstract void PreSimulatePrepare();

    /// <summary>Stores the player settings delivered with this tick and announces them.</summary>
    protected internal abstract void UpdatePlayerData(TickInputs? inputs);

    /// <summary>Run after the systems of a tick.</summary>
    protected internal abstract void PostSimulateCleanup();

    /// <summary>Whether the system with this runtime index is enabled in this frame.</summary>
    public abstract bool IsSystemEnabled(int runtimeIndex);

    // ---- event list --------------------------------------------------------------------------

    /// <summary>The newest event of the frame's last tick; each event's <see cref="EventBase.Tail"/> is the next older one.</summary>
    public EventBase? EventHead => _events;

    public void AddEvent(EventBase ev)
    {
        ev._tail = _events;
        _events = ev;
    }

    /// <summary>
    /// Gives every event of the list back to its pool and empties the list. A failure to give one
    /// back is logged and abandons the rest of the list; the list is empty either way.
    /// </summary>
    public void Reset()
    {
        var ev = _events;
        try
        {
            while (ev != null)
            {
                var next = ev._tail;
                ev.Release();
                ev = next;
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Exception("Could not release a frame event", e);
        }
        finally
        {
            _events = null;
        }
    }
}
