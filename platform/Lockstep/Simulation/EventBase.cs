namespace Brackenfall.Lockstep;

/// <summary>
/// A simulation event: a small record raised during a tick, kept in its frame's list and handed to
/// subscribers by the <see cref="EventDispatcher"/> after the tick. Events come from per-type pools
/// and go back to them when their frame is reset.
/// </summary>
public abstract class EventBase
{
    internal EventBase? _tail;

    /// <summary>The next older event of the same frame, or null.</summary>
    public EventBase? Tail => _tail;

    /// <summary>The tick the dispatcher stamped on the event.</summary>
    public int Tick { get; internal set; }

    /// <summary>The event type's id.</summary>
    public abstract int Id { get; }

    /// <summary>A synced event reaches subscribers only from verified frames.</summary>
    public virtual bool Synced => false;

    /// <summary>Hash over the event's fields; identifies the event across simulations of the same tick.</summary>
    public abstract override int GetHashCode();

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    /// <summary>Calls the event type's subscribers with this event.</summary>
    public abstract void Raise(object? game);

    /// <summary>Gives the event back to its pool.</summary>
    public abstract void Release();
}

/// <summary>An event type with its own pool.</summary>
public abstract class EventBase<TSelf> : EventBase where TSelf : EventBase<TSelf>, new()
{
    private EventPool<TSelf>? _pool;

    public override void Release()
    {
        var pool = _pool;
        _pool = null;
        _tail = null;
        pool?.Return((TSelf)this);
    }

    internal void TakenFrom(EventPool<TSelf> pool) => _pool = pool;
}

/// <summary>A pool of events of one type; grows only when more events are alive at once than ever before.</summary>
public sealed class EventPool<T> where T : EventBase<T>, new()
{
    private T[] _items;
    private int _count;

    public EventPool(int initialCapacity = 16) => _items = new T[Math.Max(1, initialCapacity)];

    public int Available => _count;

    public T Take()
    {
        T ev;
        if (_count > 0)
        {
            ev = _items[--_count];
            _items[_count] = null!;
        }
        else
        {
            ev = new T();
        }
        ev.TakenFrom(this);
        return ev;
    }

    internal void Return(T ev)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count++] = ev;
    }
}
