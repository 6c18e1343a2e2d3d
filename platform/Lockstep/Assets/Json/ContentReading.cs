using System.Text.Json;

namespace Brackenfall.Lockstep.Assets.Json;

/// <summary>
/// Readers of asset kinds emitted at build time (by the content reader generator, one plain
/// method per kind and per record type over <see cref="JsonElement"/>), registered by the
/// assemblies that declare the kinds when they load. They read the same content format as the
/// serializer settings of <see cref="ContentLoader.CreateOptions"/>, with no serializer
/// metadata, so a cold process runs precompiled code instead of building that metadata.
/// </summary>
public static class ContentReaders
{
    private static readonly Dictionary<Type, Func<JsonElement, ContentReading, AssetObject>> Readers = new();

    /// <summary>Registers the generated reader of one asset kind (called by generated code).</summary>
    public static void Add(Type kind, Func<JsonElement, ContentReading, AssetObject> read)
    {
        lock (Readers) Readers[kind] = read;
    }

    internal static bool TryGet(Type kind, out Func<JsonElement, ContentReading, AssetObject> read)
    {
        lock (Readers) return Readers.TryGetValue(kind, out read!);
    }
}

/// <summary>
/// What a generated reader uses: the database links are bound to, the links read so far, and
/// value readers that accept exactly what the serializer path accepts without a fault.
/// Anything else (a wrong type, an unknown or missing field, a null where none may stand)
/// refuses the whole generated load, and the loader reads the content again with its full
/// checks, which name the file, asset and field of every fault.
/// </summary>
public sealed class ContentReading
{
    private readonly List<(string Guid, Type Target)> _links = new();

    internal ContentReading(AssetDB database) => Database = database;

    /// <summary>The database the content is loaded into; links are bound to it.</summary>
    public AssetDB Database { get; }

    internal List<(string Guid, Type Target)> Links => _links;

    /// <summary>The exception a generated reader throws for anything it does not accept.</summary>
    public static Exception Refuse() => new Refused();

    public static void Object(JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Object) throw new Refused();
    }

    public static int Array(JsonElement value) =>
        value.ValueKind == JsonValueKind.Array ? value.GetArrayLength() : throw new Refused();

    public static int Int32(JsonElement value) =>
        value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int v) ? v : throw new Refused();

    public static long Int64(JsonElement value) =>
        value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out long v) ? v : throw new Refused();

    public static bool Boolean(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new Refused(),
    };

    public static string String(JsonElement value) =>
        value.ValueKind == JsonValueKind.String ? value.GetString()! : throw new Refused();

    public static string? StringOrNull(JsonElement value) =>
        value.ValueKind == JsonValueKind.Null ? null : String(value);

    public static FP Fixed(JsonElement value) =>
        value.ValueKind == JsonValueKind.String && FPParser.TryParse(value.GetString().AsSpan(), out var v, out _) ? v : throw new Refused();

    public static FPVector2 Vector2(JsonElement value)
    {
        Object(value);
        FP x = default, y = default;
        int seen = 0;
        foreach (var component in value.EnumerateObject())
        {
            switch (component.Name)
            {
                case "X": x = Fixed(component.Value); seen |= 1; break;
                case "Y": y = Fixed(component.Value); seen |= 2; break;
                default: throw new Refused();
            }
        }
        return seen == 3 ? new FPVector2(x, y) : throw new Refused();
    }

    public static FPVector3 Vector3(JsonElement value)
    {
        Object(value);
        FP x = default, y = default, z = default;
        int seen = 0;
        foreach (var component in value.EnumerateObject())
        {
            switch (component.Name)
            {
                case "X": x = Fixed(component.Value); seen |= 1; break;
                case "Y": y = Fixed(component.Value); seen |= 2; break;
                case "Z": z = Fixed(component.Value); seen |= 4; break;
                default: throw new Refused();
            }
        }
        return seen == 7 ? new FPVector3(x, y, z) : throw new Refused();
    }

    /// <summary>The text of an enumeration value, trimmed as the enumeration converter trims it.</summary>
    public static string EnumText(JsonElement value) => String(value);

    /// <summary>A link's GUID, or null for none.</summary>
    public static string? LinkGuid(JsonElement value) =>
        value.ValueKind == JsonValueKind.Null ? null : String(value);

    /// <summary>Keeps a link read for the check, once every file is read, that it names an asset of its target type.</summary>
    public void Note(string? guid, Type target)
    {
        if (!string.IsNullOrEmpty(guid)) _links.Add((guid, target));
    }

    private sealed class Refused : Exception;

    internal static bool IsRefusal(Exception e) => e is Refused;
}
