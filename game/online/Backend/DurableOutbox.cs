using Brackenfall.Lockstep;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brackenfall.Backend.Protocol;

namespace Brackenfall.Game.Online.Backend;

/// <summary>A durable request waiting for its reply: resent with the same key until one arrives.</summary>
public sealed record DurableEntry(string Key, string Op, string? Code, BackendData Attrs);

/// <summary>
/// The device file of durable requests (results, counters). An entry is written before the request
/// is sent and removed once its reply has been handed to game code, so a restart in between resends
/// it, and the service's dedupe answers the stored reply instead of executing it twice.
/// </summary>
public sealed class DurableOutbox
{
    private readonly string _path;
    private readonly List<DurableEntry> _entries = [];
    private readonly Lock _lock = new();

    public DurableOutbox(string path)
    {
        _path = path;
        if (!File.Exists(path)) return;
        foreach (var line in File.ReadAllLines(path))
        {
            try
            {
                var data = BackendData.From(JsonNode.Parse(line));
                if (data.GetString("key") is string key && data.GetString("op") is string op)
                    _entries.Add(new DurableEntry(key, op, data.GetString("code"), data.GetObject("attrs") ?? new BackendData()));
                else
                    Log.Warning($"durable outbox {path}: an entry without key or op is skipped");
            }
            catch (JsonException)
            {
                // A torn last line from a crash mid-write: the rest of the file still counts.
                Log.Warning($"durable outbox {path}: an unreadable entry is skipped");
            }
        }
    }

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

    /// <summary>Writes a new file beside the old one and swaps it in, so a crash never leaves half a file.</summary>
    private void Save()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_path))!);
        var temp = _path + ".tmp";
        File.WriteAllLines(temp, _entries.Select(e => new JsonObject
        {
            ["key"] = e.Key, ["op"] = e.Op, ["code"] = e.Code, ["attrs"] = e.Attrs.Node.DeepClone(),
        }.ToJsonString()));
        File.Move(temp, _path, overwrite: true);
    }
}
