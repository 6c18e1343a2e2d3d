namespace Brackenfall.Lockstep.Netcode;

/// <summary>
/// Remembers, per tick still unverified, the distinct events (id and hash) handed to the client
/// from predicted simulations of that tick. Once the tick is verified, those the verified frame
/// did not confirm never happened: the session reports them so the client can take back what it
/// showed (a sound, an effect). Allocates only when a tick raises more events than ever before.
/// </summary>
internal sealed class EventLedger
{
    private readonly Slot[] _slots;

    public EventLedger(int ticks)
    {
        _slots = new Slot[ticks];
        for (int i = 0; i < ticks; i++) _slots[i] = new Slot();
    }

    /// <summary>Notes the non-synced events of a predicted frame's tick.</summary>
    public void Record(FrameBase frame)
    {
        Slot? slot = null;
        for (var ev = frame.EventHead; ev != null; ev = ev.Tail)
        {
            if (ev.Synced) continue;
            slot ??= SlotFor(frame.Number);
            slot.Add(ev.Id, ev.GetHashCode());
        }
    }

    /// <summary>After the tick's verified dispatch: reports every noted event the dispatcher did not confirm, then forgets the tick.</summary>
    public void Settle(int tick, EventDispatcher dispatcher, Action<int, int, int>? cancelled)
    {
        var slot = _slots[tick % _slots.Length];
        if (slot.Tick != tick) return;
        for (int i = 0; i < slot.Count; i++)
        {
            var (id, hash) = slot.Entries[i];
            if (!dispatcher.IsConfirmed(tick, id, hash)) cancelled?.Invoke(tick, id, hash);
        }
        slot.Tick = -1;
        slot.Count = 0;
    }

    private Slot SlotFor(int tick)
    {
        var slot = _slots[tick % _slots.Length];
        if (slot.Tick != tick)
        {
            slot.Tick = tick;
            slot.Count = 0;
        }
        return slot;
    }

    private sealed class Slot
    {
        public int Tick = -1;
        public int Count;
        public (int Id, int Hash)[] Entries = new (int, int)[8];

        public void Add(int id, int hash)
        {
            for (int i = 0; i < Count; i++)
                if (Entries[i] == (id, hash)) return;
            if (Count == Entries.Length) Array.Resize(ref Entries, Count * 2);
            Entries[Count++] = (id, hash);
        }
    }
}
