namespace Brackenfall.Lockstep;

/// <summary>
/// Hands the events of each simulated tick to their subscribers, newest first, once per distinct
/// event: per tick number and event id it keeps the hashes already raised, so a tick simulated
/// again (a later prediction or the verified frame) does not raise an identical event twice.
/// Hashes seen on a verified frame are marked confirmed. Bookkeeping covers the last
/// <see cref="TickWindow"/> ticks and allocates nothing once warm.
/// </summary>
public sealed class EventDispatcher
{
    public const int DefaultTickWindow = 256;

    private readonly Bucket[] _buckets;

    public EventDispatcher(object? game = null, int tickWindow = DefaultTickWindow)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(tickWindow);
        Game = game;
        _buckets = new Bucket[tickWindow];
        for (int i = 0; i < _buckets.Length; i++) _buckets[i] = new Bucket();
    }

    /// <summary>The game object handed to the subscribers that want it.</summary>
    public object? Game { get; set; }

    public int TickWindow => _buckets.Length;

    /// <summary>
    /// Keeps the events of a throwaway session (one run only to warm the simulation's code) from
    /// its subscribers, which are static and belong to the real session. The bookkeeping still runs.
    /// </summary>
    public bool Muted { get; set; }

    /// <summary>
    /// The frame whose events are being raised, while they are (null otherwise). A session shows
    /// its newest frame only once the tick is done, so a subscriber that reads the frame its event
    /// belongs to reads this one.
    /// </summary>
    public FrameBase? DispatchingFrame { get; private set; }

    /// <summary>Raises the frame's events that were not raised before for its tick.</summary>
    public void Dispatch(FrameBase frame)
    {
        DispatchingFrame = frame;
        try
        {
            RaiseNew(frame);
        }
        finally
        {
            DispatchingFrame = null;
        }
    }

    private void RaiseNew(FrameBase frame)
    {
        int tick = frame.Number;
        bool verified = frame.IsVerified;
        Bucket? bucket = null;
        for (var ev = frame.EventHead; ev != null; ev = ev.Tail)
        {
            ev.Tick = tick;
            if (ev.Synced)
            {
                if (verified) Raise(ev);
                continue;
            }

            bucket ??= BucketFor(tick);
            if (bucket.Add(ev.Id, ev.GetHashCode(), verified)) Raise(ev);
        }
    }

    // A failing subscriber is logged; the other events of the tick still go out.
    private void Raise(EventBase ev)
    {
        if (Muted) return;
        try
        {
            ev.Raise(Game);
        }
        catch (Exception e)
        {
            Log.Exception($"Subscriber of {ev.GetType().Name} failed", e);
        }
    }

    /// <summary>Whether an event with this id and hash was seen on a verified frame of the tick.</summary>
    public bool IsConfirmed(int tick, int id, int hash)
    {
        var bucket = _buckets[Slot(tick)];
        return bucket.Tick == tick && bucket.IsConfirmed(id, hash);
    }

    private Bucket BucketFor(int tick)
    {
        var bucket = _buckets[Slot(tick)];
        if (bucket.Tick != tick) bucket.Restart(tick);
        return bucket;
    }

    private int Slot(int tick) => (int)((uint)tick % (uint)_buckets.Length);

    private sealed class Bucket
    {
        private Entry[] _entries = new Entry[16];
        private int _count;

        public int Tick { get; private set; } = int.MinValue;

        public void Restart(int tick)
        {
            Tick = tick;
            _count = 0;
        }

        /// <summary>True when (id, hash) is new for this tick.</summary>
        public bool Add(int id, int hash, bool confirm)
        {
            for (int i = 0; i < _count; i++)
            {
                ref var entry = ref _entries[i];
                if (entry.Id == id && entry.Hash == hash)
                {
                    if (confirm) entry.Confirmed = true;
                    return false;
                }
            }

            if (_count == _entries.Length) Array.Resize(ref _entries, _entries.Length * 2);
            _entries[_count++] = new Entry { Id = id, Hash = hash, Confirmed = confirm };
            return true;
        }

        public bool IsConfirmed(int id, int hash)
        {
            for (int i = 0; i < _count; i++)
                if (_entries[i].Id == id && _entries[i].Hash == hash) return _entries[i].Confirmed;
            return false;
        }
    }

    private struct Entry
    {
        public int Id;
        public int Hash;
        public bool Confirmed;
    }
}
