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

    /// <summary>
    /// Writes the file through a temporary file flushed to disk before it is renamed over the
    /// real one, so a crash never leaves half a replay; a failed save leaves neither.
    /// </summary>
    public void Save(string path)
    {
        string temp = path + ".tmp";
        try
        {
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                file.Write(System.Text.Encoding.UTF8.GetBytes(ToJson()));
                file.Flush(flushToDisk: true);
            }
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
