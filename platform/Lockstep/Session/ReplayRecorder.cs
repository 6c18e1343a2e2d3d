namespace Brackenfall.Lockstep;

/// <summary>
/// Collects a session's recording as it runs, in a compact binary form: per tick its inputs'
/// wire form after a one- or two-byte length, and its 8-byte checksum, in chunks that grow
/// without copying. Nothing is allocated per tick beyond a new chunk now and then; the JSON
/// form is built only when the recording is asked for.
/// </summary>
internal sealed class ReplayRecorder
{
    private readonly ILockstepGame _game;
    private readonly Replay _header;
    private readonly byte[] _buffer = new byte[4096];
    private readonly BitStream _stream;
    private readonly ChunkedBuffer<byte> _inputs = new();
    private readonly ChunkedBuffer<ulong> _checksums = new();
    private readonly List<ReplayPlayerData> _playerData = new();
    private int _ticks;
    private ulong _tickFlags;
    private ulong _lastChecksum;

    public ReplayRecorder(ILockstepGame game, byte[] runtimeConfig, SessionConfig session)
    {
        _game = game;
        _stream = BitStream.ForWriting(_buffer);
        _header = new Replay
        {
            PlayerCount = game.PlayerCount,
            SimulationRate = game.SimulationRate,
            CrossPlatformChecksums = session.ChecksumCrossPlatformDeterminism,
            RuntimeConfig = Convert.ToBase64String(runtimeConfig),
        };
    }

    /// <summary>The ticks recorded.</summary>
    public int Ticks => _ticks;

    /// <summary>The bytes the recorded ticks take (inputs with their lengths, and checksums), without the chunks' unused ends.</summary>
    public long RecordedBytes => _inputs.Count + _checksums.Count * sizeof(ulong);

    public void RecordTick(int tick, TickInputs inputs)
    {
        for (int p = 0; p < inputs.PlayerCount; p++)
            if (inputs.GetPlayerData(p) is { } payload)
                _playerData.Add(new ReplayPlayerData { Tick = tick, Player = p, Payload = Convert.ToBase64String(payload) });
        var wire = ReplayInputs.Encode(_game, inputs, _stream, _buffer);
        if (wire.Length < 0x80)
        {
            _inputs.Add((byte)wire.Length);
        }
        else
        {
            _inputs.Add((byte)(0x80 | (wire.Length & 0x7F)));
            _inputs.Add((byte)(wire.Length >> 7));
        }
        _inputs.AddRange(wire);
        _tickFlags = ReplayInputs.FlagsDigest(inputs);
        _ticks++;
    }

    /// <summary>Records the frame checksum of the tick <see cref="RecordTick"/> recorded last, its flags folded in.</summary>
    public void RecordChecksum(int tick, ulong checksum)
    {
        _lastChecksum = checksum;
        _checksums.Add(checksum ^ _tickFlags);
    }

    public Replay ToReplay()
    {
        var inputs = new List<string>(_ticks);
        var wire = new byte[_buffer.Length];
        for (long at = 0; at < _inputs.Count;)
        {
            int length = _inputs[at++];
            if ((length & 0x80) != 0) length = (length & 0x7F) | (_inputs[at++] << 7);
            for (int i = 0; i < length; i++) wire[i] = _inputs[at++];
            inputs.Add(Convert.ToBase64String(wire, 0, length));
        }
        var checksums = new List<string>((int)_checksums.Count);
        for (long i = 0; i < _checksums.Count; i++) checksums.Add(Replay.FormatChecksum(_checksums[i]));
        return new Replay
        {
            Version = _header.Version,
            PlayerCount = _header.PlayerCount,
            SimulationRate = _header.SimulationRate,
            CrossPlatformChecksums = _header.CrossPlatformChecksums,
            RuntimeConfig = _header.RuntimeConfig,
            PlayerData = new List<ReplayPlayerData>(_playerData),
            Inputs = inputs,
            Checksums = checksums,
            End = new ReplayEnd { Tick = _ticks, Checksum = _ticks > 0 ? Replay.FormatChecksum(_lastChecksum) : "" },
        };
    }
}
