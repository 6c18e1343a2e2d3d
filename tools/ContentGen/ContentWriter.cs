/*
 * Turns in-memory assets into JSON text and, separately, brings a folder on disk in line with a
 * set of such texts. Render serialises each asset, then Strip and Tidy call each other down the
 * JSON tree, dropping defaults and respelling numbers and flags, before the asset's fields are put
 * in order. The two caches live as long as the writer, so one instance can render many files
 * without rebuilding options or default records. Sync keeps no state: it takes finished text and
 * needs the complete set of files, because other .json files below an owned folder count as stale.
 */
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization.Metadata;
using Brackenfall.Lockstep;
using Brackenfall.Lockstep.Assets;
using Brackenfall.Lockstep.Assets.Json;

namespace Brackenfall.ContentGen;

/// <summary>One generated file: its path below the content folder and the assets it holds, in order.</summary>
internal sealed record OutputFile(string Path, AssetKindRegistry Kinds, List<AssetObject> Assets);

/// <summary>
/// Writes assets in the content format, through the loader's own serializer settings, so field
/// names, enumerations, links and fixed-point values are spelled exactly as the loader reads them.
/// Fields that keep the value of a new record are left out (required ones stay), and fixed-point
/// values are written as the shortest decimal that reads back to the same number.
/// </summary>
internal sealed class ContentWriter
{
    private readonly Dictionary<AssetKindRegistry, JsonSerializerOptions> _options = new();
    /// <summary>
    /// A null entry is a cached answer too: the type has no default to compare with, so Strip drops
    /// none of its fields.
    /// </summary>
    private readonly Dictionary<Type, JsonObject?> _defaults = new();

    public string Render(OutputFile file)
    {
        var options = OptionsFor(file.Kinds);
        var array = new JsonArray();
        foreach (var asset in file.Assets) array.Add(RenderAsset(asset, options));
        // A single asset becomes a bare object; several become an array, and an empty list gives
        // "[]".
        var text = array.Count == 1 ? array[0]!.ToJsonString(options) : array.ToJsonString(options);
        // Sync compares texts exactly, so line endings must not depend on the platform that
        // rendered them.
        return text.Replace("\r\n", "\n") + "\n";
    }

    private JsonSerializerOptions OptionsFor(AssetKindRegistry kinds)
    {
        if (!_options.TryGetValue(kinds, out var options))
            _options[kinds] = options = ContentLoader.CreateOptions(kinds, null);
        return options;
    }

    private JsonObject RenderAsset(AssetObject asset, JsonSerializerOptions options)
    {
        var node = (JsonObject)JsonSerializer.SerializeToNode<AssetObject>(asset, options)!;
        // Edits the node in place, so it has to run before the fields are copied into the ordered
        // object.
        Strip(node, asset.GetType(), options);
        // "guid" and "kind" first, then the fields in declaration order, base records' fields first.
        var ordered = new JsonObject { ["guid"] = node["guid"]!.DeepClone(), ["kind"] = node["kind"]!.DeepClone() };
        foreach (var name in FieldOrder(asset.GetType()))
            if (node.TryGetPropertyValue(name, out var value)) ordered[name] = value?.DeepClone();
        // JSON names that match no public field come last, in the serializer's order. The clones
        // are needed because a JsonNode can have only one parent.
        foreach (var (name, value) in node)
            if (!ordered.ContainsKey(name)) ordered[name] = value?.DeepClone();
        return ordered;
    }

    private static IEnumerable<string> FieldOrder(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(AssetObject); t = t.BaseType) chain.Insert(0, t);
        // Reflection promises no order, so the metadata token gives it; DeclaredOnly keeps an
        // inherited field from being returned again for a derived type.
        foreach (var t in chain)
            foreach (var field in t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly).OrderBy(f => f.MetadataToken))
                yield return field.Name;
    }

    private void Strip(JsonObject node, Type type, JsonSerializerOptions options)
    {
        var info = options.GetTypeInfo(type);
        if (info.Kind != JsonTypeInfoKind.Object) return;
        var defaults = DefaultOf(type, options);
        foreach (var property in info.Properties)
        {
            if (property.Name is "guid" or "kind") continue;
            if (!node.TryGetPropertyValue(property.Name, out var value)) continue;
            var propertyType = Nullable.GetUnderlyingType(property.PropertyType) ?? property.PropertyType;
            // Compares before Tidy runs, because the defaults hold the serializer's raw spelling
            // and a shortened decimal might no longer match it. A null value equals a null default
            // and is dropped too.
            if (!property.IsRequired && defaults != null && JsonNode.DeepEquals(value, defaults[property.Name]))
            {
                node.Remove(property.Name);
                continue;
            }
            node[property.Name] = Tidy(value, propertyType, options);
        }
    }

    private JsonNode? Tidy(JsonNode? value, Type type, JsonSerializerOptions options)
    {
        if (value == null) return null;
        if (type == typeof(FP)) return Shortest(value.GetValue<string>());
        if (type.IsEnum && type.IsDefined(typeof(FlagsAttribute), false)) return FlagNames(type, value.GetValue<string>());
        if (type == typeof(FPVector2) || type == typeof(FPVector3))
        {
            var vector = (JsonObject)value;
            // The keys are copied first because the loop replaces entries of the object it would
            // otherwise be enumerating.
            foreach (var name in vector.Select(p => p.Key).ToArray()) vector[name] = Shortest(vector[name]!.GetValue<string>());
            return vector;
        }
        var info = options.GetTypeInfo(type);
        if (info.Kind == JsonTypeInfoKind.Object && value is JsonObject obj)
        {
            Strip(obj, type, options);
        }
        else if (info.Kind == JsonTypeInfoKind.Enumerable && value is JsonArray array && info.ElementType is { } element)
        {
            var elementType = Nullable.GetUnderlyingType(element) ?? element;
            // Tidy may return the node it was given, and an array refuses a node that already has
            // a parent, so each element is cloned before it is set.
            for (int i = 0; i < array.Count; i++) array[i] = Tidy(array[i]?.DeepClone(), elementType, options);
        }
        return value;
    }

    private JsonObject? DefaultOf(Type type, JsonSerializerOptions options)
    {
        if (_defaults.TryGetValue(type, out var cached)) return cached;
        JsonObject? result = null;
        // Abstract types and types without a public parameterless constructor, which includes
        // structs that declare none, leave the result null.
        if (!type.IsAbstract && type.GetConstructor(Type.EmptyTypes) != null)
            result = JsonSerializer.SerializeToNode(Activator.CreateInstance(type), type, options) as JsonObject;
        _defaults[type] = result;
        return result;
    }

    // A flags value as its single-bit members in declaration order, each bit by the first name
    // declared for it (so an alias never replaces the usual name).
    private static string FlagNames(Type type, string text)
    {
        long bits = 0;
        foreach (var part in text.Split(',')) bits |= Convert.ToInt64(Enum.Parse(type, part.Trim()), CultureInfo.InvariantCulture);
        if (bits == 0) return text;
        var names = new List<string>();
        long seen = 0;
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Static).OrderBy(f => f.MetadataToken))
        {
            long value = Convert.ToInt64(field.GetValue(null), CultureInfo.InvariantCulture);
            // Skips zero, combined members and repeated bits. With Low = 1, High = 2, Both = 3 and
            // Bottom = 1 declared in that order, "Both" gives bits 3 and is written "Low, High".
            if (value == 0 || (value & (value - 1)) != 0 || (seen & value) != 0) continue;
            seen |= value;
            if ((bits & value) != 0) names.Add(field.Name);
        }
        // If a set bit has no single-bit member, the names would lose it, so the serializer's text
        // is kept.
        return (seen & bits) == bits ? string.Join(", ", names) : text;
    }

    // The shortest decimal text that the exact parser reads back to the same raw value.
    private static string Shortest(string text)
    {
        var value = FPParser.Parse(text);
        decimal exact = value.RawValue / 65536m;
        // Tries truncation, then nearest, at each length. Raw 32768 is exactly 0.5: no decimals
        // gives 0 and 1, which both read back differently, and one decimal gives 0.5, which
        // matches.
        for (int digits = 0; digits <= 16; digits++)
        {
            foreach (var rounding in new[] { MidpointRounding.ToZero, MidpointRounding.AwayFromZero })
            {
                string candidate = Math.Round(exact, digits, rounding).ToString("0.################", CultureInfo.InvariantCulture);
                if (FPParser.TryParse(candidate, out var back) && back.RawValue == value.RawValue) return candidate;
            }
        }
        return text;
    }

    /// <summary>Writes every file that changed; with <paramref name="check"/> only reports the differences.</summary>
    public static List<string> Sync(string root, IReadOnlyList<(string Path, string Text)> files, IReadOnlyList<string> ownedFolders, bool check)
    {
        var changes = new List<string>();
        // Holds unchanged files as well, otherwise the stale pass below would delete them.
        var wanted = new HashSet<string>(files.Select(f => Normalise(Path.Combine(root, f.Path))), StringComparer.Ordinal);
        foreach (var (path, text) in files)
        {
            string full = Path.Combine(root, path);
            string? old = File.Exists(full) ? File.ReadAllText(full) : null;
            if (old == text) continue;
            changes.Add((old == null ? "new " : "changed ") + path);
            if (check) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text, new UTF8Encoding(false));
        }
        foreach (var folder in ownedFolders)
        {
            string full = Path.Combine(root, folder);
            if (!Directory.Exists(full)) continue;
            // Order reads the whole listing before the first file is handled, so deletions do not
            // disturb the enumeration, and the report order is stable.
            foreach (var file in Directory.EnumerateFiles(full, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                if (wanted.Contains(Normalise(file))) continue;
                changes.Add("stale " + Path.GetRelativePath(root, file).Replace('\\', '/'));
                if (!check) File.Delete(file);
            }
        }
        return changes;
    }

    /// <summary>
    /// Both sides of the stale test pass through here, so relative segments and separator style
    /// cannot make one file look like two.
    /// </summary>
    private static string Normalise(string path) => Path.GetFullPath(path).Replace('\\', '/');
}
