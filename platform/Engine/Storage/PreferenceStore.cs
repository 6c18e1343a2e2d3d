using System.Globalization;
using System.Text.Json;

namespace Brackenfall.Engine;

/// <summary>
/// Device preferences: integers, floats and strings by key, kept in one file. Changes are held in
/// memory until <see cref="Save"/> (the engine loop saves at the end of any frame that changed
/// something, and when it shuts down). A save writes a temporary file beside the real one and
/// then renames it over the real one, so a crash leaves either the old or the new file, never a
/// torn one. A file that cannot be read is logged, kept aside as "*.bad" and the store starts
/// empty. A value read as another type than it was stored with gives the default.
/// </summary>
public sealed class PreferenceStore
{
    private const int FormatVersion = 1;

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    public PreferenceStore(string filePath)
    {
        FilePath = Path.GetFullPath(filePath);
        Load();
    }

    public string FilePath { get; }
    public string TempPath => AtomicFile.TempPath(FilePath);

    /// <summary>Unsaved changes exist.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>Test seam: wraps the stream the temporary file is written through.</summary>
    internal Func<Stream, Stream>? WrapWriteStream { get; set; }

    public IReadOnlyCollection<string> Keys => _entries.Keys;

    public bool HasKey(string key) => _entries.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        _entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _entries.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.String! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0f, null));
    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));
    public void SetString(string key, string value) => Set(key, new Entry(Kind.String, 0, 0f, value ?? ""));

    public void DeleteKey(string key)
    {
        if (_entries.Remove(key)) IsDirty = true;
    }

    public void DeleteAll()
    {
        if (_entries.Count == 0) return;
        _entries.Clear();
        IsDirty = true;
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_entries.TryGetValue(key, out var old) && old.Equals(entry)) return;
        _entries[key] = entry;
        IsDirty = true;
    }

    /// <summary>Writes unsaved changes. Returns false (and logs) when the file could not be written; the changes stay to be saved again.</summary>
    public bool Save()
    {
        if (!IsDirty) return true;
        try
        {
            AtomicFile.Write(FilePath, Serialize(), WrapWriteStream);
            IsDirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error($"preferences could not be saved to {FilePath}: {e.Message}");
            return false;
        }
    }

    private void Load()
    {
        // A temporary file is what a save left when it was cut short; the real file is still whole.
        AtomicFile.DropLeftover(FilePath);
        if (!File.Exists(FilePath)) return;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"preferences file {FilePath} cannot be read ({e.Message}); starting with none");
            return;
        }
        try
        {
            Parse(bytes);
        }
        // Whatever makes the bytes unreadable (a string that is not UTF-8 throws from the reader
        // itself) sets the file aside: a store that threw here would throw on every later use.
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _entries.Clear();
            var aside = AtomicFile.SetAside(FilePath);
            Log.Warning($"preferences file {FilePath} is damaged ({e.Message}); kept as {aside ?? "(could not be moved)"}, starting with none");
        }
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", FormatVersion);
            w.WriteStartObject("entries");
            foreach (var key in _entries.Keys.Order(StringComparer.Ordinal))
            {
                var e = _entries[key];
                w.WriteStartObject(key);
                switch (e.Kind)
                {
                    case Kind.Int: w.WriteNumber("int", e.Int); break;
                    case Kind.Float:
                        if (float.IsFinite(e.Float)) w.WriteNumber("float", e.Float);
                        else w.WriteString("float", e.Float.ToString(CultureInfo.InvariantCulture));
                        break;
                    default: w.WriteString("string", e.String); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("not an object");
        if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.Number || format.GetInt32() != FormatVersion)
            throw new InvalidDataException("unknown format");
        if (!root.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("no entries");
        foreach (var p in entries.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"entry \"{p.Name}\" is not an object");
            if (p.Value.TryGetProperty("int", out var i) && i.ValueKind == JsonValueKind.Number && i.TryGetInt32(out var iv))
                _entries[p.Name] = new Entry(Kind.Int, iv, 0f, null);
            else if (p.Value.TryGetProperty("float", out var f))
                _entries[p.Name] = new Entry(Kind.Float, 0, ReadFloat(f), null);
            else if (p.Value.TryGetProperty("string", out var s) && s.ValueKind == JsonValueKind.String)
                _entries[p.Name] = new Entry(Kind.String, 0, 0f, s.GetString());
            else throw new InvalidDataException($"entry \"{p.Name}\" has no value");
        }
    }

    private static float ReadFloat(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out var v)) return v;
        if (e.ValueKind == JsonValueKind.String && float.TryParse(e.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out v)) return v;
        throw new InvalidDataException("float entry is not a number");
    }

    private enum Kind : byte { Int, Float, String }

    private readonly record struct Entry(Kind Kind, int Int, float Float, string? String);
}
