using System.Buffers.Binary;

namespace Brackenfall.Lockstep.Netcode;

/// <summary>
/// Runs a game online with prediction and rollback. The local player's input is polled and
/// simulated at once (or <see cref="RollbackOptions.InputDelay"/> ticks later) and sent to the
/// relay; a remote player whose input has not arrived is predicted to repeat its last known
/// input. When a real input arrives that differs from the prediction, the session goes back to
/// the newest frame whose inputs were all known and simulates again to the present, within the
/// same call. The verified frame advances once every player's input of a tick is known; the
/// predicted and current frames are the newest simulated one. The session runs at most
/// <see cref="RollbackOptions.PredictionWindow"/> ticks past the verified tick, then waits
/// (<see cref="IsWaiting"/>) for the remote inputs instead of predicting further.
///
/// The checksum of every verified frame (or every N-th) goes to the relay, which compares the
/// players' checksums and reports the first tick at which they differ (<see cref="Desync"/>).
/// Events reach the client once per distinct content; events handed out from a prediction that
/// the verified simulation did not repeat are reported through <see cref="EventCancelled"/>.
/// </summary>
public sealed class RollbackSession : ILockstepSession
{
    /// <summary>At most this many ticks are simulated for one call of <see cref="Update"/>, so a long stall never freezes the client.</summary>
    public const int MaxTicksPerUpdate = 8;

    // Ticks of inputs held per player: the prediction window, the input delay, the remote peers'
    // lead and the relay's acknowledgement lag all fit with room to spare.
    internal const int HistoryCapacity = 128;

    private const int ChecksumCapacity = 256;
    private const int TimeSyncSamples = 32;
    private const int TimeSyncCooldownUpdates = 30;
    private const long NanosPerSecond = 1_000_000_000L;

    private readonly ILockstepGame _game;
    private readonly EventDispatcher _events;
    private readonly RollbackOptions _options;
    private readonly INetTransport _transport;
    private readonly int _relay;
    private readonly int _local;
    private readonly int _players;
    private readonly InputCodec _codec;
    private readonly InputHistory _history;
    private readonly OutgoingInputs _outgoing;
    private readonly SnapshotRing _ring;
    private readonly EventLedger _ledger;
    private readonly TickInputs _inputs;
    private readonly TickInputs _recordInputs;
    private readonly ReplayRecorder? _recorder;
    private readonly byte[] _pollRecord;
    private readonly byte[] _neutral;
    private readonly byte[] _decoded;
    private readonly InputEntry[] _entries = new InputEntry[NetProtocol.MaxTicksPerMessage];
    private readonly int[] _ackTicks = new int[NetProtocol.MaxPlayers];
    private readonly byte[] _sendBuffer;
    private readonly byte[] _receiveBuffer;
    private readonly SequenceCounter _sendSequences = new();
    private readonly SequenceWindow _receiveSequences = new();
    private readonly ulong[] _checksums = new ulong[ChecksumCapacity];
    private readonly int[] _remoteAdvantage;
    private readonly int[] _advantageSamples = new int[TimeSyncSamples];

    private IInputProvider? _provider;
    private byte[]? _pendingPlayerData;
    private int _verified;
    private int _localNewest;
    private int _ownAck;
    private int _sentThrough;
    private int _checksumNewest;
    private int _checksumAck;
    private int _checksumSentThrough;
    private int _firstMismatch = int.MaxValue;
    private long _accumulatedNanos;
    private int _advantageCount;
    private int _syncCooldown;
    private int _skipTicks;
    private bool _started;
    private bool _disposed;

    public RollbackSession(ILockstepGameFactory factory, byte[] runtimeConfig, SessionConfig session, int localPlayer,
        INetTransport transport, int relayAddress, RollbackOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(factory);
        ArgumentNullException.ThrowIfNull(runtimeConfig);
        ArgumentNullException.ThrowIfNull(session);
        ArgumentNullException.ThrowIfNull(transport);
        _options = options ?? new RollbackOptions();
        _options.Validate();
        _transport = transport;
        _relay = relayAddress;

        _game = factory.Create(runtimeConfig, session);
        _players = _game.PlayerCount;
        if (_players < 1 || _players > NetProtocol.MaxPlayers)
        {
            _game.Dispose();
            throw new ArgumentOutOfRangeException(nameof(session), _players, $"An online session has 1 to {NetProtocol.MaxPlayers} players.");
        }
        if ((uint)localPlayer >= (uint)_players)
        {
            _game.Dispose();
            throw new ArgumentOutOfRangeException(nameof(localPlayer), localPlayer, $"The local player must lie in 0 to {_players - 1}.");
        }
        _local = localPlayer;
        _events = _game.Simulator.Events;

        int recordSize = _game.InputRecordSize;
        _codec = new InputCodec(_game);
        _neutral = new byte[recordSize];
        _codec.Canonicalize(_neutral);
        _history = new InputHistory(_players, recordSize, HistoryCapacity, _neutral);
        _outgoing = new OutgoingInputs(HistoryCapacity);
        _ring = new SnapshotRing(_game, _options.PredictionWindow + 1);
        _ledger = new EventLedger(2 * RollbackOptions.MaxPredictionWindow);
        _inputs = new TickInputs(_players, recordSize);
        _recordInputs = new TickInputs(_players, recordSize);
        _pollRecord = new byte[recordSize];
        _decoded = new byte[NetProtocol.MaxTicksPerMessage * recordSize];
        int messageSize = Math.Min(NetProtocol.MaxMessageSize, transport.MaxDatagramSize);
        _sendBuffer = new byte[messageSize];
        _receiveBuffer = new byte[NetProtocol.MaxMessageSize];
        _remoteAdvantage = new int[_players];
        if (_options.Record) _recorder = new ReplayRecorder(_game, runtimeConfig, session);
    }

    public SessionMode Mode => SessionMode.Online;

    public ILockstepGame Game => _game;

    public int LocalPlayer => _local;

    public RollbackOptions Options => _options;

    public RollbackStats Stats { get; } = new();

    public bool IsRunning => _started && !_disposed;

    /// <summary>The frame of the newest tick whose inputs are all known.</summary>
    public FrameBase? FrameVerified => IsRunning ? _ring[_verified] : null;

    /// <summary>The newest simulated frame, predicted past the verified one.</summary>
    public FrameBase? FramePredicted => IsRunning ? _ring.NewestFrame : null;

    /// <summary>The frame the client shows: the newest simulated one.</summary>
    public FrameBase? FrameCurrent => IsRunning ? _ring.NewestFrame : null;

    /// <summary>The newest simulated tick.</summary>
    public int Tick => _started ? _ring.Newest : 0;

    public EventDispatcher Events => _events;

    public int VerifiedTick => _verified;

    /// <summary>True while the session is held at the end of its prediction window.</summary>
    public bool IsWaiting { get; private set; }

    /// <summary>Why the session is waiting, or null.</summary>
    public string? WaitingReason { get; private set; }

    /// <summary>The first desync the relay reported, or null.</summary>
    public DesyncReport? Desync { get; private set; }

    /// <summary>Raised once, when the relay reports the first tick at which the players' checksums differ.</summary>
    public event Action<DesyncReport>? DesyncDetected;

    /// <summary>Raised for each checksummed verified tick, in tick order, with its checksum.</summary>
    public event Action<int, ulong>? ChecksumVerified;

    /// <summary>
    /// Raised with (tick, event id, event hash) for an event handed out from a prediction of the
    /// tick that its verified simulation did not raise.
    /// </summary>
    public event Action<int, int, int>? EventCancelled;

    /// <summary>The recording of the verified ticks so far, or null when the session does not record.</summary>
    public Replay? Recording => _recorder?.ToReplay();

    public void SetInputProvider(IInputProvider? provider) => _provider = provider;

    /// <summary>As <see cref="SetInputProvider(IInputProvider?)"/>; only the local player's buttons are polled here.</summary>
    public void SetInputProvider(int player, IInputProvider? provider)
    {
        CheckLocal(player);
        SetInputProvider(provider);
    }

    /// <summary>As <see cref="SetPlayerData(byte[], int)"/>; only the local player's settings are sent from here.</summary>
    public void SetPlayerData(int player, byte[] settings, int actorNumber = 0)
    {
        CheckLocal(player);
        SetPlayerData(settings, actorNumber);
    }

    private void CheckLocal(int player)
    {
        if (player != _local)
            throw new ArgumentOutOfRangeException(nameof(player), player, $"This peer plays player {_local}; the others' inputs and settings come from their peers.");
    }

    public void Start()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_started) return;
        _started = true;
        _ring.Start();
        // The first D ticks come before any polled input: every peer sees them empty.
        for (int tick = 1; tick <= _options.InputDelay; tick++) StoreLocal(tick, _neutral, 0, null);
        _localNewest = _options.InputDelay;
    }

    public void Stop() => Dispose();

    /// <summary>
    /// Queues the local player's settings payload to travel with its next polled input. The actor
    /// number is appended as the last four bytes (little-endian), as the payload arrives on every peer.
    /// </summary>
    public void SetPlayerData(byte[] settings, int actorNumber = 0)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (settings.Length + 4 > NetProtocol.MaxPayloadBytes)
            throw new ArgumentException($"Player settings of {settings.Length} bytes are more than {NetProtocol.MaxPayloadBytes - 4}.", nameof(settings));
        var payload = new byte[settings.Length + 4];
        settings.CopyTo(payload, 0);
        BinaryPrimitives.WriteInt32LittleEndian(payload.AsSpan(settings.Length), actorNumber);
        _pendingPlayerData = payload;
    }

    /// <summary>
    /// One rendered frame: takes in what arrived (rolling back if needed), simulates the ticks due
    /// after <paramref name="unscaledElapsed"/> of real time as far as the prediction window
    /// allows, and sends this peer's news. Returns how many new ticks were simulated.
    /// </summary>
    public int Update(TimeSpan unscaledElapsed)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Start();
        if (unscaledElapsed < TimeSpan.Zero) unscaledElapsed = TimeSpan.Zero;
        Receive();
        Reconcile();

        long tickNanos = NanosPerSecond / _game.SimulationRate;
        _accumulatedNanos += unscaledElapsed.Ticks * (NanosPerSecond / TimeSpan.TicksPerSecond);
        int due = (int)Math.Min(_accumulatedNanos / tickNanos, MaxTicksPerUpdate);
        int simulated = 0;
        while (due > 0)
        {
            if (_skipTicks > 0)
            {
                _skipTicks--;
                Stats.TimeSyncSkips++;
            }
            else if (!TryAdvance())
            {
                break;
            }
            else
            {
                simulated++;
            }
            _accumulatedNanos -= tickNanos;
            due--;
        }
        // Time spent waiting is owed, up to a few ticks, so the session catches up with its peers.
        _accumulatedNanos = Math.Min(_accumulatedNanos, tickNanos * MaxTicksPerUpdate);

        Send();
        UpdateTimeSync();
        return simulated;
    }

    /// <summary>Takes in what arrived, then simulates exactly one tick if the window allows; returns whether it did.</summary>
    public bool Step()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Start();
        Receive();
        Reconcile();
        bool advanced = TryAdvance();
        Send();
        return advanced;
    }

    /// <summary>Takes in what arrived and sends this peer's news, without simulating a new tick.</summary>
    public void Poll()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Start();
        Receive();
        Reconcile();
        Send();
    }

    // ---- ticks ---------------------------------------------------------------------------------

    private bool TryAdvance()
    {
        int next = _ring.Newest + 1;
        if (next - _verified > _options.PredictionWindow)
        {
            if (!IsWaiting) BeginWaiting($"Player {_local}: waiting at tick {next - 1} for {MissingPlayers(_verified + 1)} input of tick {_verified + 1}");
            return false;
        }

        int needed = next + _options.InputDelay;
        int oldestHeld = Math.Min(_verified, _ownAck) + 1;
        if (needed - oldestHeld >= HistoryCapacity)
        {
            if (!IsWaiting) BeginWaiting($"Player {_local}: waiting at tick {next - 1}: the relay holds this player's inputs only through tick {_ownAck}");
            return false;
        }

        while (_localNewest < needed) PollLocal(++_localNewest);

        bool verified = _verified == _ring.Newest && AllKnown(next);
        SimulateTick(next, verified);
        if (verified)
        {
            OnVerified(next);
            _verified = next;
            _ring.DropBefore(next);
        }
        EndWaiting();
        return true;
    }

    private void SimulateTick(int tick, bool verified)
    {
        for (int p = 0; p < _players; p++)
            if (!_history.IsKnown(p, tick)) _history.Predict(p, tick);
        _history.Fill(tick, _inputs);
        var frame = _ring.Advance(_inputs, verified);
        if (!verified)
        {
            Stats.PredictedTicks++;
            _ledger.Record(frame);
        }
    }

    /// <summary>
    /// Moves the verified tick to the newest tick whose inputs are all known. Correctly predicted
    /// frames are verified as they stand; from the first tick whose prediction was wrong, the
    /// session re-simulates to the present.
    /// </summary>
    private void Reconcile()
    {
        int newest = _ring.Newest;
        int verified = newest;
        for (int p = 0; p < _players; p++) verified = Math.Min(verified, _history.KnownThrough(p));
        verified = Math.Max(verified, _verified);

        int from = verified;
        bool mismatch = _firstMismatch <= newest;
        if (mismatch) from = Math.Min(from, _firstMismatch - 1);
        // A game that culls on predicted frames must simulate its verified ticks afresh.
        if (verified > _verified && CullsPredictedFrames()) from = _verified;
        from = Math.Max(from, _verified);

        for (int tick = _verified + 1; tick <= Math.Min(from, verified); tick++) Promote(tick);
        if (from < newest && (mismatch || from < verified))
        {
            _ring.RewindTo(from);
            for (int tick = from + 1; tick <= newest; tick++) SimulateTick(tick, tick <= verified);
            int depth = newest - from;
            Stats.Rollbacks++;
            Stats.ResimulatedTicks += depth;
            if (depth > Stats.MaxRollback) Stats.MaxRollback = depth;
        }

        for (int tick = _verified + 1; tick <= verified; tick++) OnVerified(tick);
        _verified = verified;
        _ring.DropBefore(verified);
        _firstMismatch = int.MaxValue;
    }

    private bool CullsPredictedFrames() => _ring.NewestFrame.Context is { CullingEnabled: true };

    // A correctly predicted frame becomes verified without simulating it again: its events go
    // through the dispatcher once more, which confirms them and raises the synced ones.
    private void Promote(int tick)
    {
        var frame = _ring[tick];
        if (frame.IsVerified) return;
        frame.IsVerified = true;
        _events.Dispatch(frame);
    }

    private void OnVerified(int tick)
    {
        var frame = _ring[tick];
        _ledger.Settle(tick, _events, EventCancelled);

        bool checksummed = tick % _options.ChecksumInterval == 0;
        if (!checksummed && _recorder == null) return;
        ulong checksum = frame.CalculateChecksum();
        if (checksummed)
        {
            _checksums[tick / _options.ChecksumInterval % ChecksumCapacity] = checksum;
            _checksumNewest = tick;
            ChecksumVerified?.Invoke(tick, checksum);
        }
        if (_recorder != null)
        {
            _recordInputs.Clear();
            _history.Fill(tick, _recordInputs);
            _recorder.RecordTick(tick, _recordInputs);
            _recorder.RecordChecksum(tick, checksum);
        }
    }

    private bool AllKnown(int tick)
    {
        for (int p = 0; p < _players; p++)
            if (!_history.IsKnown(p, tick)) return false;
        return true;
    }

    private string MissingPlayers(int tick)
    {
        var missing = new List<string>();
        for (int p = 0; p < _players; p++)
            if (!_history.IsKnown(p, tick)) missing.Add(p.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return missing.Count == 1 ? $"player {missing[0]}'s" : $"players {string.Join(", ", missing)}'";
    }

    private void BeginWaiting(string reason)
    {
        IsWaiting = true;
        WaitingReason = reason;
        Stats.Waits++;
        Log.Info(reason);
    }

    private void EndWaiting()
    {
        IsWaiting = false;
        WaitingReason = null;
    }

    // ---- local input ---------------------------------------------------------------------------

    private void PollLocal(int tick)
    {
        var record = _pollRecord.AsSpan();
        record.Clear();
        int flags = 0;
        _provider?.PollInput(tick, _local, record, out flags);
        var payload = _pendingPlayerData;
        _pendingPlayerData = null;
        StoreLocal(tick, record, flags, payload);
    }

    // Goes through the wire form, so this peer simulates exactly what the others decode.
    private void StoreLocal(int tick, ReadOnlySpan<byte> record, int flags, byte[]? payload)
    {
        Span<byte> wire = stackalloc byte[NetProtocol.MaxRecordBytes];
        int length = _codec.Encode(record, wire);
        _outgoing.Set(tick, wire[..length], flags, payload);
        var canonical = _pollRecord.AsSpan();
        if (!_codec.TryDecode(wire[..length], canonical, out var error))
            throw new InvalidOperationException($"The game cannot read back its own input record: {error}.");
        _history.SetKnown(_local, tick, canonical, flags, payload);
    }

    // ---- receiving -----------------------------------------------------------------------------

    private void Receive()
    {
        while (_transport.TryReceive(_receiveBuffer, out int source, out int length))
            Handle(source, _receiveBuffer.AsSpan(0, length));
    }

    // A message is checked whole first, then against its stream's sequence, then applied; only
    // a message that was applied moves its stream on.
    private void Handle(int source, ReadOnlySpan<byte> message)
    {
        if (source != _relay)
        {
            Drop(LogLevel.Warning, $"a message from {source}, which is not the relay");
            return;
        }
        if (!NetProtocol.TryReadHeader(message, out var header, out var error, out bool corrupt))
        {
            if (corrupt) Stats.CorruptMessages++;
            Drop(LogLevel.Warning, error!);
            return;
        }

        var body = NetProtocol.Body(message);
        InputsHeader inputs = default;
        int checksumTick = 0;
        DesyncReport? report = null;
        bool wellFormed = header.Kind switch
        {
            MessageKind.Inputs => NetProtocol.TryReadInputs(body, _players, _entries, out inputs, out error) && TryDecodeRecords(body, inputs, out error),
            MessageKind.Ack => NetProtocol.TryReadAck(body, _players, _ackTicks, out checksumTick, out error),
            MessageKind.Desync => NetProtocol.TryReadDesync(body, _players, out report, out error),
            _ => Fail($"unexpected {header.Kind} from the relay", out error),
        };
        if (!wellFormed)
        {
            Drop(LogLevel.Warning, header.Kind is MessageKind.Checksums ? error! : "malformed: " + error);
            return;
        }

        int stream = header.Kind == MessageKind.Inputs ? inputs.Player : 0;
        switch (_receiveSequences.Check(source, header.Kind, stream, header.Sequence))
        {
            case SequenceVerdict.Old:
                Drop(LogLevel.Info, $"out of order: {header.Kind} #{header.Sequence}");
                return;
            case SequenceVerdict.Implausible:
                Drop(LogLevel.Warning, $"malformed: {header.Kind} #{header.Sequence} is far ahead of its stream");
                return;
        }

        bool applied = header.Kind switch
        {
            MessageKind.Inputs => ApplyInputs(body, inputs),
            MessageKind.Ack => ApplyAck(checksumTick),
            _ => ApplyDesync(report!),
        };
        if (applied) _receiveSequences.Commit(source, header.Kind, stream, header.Sequence);
    }

    private static bool Fail(string why, out string? error)
    {
        error = why;
        return false;
    }

    // Every record of the message, decoded into the scratch records: one bad record spoils the message.
    private bool TryDecodeRecords(ReadOnlySpan<byte> body, InputsHeader header, out string? error)
    {
        int recordSize = _game.InputRecordSize;
        for (int i = 0; i < header.Count; i++)
        {
            if (!_codec.TryDecode(_entries[i].Record(body), _decoded.AsSpan(i * recordSize, recordSize), out error))
            {
                error = $"player {header.Player}'s input of tick {header.FirstTick + i} is {error}";
                return false;
            }
        }
        error = null;
        return true;
    }

    private bool ApplyInputs(ReadOnlySpan<byte> body, InputsHeader header)
    {
        int player = header.Player;
        if (player == _local) return Drop(LogLevel.Warning, $"the relay sent this player's own inputs back (tick {header.FirstTick})");
        int known = _history.KnownThrough(player);
        if (header.FirstTick > known + 1)
            return Drop(LogLevel.Info, $"out of order: player {player}'s inputs from tick {header.FirstTick}, this peer holds them through tick {known}");
        _remoteAdvantage[player] = header.Advantage;

        int recordSize = _game.InputRecordSize;
        int newest = _ring.Newest;
        for (int i = 0; i < header.Count; i++)
        {
            int tick = header.FirstTick + i;
            var entry = _entries[i];
            var record = _decoded.AsSpan(i * recordSize, recordSize);
            if (tick <= known)
            {
                if (tick > _verified && !SameAsKnown(player, tick, record, entry, body)) Stats.ConflictingInputs++;
                continue;
            }
            if (tick - _verified > HistoryCapacity) break; // no room yet; the relay sends it again

            byte[]? payload = entry.HasPayload ? entry.Payload(body).ToArray() : null;
            if (tick <= newest && _history.PredictionDiffers(player, tick, record, entry.Flags, payload))
                _firstMismatch = Math.Min(_firstMismatch, tick);
            _history.SetKnown(player, tick, record, entry.Flags, payload);
            known = tick;
        }
        return true;
    }

    private bool SameAsKnown(int player, int tick, ReadOnlySpan<byte> record, InputEntry entry, ReadOnlySpan<byte> body)
    {
        var held = _history.Payload(player, tick);
        bool same = _history.Record(player, tick).SequenceEqual(record) && _history.Flags(player, tick) == entry.Flags &&
                    entry.HasPayload == (held != null) && (held == null || entry.Payload(body).SequenceEqual(held));
        if (!same) Log.Warning($"Player {_local}: player {player}'s input of tick {tick} arrived again with other content; the first is kept");
        return same;
    }

    private bool ApplyAck(int checksumTick)
    {
        int own = _ackTicks[_local];
        if (own > _sentThrough || checksumTick > _checksumSentThrough)
            return Drop(LogLevel.Warning, $"malformed: the relay acknowledges ticks this peer has not sent (inputs {own}, checksums {checksumTick})");
        _ownAck = Math.Max(_ownAck, own);
        _checksumAck = Math.Max(_checksumAck, checksumTick);
        return true;
    }

    private bool ApplyDesync(DesyncReport report)
    {
        if (Desync != null) return true;
        Desync = report;
        Log.Error($"Player {_local}: {report}");
        DesyncDetected?.Invoke(report);
        return true;
    }

    // Out-of-order messages are logged at information level and counted apart: every newer
    // message carries what they carried.
    private bool Drop(LogLevel level, string why)
    {
        if (level == LogLevel.Info) Stats.StaleMessages++;
        else Stats.DroppedMessages++;
        Log.Write(level, $"Player {_local}: dropped {why}");
        return false;
    }

    // ---- sending -------------------------------------------------------------------------------

    private void Send()
    {
        if (_localNewest > _ownAck) SendInputs();
        SendAck();
        if (_checksumNewest > _checksumAck) SendChecksums();
    }

    private void SendInputs()
    {
        var buffer = _sendBuffer.AsSpan();
        var writer = NetProtocol.Begin(buffer, MessageKind.Inputs, _sendSequences.Next(_relay, MessageKind.Inputs, _local));
        int countAt = writer.Position + 6;
        int first = _ownAck + 1;
        NetProtocol.WriteInputsHeader(ref writer, _local, Advantage(), first, 0);
        int count = 0;
        for (int tick = first; tick <= _localNewest && count < NetProtocol.MaxTicksPerMessage; tick++)
        {
            if (!_outgoing.TryGet(tick, out var wire, out int flags, out var payload)) break;
            if (!NetProtocol.TryWriteEntry(ref writer, flags, payload, payload != null, wire)) break;
            count++;
        }
        if (count == 0) return;
        BinaryPrimitives.WriteUInt16LittleEndian(buffer[countAt..], (ushort)count);
        _sentThrough = Math.Max(_sentThrough, first + count - 1);
        _transport.Send(_relay, buffer[..writer.Finish()]);
    }

    private void SendAck()
    {
        Span<int> ticks = stackalloc int[_players];
        for (int p = 0; p < _players; p++) ticks[p] = _history.KnownThrough(p);
        var writer = NetProtocol.Begin(_sendBuffer, MessageKind.Ack, _sendSequences.Next(_relay, MessageKind.Ack, 0));
        NetProtocol.WriteAck(ref writer, ticks, 0);
        _transport.Send(_relay, _sendBuffer.AsSpan(0, writer.Finish()));
    }

    private void SendChecksums()
    {
        int interval = _options.ChecksumInterval;
        int first = _checksumAck + interval;
        int oldestHeld = _checksumNewest - (ChecksumCapacity - 1) * interval;
        if (first < oldestHeld) first = oldestHeld; // the relay has not heard from us for long; it will see the gap
        int count = Math.Min((_checksumNewest - first) / interval + 1, NetProtocol.MaxTicksPerMessage);
        Span<ulong> values = stackalloc ulong[count];
        for (int i = 0; i < count; i++) values[i] = _checksums[(first / interval + i) % ChecksumCapacity];
        var writer = NetProtocol.Begin(_sendBuffer, MessageKind.Checksums, _sendSequences.Next(_relay, MessageKind.Checksums, _local));
        NetProtocol.WriteChecksums(ref writer, _local, first, interval, values);
        _checksumSentThrough = Math.Max(_checksumSentThrough, first + (count - 1) * interval);
        _transport.Send(_relay, _sendBuffer.AsSpan(0, writer.Finish()));
    }

    // ---- time sync -----------------------------------------------------------------------------

    /// <summary>How many ticks this peer runs ahead of the newest input it holds from the others.</summary>
    private int Advantage()
    {
        int newestRemote = int.MaxValue;
        for (int p = 0; p < _players; p++)
            if (p != _local) newestRemote = Math.Min(newestRemote, _history.KnownThrough(p));
        return newestRemote == int.MaxValue ? 0 : _ring.Newest - newestRemote;
    }

    // Each peer's advantage shows how far it runs ahead of what it hears; when this peer's is
    // steadily larger than the others', it is ahead in time and holds back one tick.
    private void UpdateTimeSync()
    {
        if (!_options.TimeSync || _players == 1) return;
        int remote = int.MinValue;
        for (int p = 0; p < _players; p++)
            if (p != _local) remote = Math.Max(remote, _remoteAdvantage[p]);
        _advantageSamples[_advantageCount++ % TimeSyncSamples] = Advantage() - remote;
        if (_syncCooldown > 0)
        {
            _syncCooldown--;
            return;
        }
        if (_advantageCount < TimeSyncSamples) return;
        int sum = 0;
        foreach (int sample in _advantageSamples) sum += sample;
        if (sum < 2 * TimeSyncSamples) return;
        _skipTicks++;
        _syncCooldown = TimeSyncCooldownUpdates;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _ring.Dispose();
        _game.Dispose();
    }
}
