namespace Brackenfall.Lockstep.Netcode;

/// <summary>
/// Every player's inputs by tick, in a ring of <see cref="Capacity"/> ticks: the confirmed ones
/// (known from tick 1 up to <see cref="KnownThrough"/> without a gap) and, for the ticks simulated
/// before a player's input arrived, the prediction the simulation used. A prediction repeats the
/// player's last known record and flags (never a settings payload or a command).
/// </summary>
internal sealed class InputHistory
{
    private readonly int _players;
    private readonly int _recordSize;
    private readonly byte[] _records;
    private readonly int[] _flags;
    private readonly byte[]?[] _payloads;
    private readonly int[] _slotTick;
    private readonly bool[] _known;
    private readonly int[] _knownThrough;
    private readonly byte[] _lastKnown;
    private readonly int[] _lastKnownFlags;

    public InputHistory(int players, int recordSize, int capacity, ReadOnlySpan<byte> neutralRecord)
    {
        _players = players;
        _recordSize = recordSize;
        Capacity = capacity;
        _records = new byte[players * capacity * recordSize];
        _flags = new int[players * capacity];
        _payloads = new byte[players * capacity][];
        _slotTick = new int[players * capacity];
        _known = new bool[players * capacity];
        _knownThrough = new int[players];
        _lastKnown = new byte[players * recordSize];
        _lastKnownFlags = new int[players];
        for (int p = 0; p < players; p++) neutralRecord.CopyTo(_lastKnown.AsSpan(p * recordSize, recordSize));
    }

    public int Capacity { get; }

    /// <summary>The newest tick through which the player's inputs are all known (0 for none).</summary>
    public int KnownThrough(int player) => _knownThrough[player];

    public bool IsKnown(int player, int tick) => tick <= _knownThrough[player];

    /// <summary>The record held for the tick (known or predicted).</summary>
    public ReadOnlySpan<byte> Record(int player, int tick) => RecordSlot(Slot(player, tick, mustHold: true));

    public int Flags(int player, int tick) => _flags[Slot(player, tick, mustHold: true)];

    public byte[]? Payload(int player, int tick) => _payloads[Slot(player, tick, mustHold: true)];

    /// <summary>Stores the player's input for the tick after its known ones.</summary>
    public void SetKnown(int player, int tick, ReadOnlySpan<byte> record, int flags, byte[]? payload)
    {
        if (tick != _knownThrough[player] + 1)
            throw new InvalidOperationException($"Player {player}'s input for tick {tick} arrives after tick {_knownThrough[player]}.");
        int slot = Slot(player, tick, mustHold: false);
        record.CopyTo(RecordSlot(slot));
        _flags[slot] = flags;
        _payloads[slot] = payload;
        _slotTick[slot] = tick;
        _known[slot] = true;
        _knownThrough[player] = tick;
        record.CopyTo(_lastKnown.AsSpan(player * _recordSize, _recordSize));
        _lastKnownFlags[player] = flags & ~TickInputs.FlagCommand;
    }

    /// <summary>Whether the tick was simulated with a prediction of the player's input that differs from what arrived.</summary>
    public bool PredictionDiffers(int player, int tick, ReadOnlySpan<byte> record, int flags, byte[]? payload)
    {
        int slot = Slot(player, tick, mustHold: false);
        if (_slotTick[slot] != tick || _known[slot]) return false;
        return payload != null || _flags[slot] != flags || !RecordSlot(slot).SequenceEqual(record);
    }

    /// <summary>Whether a prediction for the tick is held (it was simulated before the input arrived).</summary>
    public bool HasPrediction(int player, int tick)
    {
        int slot = Slot(player, tick, mustHold: false);
        return _slotTick[slot] == tick && !_known[slot];
    }

    /// <summary>Predicts an unknown input from the player's last known one.</summary>
    public void Predict(int player, int tick)
    {
        if (IsKnown(player, tick)) throw new InvalidOperationException($"Player {player}'s input for tick {tick} is known.");
        int slot = Slot(player, tick, mustHold: false);
        _lastKnown.AsSpan(player * _recordSize, _recordSize).CopyTo(RecordSlot(slot));
        _flags[slot] = _lastKnownFlags[player];
        _payloads[slot] = null;
        _slotTick[slot] = tick;
        _known[slot] = false;
    }

    /// <summary>Fills the tick's inputs from what is held for every player.</summary>
    public void Fill(int tick, TickInputs inputs)
    {
        for (int p = 0; p < _players; p++)
        {
            int slot = Slot(p, tick, mustHold: true);
            RecordSlot(slot).CopyTo(inputs.InputBytes(p));
            inputs.SetFlags(p, _flags[slot]);
            inputs.SetPlayerData(p, _payloads[slot]);
        }
    }

    private Span<byte> RecordSlot(int slot) => _records.AsSpan(slot * _recordSize, _recordSize);

    private int Slot(int player, int tick, bool mustHold)
    {
        if (tick < 1) throw new ArgumentOutOfRangeException(nameof(tick), tick, "Inputs start at tick 1.");
        int slot = player * Capacity + tick % Capacity;
        if (mustHold && _slotTick[slot] != tick)
            throw new InvalidOperationException($"Player {player}'s input for tick {tick} is no longer held.");
        return slot;
    }
}

/// <summary>
/// The local player's inputs in wire form, kept from the oldest tick the relay has not
/// acknowledged to the newest polled, for sending again until it does.
/// </summary>
internal sealed class OutgoingInputs
{
    private readonly byte[] _wire;
    private readonly int[] _length;
    private readonly int[] _flags;
    private readonly byte[]?[] _payloads;
    private readonly int[] _tick;

    public OutgoingInputs(int capacity)
    {
        Capacity = capacity;
        _wire = new byte[capacity * NetProtocol.MaxRecordBytes];
        _length = new int[capacity];
        _flags = new int[capacity];
        _payloads = new byte[capacity][];
        _tick = new int[capacity];
    }

    public int Capacity { get; }

    public void Set(int tick, ReadOnlySpan<byte> wire, int flags, byte[]? payload)
    {
        int slot = tick % Capacity;
        wire.CopyTo(_wire.AsSpan(slot * NetProtocol.MaxRecordBytes));
        _length[slot] = wire.Length;
        _flags[slot] = flags;
        _payloads[slot] = payload;
        _tick[slot] = tick;
    }

    public bool TryGet(int tick, out ReadOnlySpan<byte> wire, out int flags, out byte[]? payload)
    {
        int slot = tick % Capacity;
        if (_tick[slot] != tick)
        {
            wire = default;
            flags = 0;
            payload = null;
            return false;
        }
        wire = _wire.AsSpan(slot * NetProtocol.MaxRecordBytes, _length[slot]);
        flags = _flags[slot];
        payload = _payloads[slot];
        return true;
    }
}
