/*
 * Wraps a JsonObject without copying it, so the wrapper, its Node and the objects and lists read
 * from it share one tree, and a change through one shows in the others. Getters check the JSON
 * kind before converting, and the Set overloads end in one indexer write that returns the same
 * instance for chaining. Clone gives an independent tree.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Brackenfall.Backend.Protocol;

/// <summary>
/// The free-form data tree of requests, replies and pushes, with typed getters. A getter answers
/// null when the key is missing or holds another type; it never throws on foreign input.
/// </summary>
public sealed class BackendData
{
    private readonly JsonObject _node;

    public BackendData() : this(new JsonObject()) { }

    public BackendData(JsonObject node) => _node = node;

    public static BackendData From(JsonNode? node) => node is JsonObject o ? new BackendData(o) : new BackendData();

    public JsonObject Node => _node;

    public IEnumerable<string> Keys => _node.Select(p => p.Key);

    /// <summary>
    /// True also for a key holding JSON null, for which the getters answer null.
    /// </summary>
    public bool Has(string key) => _node.ContainsKey(key);

    public string? GetString(string key) =>
        _node[key] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;

    /// <summary>
    /// A number built from an int may not convert to long directly, so its JSON text is parsed as a
    /// second try. Plain whole numbers pass: 7 gives 7, while 7.5 and 1e3 give null.
    /// </summary>
    public long? GetLong(string key) =>
        _node[key] is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out long l) ? l
        : _node[key] is JsonValue d && d.GetValueKind() == JsonValueKind.Number
          && long.TryParse(d.ToJsonString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long p) ? p
        : null;

    /// <summary>
    /// Out of range is null, not a wrapped number: 3000000000 gives null.
    /// </summary>
    public int? GetInt(string key) => GetLong(key) is long l && l >= int.MinValue && l <= int.MaxValue ? (int)l : null;

    public bool? GetBool(string key) =>
        _node[key] is JsonValue v && v.GetValueKind() is JsonValueKind.True or JsonValueKind.False ? v.GetValue<bool>() : null;

    public BackendData? GetObject(string key) => _node[key] is JsonObject o ? new BackendData(o) : null;

    public JsonArray? GetList(string key) => _node[key] as JsonArray;

    public BackendData Set(string key, JsonNode? value)
    {
        _node[key] = value;
        return this;
    }

    public BackendData Set(string key, string value) => Set(key, JsonValue.Create(value));

    public BackendData Set(string key, long value) => Set(key, JsonValue.Create(value));

    public BackendData Set(string key, bool value) => Set(key, JsonValue.Create(value));

    /// <summary>
    /// Stores the value's own node, and a JsonNode has one parent: data already placed in a tree
    /// must be cloned first, or this throws.
    /// </summary>
    public BackendData Set(string key, BackendData value) => Set(key, value._node);

    public BackendData Clone() => new((JsonObject)_node.DeepClone());

    public string ToJson() => _node.ToJsonString();

    public override string ToString() => ToJson();
}
