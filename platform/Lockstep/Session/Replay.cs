using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Brackenfall.Lockstep;

/// <summary>
/// A recorded session: the settings it started from, every player's settings payload with the
/// tick that delivered it, every tick's inputs in their wire form, each tick's checksum, and how
/// it ended (<see cref="End"/>: its last tick, that frame's checksum, and the game's result when
/// the game gave one), so a recording cut short is told from a whole one. Stored as JSON;
/// <see cref="FormatVersion"/> guards against reading a file of another layout.
/// </summary>
/// <remarks>
/// A tick's recorded checksum is its frame's checksum, and, when any player's input flags of the
/// tick are set, those flags folded in (<see cref="ReplayInputs.FlagsDigest"/>): the flags reach
/// the simulation (a command payload is not read as settings), so a changed flag is a changed
/// recording. With every flag clear the two are the same number. Version 1 recordings, made
/// before the end was stated and the flags counted, are still read: their trace is the frames'
/// checksums alone, and they state no end.
/// </remarks>
public sealed class Replay
{
    public const int FormatVersion = 2;

    /// <summary>The oldest layout this build reads.</summary>
    public const int OldestFormatVersion = 1;

    /// <summary>The most players a recorded session may name.</summary>
    public const int MaxPlayers = 16;

    [JsonPropertyName("version")] public int Version { get; set; } = FormatVersion;

    [JsonPropertyName("player_count")] public int PlayerCount { get; set; }

    [JsonPropertyName("simulation_rate")] public int SimulationRate { get; set; }

    [JsonPropertyName("cross_platform_checksums")] public bool CrossPlatformChecksums { get; set; }

    /// <summary>The session's settings bytes, base64.</summary>
    [JsonPropertyName("runtime_config")] public string RuntimeConfig { get; set; } = "";

    [JsonPropertyName("player_data")] public List<ReplayPlayerData> PlayerData { get; set; } = new();

    /// <summary>Per tick from 1, the flags and input records of every player in wire form, base64.</summary>
    [JsonPropertyName("inputs")] public List<string> Inputs { get; set; } = new();

    /// <summary>Per tick from 1, the tick's checksum as 16 lower-case hexadecimal digits; empty in a recording made without them, which replays unchecked.</summary>
    [JsonPropertyName("checksums")] public List<string> Checksums { get; set; } = new();

    /// <summary>How the recording ended; null in a version 1 recording, which does not say.</summary>
    [JsonPropertyName("end")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public ReplayEnd? End { get; set; }

    /// <summary>Whether the recorded checksums count the ticks' input flags (from version 2).</summary>
    [JsonIgnore] public bool ChecksumsCountFlags => Version >= 2;

    private static readonly JsonSerializerOptions Options = new() { WriteIndented = false };

    public string ToJson() => JsonSerializer.Serialize(this, Options);

    /// <summary>Reads a replay; a malformed file or another format version gives a <see cref="ReplayFormatException"/>.</summary>
    public static Replay FromJson(string json)
    {
        Replay? replay;
        try
        {
            replay = JsonSerializer.Deserialize<Replay>(json, Options);
        }
        catch (JsonException e)
        {
            throw new ReplayFormatException($"The replay is not valid JSON: {e.Message}", e);
        }

        if (replay == null) throw new ReplayFormatException("The replay is empty.");
        if (replay.Version is < OldestFormatVersion or > FormatVersion)
            throw new ReplayFormatException(
                $"The replay has format version {replay.Version}; this build reads versions {OldestFormatVersion} to {FormatVersion}.");
        if (replay.PlayerCount <= 0) throw new ReplayFormatException("The replay names no players.");
        if (replay.PlayerCount > MaxPlayers) throw new ReplayFormatException($"The replay names {replay.PlayerCount} players; a session has at most {MaxPlayers}.");
        if (replay.SimulationRate <= 0) throw new ReplayFormatException("The replay has no simulation rate.");
        // JSON null reaches the lists and strings as null: each is a damaged field, not an empty one.
        if (replay.RuntimeConfig == null) throw new ReplayFormatException("The replay's runtime_config is missing.");
        if (replay.Inputs == null || replay.Inputs.Contains(null!)) throw new ReplayFormatException("The replay's inputs are missing or hold a null tick.");
        if (replay.Checksums == null || replay.Checksums.Contains(null!)) throw new ReplayFormatException("The replay's checksums are missing or hold a null tick.");
        if (replay.PlayerData == null) throw new ReplayFormatException("The replay's player_data is missing.");
        foreach (var entry in replay.PlayerData)
        {
            if (entry?.Payload == null) throw new ReplayFormatException("The replay's player_data holds an entry without a payload.");
            if (entry.Tick < 1 || entry.Tick > replay.Inputs.Count)
                throw new ReplayFormatException($"The replay's player data of player {entry.Player} arrives at tick {entry.Tick}, outside its {replay.Inputs.Count} ticks.");
        }
        if (replay.Checksums.Count != 0 && replay.Checksums.Count != replay.Inputs.Count)
            throw new ReplayFormatException("The replay's checksum trace and input list differ in length.");
        if (replay.End is { } end)
        {
            // A cut that kept the end record: the ticks stop before the end the recording states.
            if (end.Tick != replay.Inputs.Count)
                throw new ReplayFormatException(end.Tick > replay.Inputs.Count
                    ? $"The replay stops at tick {replay.Inputs.Count}; it states its end at tick {end.Tick}."
                    : $"The replay holds {replay.Inputs.Count} ticks; it states its end at tick {end.Tick}.");
            if (end.Tick > 0) ParseChecksum(end.Checksum ?? "", end.Tick);
        }
        return replay;
    }

    public static Replay Load(string path) => FromJson(File.ReadAllText(path));

    /// <summary>Writes the file through a temporary file, so a crash never leaves half a replay; a failed save leaves neither.</summary>
    public void Save(string path)
    {
        string temp = path + ".tmp";
        try
        {
            File.WriteAllText(temp, ToJson());
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            if (File.Exists(temp)) File.Delete(temp);
            throw;
        }
    }

    /// <summary>Whether the recording carries a checksum for every tick, so that a replay can be compared with it.</summary>
    [JsonIgnore] public bool IsChecked => Checksums.Count > 0 || Inputs.Count == 0;

    /// <summary>The last recorded tick.</summary>
    [JsonIgnore] public int LastTick => Inputs.Count;

    public byte[] RuntimeConfigBytes() => Decode(RuntimeConfig, "runtime_config");

    internal static byte[] Decode(string base64, string field)
    {
        try
        {
            return Convert.FromBase64String(base64);
        }
        catch (FormatException e)
        {
            throw new ReplayFormatException($"The replay's {field} is not base64.", e);
        }
    }

    internal static ulong ParseChecksum(string hex, int tick)
    {
        if (!ulong.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ulong value))
            throw new ReplayFormatException($"The replay's checksum of tick {tick} is not hexadecimal: \"{hex}\".");
        return value;
    }

    internal static string FormatChecksum(ulong checksum) => checksum.ToString("x16", CultureInfo.InvariantCulture);
}

public sealed class ReplayPlayerData
{
    [JsonPropertyName("tick")] public int Tick { get; set; }

    [JsonPropertyName("player")] public int Player { get; set; }

    /// <summary>The payload as delivered (settings bytes and actor number), base64.</summary>
    [JsonPropertyName("payload")] public string Payload { get; set; } = "";
}

public sealed class ReplayFormatException : Exception
{
    public ReplayFormatException(string message, Exception? inner = null) : base(message, inner)
    {
    }
}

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

/// <summary>An append-only sequence of values in fixed-size chunks: growing never copies what is held.</summary>
internal sealed class ChunkedBuffer<T> where T : unmanaged
{
    private const int ChunkLength = 16 * 1024;

    private readonly List<T[]> _chunks = new();

    public long Count { get; private set; }

    public T this[long index] => _chunks[(int)(index / ChunkLength)][index % ChunkLength];

    public void Add(T value)
    {
        int at = (int)(Count % ChunkLength);
        if (at == 0) _chunks.Add(new T[ChunkLength]);
        _chunks[^1][at] = value;
        Count++;
    }

    public void AddRange(ReadOnlySpan<T> values)
    {
        while (values.Length > 0)
        {
            int at = (int)(Count % ChunkLength);
            if (at == 0) _chunks.Add(new T[ChunkLength]);
            int n = Math.Min(values.Length, ChunkLength - at);
            values[..n].CopyTo(_chunks[^1].AsSpan(at));
            values = values[n..];
            Count += n;
        }
    }
}

/// <summary>One tick's recorded inputs: per player its 32-bit flags, then its record in input mode.</summary>
internal static class ReplayInputs
{
    public static ReadOnlySpan<byte> Encode(ILockstepGame game, TickInputs inputs, BitStream stream, byte[] buffer)
    {
        stream.ResetForWriting(buffer, 0, buffer.Length);
        stream.InputMode = false;
        for (int p = 0; p < inputs.PlayerCount; p++)
        {
            int flags = inputs.GetFlags(p);
            stream.Serialize(ref flags);
            stream.InputMode = true;
            game.WriteInput(stream, inputs.InputBytes(p));
            stream.InputMode = false;
        }
        return stream.WrittenSpan;
    }

    /// <summary>
    /// What a tick's input flags add to its recorded checksum: 0 when every flag is clear, else a
    /// mix of each set player's flags and number.
    /// </summary>
    public static ulong FlagsDigest(TickInputs inputs)
    {
        ulong digest = 0;
        for (int p = 0; p < inputs.PlayerCount; p++)
            if (inputs.GetFlags(p) is var flags and not 0) digest ^= Mix((uint)flags | ((ulong)(uint)(p + 1) << 32));
        return digest;
    }

    // A bijection of 64-bit values that maps only 0 to 0 (the finaliser of a well-known mixing generator).
    private static ulong Mix(ulong x)
    {
        x = (x ^ (x >> 30)) * 0xBF58476D1CE4E5B9UL;
        x = (x ^ (x >> 27)) * 0x94D049BB133111EBUL;
        return x ^ (x >> 31);
    }

    /// <summary>Reads one tick's inputs; anything after the last player's record (beyond the zero bits of its last byte) is refused.</summary>
    public static void Decode(ILockstepGame game, byte[] data, TickInputs inputs)
    {
        var stream = BitStream.ForReading(data);
        for (int p = 0; p < inputs.PlayerCount; p++)
        {
            int flags = 0;
            stream.Serialize(ref flags);
            inputs.SetFlags(p, flags);
            stream.InputMode = true;
            var record = inputs.InputBytes(p);
            record.Clear();
            game.ReadInput(stream, record);
            stream.InputMode = false;
        }
        if (stream.BitsRemaining >= 8) throw new ReplayFormatException($"{stream.BitsRemaining / 8} bytes follow the last player's input");
        while (stream.BitsRemaining > 0)
            if (stream.ReadBits(1) != 0) throw new ReplayFormatException("bits follow the last player's input");
    }
}
