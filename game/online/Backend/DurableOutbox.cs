using Brackenfall.Lockstep;
using System.Text;
using System.Text.Json.Nodes;
using Brackenfall.Backend.Protocol;
using Brackenfall.Engine;

namespace Brackenfall.Game.Online.Backend;

/// <summary>A durable request waiting for its reply: resent with the same key until one arrives.</summary>
public sealed record DurableEntry(string Key, string Op, string? Code, BackendData Attrs);

/// <summary>
/// The device file of durable requests (results, counters). An entry is written before the request
/// is sent and removed once its reply has been handed to game code, so a restart in between resends
/// it, and the service's dedupe answers the stored reply instead of executing it twice. The file is
/// replaced whole through a temporary file flushed to disk first, so a crash leaves the old file or
/// the new one. A line that cannot be read (damaged, or not an entry) is never dropped: it is kept
/// in the side file "*.bad" beside the outbox, with one warning.
/// </summary>
public sealed class DurableOutbox
{
    private readonly string _path;
    private readonly List<DurableEntry> _entries = [];
    private readonly Lock _lock = new();

    // Unreadable lines the side file could not take, as their bytes: written back into the outbox, never lost.
    private readonly List<byte[]> _unreadable = [];

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Reads the outbox at <paramref name="path"/>; a file that cannot be read at all throws its <see cref="IOException"/>.</summary>
    public DurableOutbox(string path)
    {
        _path = Path.GetFullPath(path);
        AtomicFile.DropLeftover(_path);
        if (!File.Exists(_path)) return;
        var unreadable = new List<byte[]>();
        string? firstProblem = null;
        foreach (var bytes in Lines(File.ReadAllBytes(_path)))
        {
            if (bytes.Length == 0) continue;
            string problem;
            try
            {
                if (Read(StrictUtf8.GetString(bytes), out problem) is { } entry)
                {
                    if (!_entries.Exists(e => e.Key == entry.Key)) _entries.Add(entry);
                    continue;
                }
            }
            catch (DecoderFallbackException)
            {
                problem = "not UTF-8 text";
            }
            unreadable.Add(bytes);
            firstProblem ??= problem;
        }
        if (unreadable.Count == 0) return;
        string entries = unreadable.Count == 1 ? "1 unreadable entry" : $"{unreadable.Count} unreadable entries";
        try
        {
            using (var side = new FileStream(BadPath, FileMode.Append, FileAccess.Write, FileShare.None))
            {
                foreach (var line in unreadable)
                {
                    side.Write(line);
                    side.WriteByte((byte)'\n');
                }
                side.Flush(flushToDisk: true);
            }
            Log.Warning($"durable outbox {_path}: {entries} ({firstProblem}) kept in {BadPath}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _unreadable.AddRange(unreadable);
            Log.Warning($"durable outbox {_path}: {entries} ({firstProblem}) stay in the outbox; {BadPath} cannot be written ({e.Message})");
        }
    }

    // The file's lines as bytes, without their line ends.
    private static IEnumerable<byte[]> Lines(byte[] file)
    {
        for (int start = 0; start < file.Length;)
        {
            int end = Array.IndexOf(file, (byte)'\n', start);
            if (end < 0) end = file.Length;
            int length = end - start;
            if (length > 0 && file[end - 1] == (byte)'\r') length--;
            yield return file.AsSpan(start, length).ToArray();
            start = end + 1;
        }
    }

    /// <summary>The side file that keeps the outbox's unreadable lines.</summary>
    public string BadPath => _path + ".bad";

    public IReadOnlyList<DurableEntry> Pending
    {
        get
        {
            lock (_lock) return _entries.ToList();
        }
    }

    public void Add(DurableEntry entry)
    {
        lock (_lock)
        {
            if (_entries.Any(e => e.Key == entry.Key)) return;
            _entries.Add(entry);
            Save();
        }
    }

    public void Remove(string key)
    {
        lock (_lock)
        {
            if (_entries.RemoveAll(e => e.Key == key) > 0) Save();
        }
    }

    // One line of the file as an entry, or null with the reason.
    private static DurableEntry? Read(string line, out string problem)
    {
        if (!StrictJson.TryParse(line, out var node, out problem)) return null;
        var data = BackendData.From(node);
        if (node is JsonObject && data.GetString("key") is { Length: > 0 } key && data.GetString("op") is { Length: > 0 } op
            && (!data.Has("code") || data.Node["code"] is null || data.GetString("code") != null) && (!data.Has("attrs") || data.GetObject("attrs") != null))
            return new DurableEntry(key, op, data.GetString("code"), data.GetObject("attrs") ?? new BackendData());
        problem = "not an entry with a key and an op";
        return null;
    }

    private void Save()
    {
        using var text = new MemoryStream();
        foreach (var e in _entries)
        {
            text.Write(Encoding.UTF8.GetBytes(new JsonObject { ["key"] = e.Key, ["op"] = e.Op, ["code"] = e.Code, ["attrs"] = e.Attrs.Node.DeepClone() }.ToJsonString()));
            text.WriteByte((byte)'\n');
        }
        foreach (var line in _unreadable)
        {
            text.Write(line);
            text.WriteByte((byte)'\n');
        }
        AtomicFile.Write(_path, text.ToArray());
    }
}
