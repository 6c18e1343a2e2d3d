using System.Collections;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Brackenfall.Lockstep.Assets.Json;

/// <summary>
/// Reads content files into a frozen <see cref="AssetDB"/>. A file holds one asset object or an
/// array of them; each object has a "guid", a "kind" naming a registered asset kind, and the
/// kind's fields by their declared names. Every fault in every file is collected and reported
/// together (file, asset, field, what is wrong); nothing half-loaded ever reaches a session.
/// </summary>
/// <remarks>
/// Value forms: fixed-point numbers as exact decimal strings, vectors as {"X", "Y"(, "Z")},
/// enumerations by member name, links as the target's GUID or null. Unknown fields, missing
/// required fields (<see cref="ContentRequiredAttribute"/>), links that name no asset or an asset
/// of the wrong type, and null list items are faults. Omitted optional fields keep the value of
/// a new record.
/// </remarks>
public sealed class ContentLoader
{
    private const string GuidField = "guid";
    private const string KindField = "kind";

    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
        AllowDuplicateProperties = false,
    };

    private readonly AssetKindRegistry _kinds;
    private readonly List<Source> _sources = new();

    public ContentLoader(AssetKindRegistry kinds) => _kinds = kinds ?? throw new ArgumentNullException(nameof(kinds));

    /// <summary>Loads every *.json file under the folder, recursively, and throws on any fault.</summary>
    public static AssetDB LoadFolder(AssetKindRegistry kinds, string folder) => new ContentLoader(kinds).AddFolder(folder).Load();

    /// <summary>
    /// Adds every *.json file under the folder and its subfolders, in ordinal order of their paths
    /// relative to the folder (with "/" separators), so every machine reads them in the same order.
    /// </summary>
    public ContentLoader AddFolder(string folder)
    {
        if (!Directory.Exists(folder))
        {
            _sources.Add(new Source(folder, null, null, "content folder not found"));
            return this;
        }
        // Plain arrays of strings rather than a query over tuples: a cold process would compile
        // the query's generic code over the tuple type before reading the first file.
        var full = new List<string>();
        foreach (var f in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
            if (string.Equals(Path.GetExtension(f), ".json", StringComparison.OrdinalIgnoreCase)) full.Add(f);
        var files = full.ToArray();
        var relative = new string[files.Length];
        for (int i = 0; i < files.Length; i++) relative[i] = Path.GetRelativePath(folder, files[i]).Replace('\\', '/');
        Array.Sort(relative, files, StringComparer.Ordinal);
        for (int i = 0; i < files.Length; i++)
            _sources.Add(new Source(Path.Join(folder, relative[i]), files[i], null, null));
        return this;
    }

    public ContentLoader AddFile(string path)
    {
        _sources.Add(new Source(path, path, null, null));
        return this;
    }

    /// <summary>Adds JSON text under a name that errors will use as its file name.</summary>
    public ContentLoader AddText(string name, string json)
    {
        _sources.Add(new Source(name, null, json, null));
        return this;
    }

    /// <summary>Loads everything added and throws <see cref="ContentLoadException"/> listing every fault.</summary>
    public AssetDB Load()
    {
        var result = TryLoad();
        return result.Database ?? throw new ContentLoadException(result.Errors);
    }

    /// <summary>Loads everything added; the result holds the frozen database or every fault found.</summary>
    /// <remarks>
    /// Content is read by the generated readers of its kinds (<see cref="ContentReaders"/>) when
    /// every kind has one and the content reads without a fault; otherwise, and for every fault
    /// report, by the serializer path (<see cref="TryLoadWithSerializer"/>). Both give the same database.
    /// </remarks>
    public ContentLoadResult TryLoad() =>
        TryLoadGenerated() is { } database ? new ContentLoadResult(database, []) : TryLoadWithSerializer();

    /// <summary>
    /// Loads everything added with the generated readers only; null when a kind has no generated
    /// reader or the content holds anything they do not accept (<see cref="TryLoad"/> then reports it).
    /// </summary>
    public AssetDB? TryLoadGenerated()
    {
        var readers = new Dictionary<string, Func<JsonElement, ContentReading, AssetObject>>(StringComparer.Ordinal);
        foreach (var (kind, type) in _kinds.Snapshot())
        {
            if (!ContentReaders.TryGet(type, out var read)) return null;
            readers.Add(kind, read);
        }

        var database = new AssetDB();
        var reading = new ContentReading(database);
        var loaded = new Dictionary<string, AssetObject>(StringComparer.Ordinal);
        var order = new List<AssetObject>();
        try
        {
            foreach (var source in _sources)
            {
                if (source.Problem != null) return null;
                string text = source.Text ?? File.ReadAllText(source.Path!);
                using var document = JsonDocument.Parse(text, DocumentOptions);
                var root = document.RootElement;
                if (root.ValueKind == JsonValueKind.Object)
                {
                    if (!ReadGenerated(root, readers, reading, loaded, order)) return null;
                }
                else if (root.ValueKind == JsonValueKind.Array)
                {
                    foreach (var element in root.EnumerateArray())
                        if (!ReadGenerated(element, readers, reading, loaded, order)) return null;
                }
                else return null;
            }
        }
        catch (Exception e) when (ContentReading.IsRefusal(e) || e is JsonException or IOException or UnauthorizedAccessException)
        {
            return null;
        }

        foreach (var (guid, target) in reading.Links)
            if (AssetGuid.Problem(guid) != null || !loaded.TryGetValue(guid, out var found) || !target.IsInstanceOfType(found))
                return null;
        foreach (var asset in order) database.Add(asset);
        database.Freeze();
        return database;
    }

    private static bool ReadGenerated(JsonElement element, Dictionary<string, Func<JsonElement, ContentReading, AssetObject>> readers, ContentReading reading,
        Dictionary<string, AssetObject> loaded, List<AssetObject> order)
    {
        if (element.ValueKind != JsonValueKind.Object
            || !element.TryGetProperty(KindField, out var kind) || kind.ValueKind != JsonValueKind.String
            || !readers.TryGetValue(kind.GetString()!, out var read))
            return false;
        var asset = read(element, reading);
        if (AssetGuid.Problem(asset.Guid) != null || !loaded.TryAdd(asset.Guid, asset)) return false;
        order.Add(asset);
        return true;
    }

    /// <summary>Loads everything added through the serializer, with every check and fault report.</summary>
    public ContentLoadResult TryLoadWithSerializer()
    {
        var database = new AssetDB();
        var run = new Run(CreateOptions(_kinds, database), _kinds);
        foreach (var source in _sources) run.ReadSource(source);
        run.CheckLinks();
        if (run.Errors.Count > 0) return new ContentLoadResult(null, run.Errors);
        foreach (var entry in run.Loaded) database.Add(entry.Asset);
        database.Freeze();
        return new ContentLoadResult(database, []);
    }

    /// <summary>
    /// The serializer settings of the content format; links read with them are bound to
    /// <paramref name="database"/>.
    /// </summary>
    public static JsonSerializerOptions CreateOptions(AssetKindRegistry kinds, AssetDB? database)
    {
        var derived = kinds.Snapshot();
        var resolver = new DefaultJsonTypeInfoResolver();
        resolver.Modifiers.Add(info => Customize(info, derived));
        var options = new JsonSerializerOptions
        {
            TypeInfoResolver = resolver,
            IncludeFields = true,
            IgnoreReadOnlyFields = true,
            IgnoreReadOnlyProperties = true,
            RespectNullableAnnotations = true,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
            AllowOutOfOrderMetadataProperties = true,
            AllowDuplicateProperties = false,
            PropertyNameCaseInsensitive = false,
            NumberHandling = JsonNumberHandling.Strict,
            WriteIndented = true,
        };
        options.Converters.Add(new FPJsonConverter());
        options.Converters.Add(new FPVector2JsonConverter());
        options.Converters.Add(new FPVector3JsonConverter());
        options.Converters.Add(new StrictEnumConverterFactory());
        options.Converters.Add(new AssetLinkJsonConverterFactory(database));
        options.MakeReadOnly(populateMissingResolver: false);
        return options;
    }

    private static void Customize(JsonTypeInfo info, KeyValuePair<string, Type>[] kinds)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;

        foreach (var property in info.Properties)
            if (property.AttributeProvider?.IsDefined(typeof(ContentRequiredAttribute), true) == true)
                property.IsRequired = true;

        if (!typeof(AssetObject).IsAssignableFrom(info.Type)) return;
        for (int i = info.Properties.Count - 1; i >= 0; i--)
        {
            var property = info.Properties[i];
            switch (property.Name)
            {
                case nameof(AssetObject.Guid):
                    property.Name = GuidField;
                    property.IsRequired = true;
                    property.Order = -1;
                    break;
                case nameof(AssetObject.Id):
                case nameof(AssetObject.Database):
                    info.Properties.RemoveAt(i);
                    break;
            }
        }

        if (info.Type == typeof(AssetObject))
        {
            info.PolymorphismOptions = new JsonPolymorphismOptions
            {
                TypeDiscriminatorPropertyName = KindField,
                UnknownDerivedTypeHandling = JsonUnknownDerivedTypeHandling.FailSerialization,
            };
            foreach (var (kind, type) in kinds)
                info.PolymorphismOptions.DerivedTypes.Add(new JsonDerivedType(type, kind));
        }
    }

    private sealed record Source(string Name, string? Path, string? Text, string? Problem);

    private sealed record Entry(AssetObject Asset, string File, string Kind, string Path);

    /// <summary>The state of one load: errors found so far and the assets read without fault.</summary>
    private sealed class Run(JsonSerializerOptions options, AssetKindRegistry kinds)
    {
        private readonly Dictionary<string, Entry> _byGuid = new(StringComparer.Ordinal);

        public List<ContentError> Errors { get; } = new();
        public List<Entry> Loaded { get; } = new();

        public void ReadSource(Source source)
        {
            if (source.Problem != null)
            {
                Errors.Add(new ContentError(source.Name, null, null, null, source.Problem));
                return;
            }

            string text;
            try
            {
                text = source.Text ?? File.ReadAllText(source.Path!);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Errors.Add(new ContentError(source.Name, null, null, null, "cannot be read: " + e.Message));
                return;
            }

            JsonDocument document;
            try
            {
                document = JsonDocument.Parse(text, DocumentOptions);
            }
            catch (JsonException e)
            {
                string where = e.LineNumber is { } line ? $" (line {line + 1})" : "";
                Errors.Add(new ContentError(source.Name, null, null, null, "not valid JSON: " + Clean(e.Message) + where));
                return;
            }

            using (document)
            {
                var root = document.RootElement;
                if (root.ValueKind == JsonValueKind.Object)
                {
                    ReadAsset(source.Name, root, "$");
                }
                else if (root.ValueKind == JsonValueKind.Array)
                {
                    int index = 0;
                    foreach (var element in root.EnumerateArray())
                    {
                        string path = $"$[{index++}]";
                        if (element.ValueKind == JsonValueKind.Object) ReadAsset(source.Name, element, path);
                        else Errors.Add(new ContentError(source.Name, null, null, path, $"expected an asset object, found {Describe(element.ValueKind)}"));
                    }
                }
                else
                {
                    Errors.Add(new ContentError(source.Name, null, null, null,
                        $"a content file holds one asset object or an array of them, found {Describe(root.ValueKind)}"));
                }
            }
        }

        private void ReadAsset(string file, JsonElement element, string path)
        {
            string? guid = ReadText(file, element, path, GuidField, null, null);
            string? kind = ReadText(file, element, path, KindField, guid, null);
            bool usable = guid != null && kind != null;

            if (guid != null && AssetGuid.Problem(guid) is { } guidProblem)
            {
                Errors.Add(new ContentError(file, guid, kind, path + "." + GuidField, $"\"{guid}\" is not a valid GUID: {guidProblem}"));
                usable = false;
            }

            Type? type = null;
            if (kind != null && !kinds.TryGetType(kind, out type))
            {
                Errors.Add(new ContentError(file, guid, kind, path + "." + KindField,
                    $"unknown kind \"{kind}\"; the known kinds are {string.Join(", ", kinds.Kinds)}"));
                usable = false;
            }
            if (!usable || type == null) return;

            int before = Errors.Count;
            CheckShape(file, guid!, kind!, element, type, path, isAsset: true);
            if (Errors.Count > before) return;

            AssetObject? asset;
            try
            {
                asset = element.Deserialize<AssetObject>(options);
            }
            catch (JsonException e)
            {
                string field = e.Path is { Length: > 0 } p ? path + p[1..] : path;
                Errors.Add(new ContentError(file, guid, kind, field, Clean(e.Message)));
                return;
            }
            catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException or FormatException)
            {
                Errors.Add(new ContentError(file, guid, kind, path, Clean(e.Message)));
                return;
            }
            if (asset == null) return;

            if (_byGuid.TryGetValue(guid!, out var first))
            {
                Errors.Add(new ContentError(file, guid, kind, path + "." + GuidField,
                    $"the GUID is already used by the {first.Kind} at {first.File} {first.Path}"));
                return;
            }
            var entry = new Entry(asset, file, kind!, path);
            _byGuid.Add(guid!, entry);
            Loaded.Add(entry);
        }

        private string? ReadText(string file, JsonElement element, string path, string field, string? guid, string? kind)
        {
            if (!element.TryGetProperty(field, out var value))
            {
                Errors.Add(new ContentError(file, guid, kind, path + "." + field, $"missing required field \"{field}\""));
                return null;
            }
            if (value.ValueKind != JsonValueKind.String)
            {
                Errors.Add(new ContentError(file, guid, kind, path + "." + field, $"\"{field}\" must be a string, found {Describe(value.ValueKind)}"));
                return null;
            }
            return value.GetString();
        }

        /// <summary>
        /// Reports every unknown and every missing required field of a record and its nested
        /// records at once; value errors are left to the deserializer.
        /// </summary>
        private void CheckShape(string file, string guid, string kind, JsonElement element, Type type, string path, bool isAsset)
        {
            var info = options.GetTypeInfo(type);
            if (info.Kind == JsonTypeInfoKind.Object && element.ValueKind == JsonValueKind.Object)
            {
                foreach (var field in element.EnumerateObject())
                {
                    if (isAsset && field.Name == KindField) continue;
                    var property = Find(info, field.Name);
                    string fieldPath = path + "." + field.Name;
                    if (property == null)
                        Errors.Add(new ContentError(file, guid, kind, fieldPath, $"unknown field \"{field.Name}\" ({type.Name} has no such field)"));
                    else if (field.Value.ValueKind == JsonValueKind.Null && !AcceptsNull(property))
                        Errors.Add(new ContentError(file, guid, kind, fieldPath, $"\"{field.Name}\" cannot be null"));
                    else
                        CheckShape(file, guid, kind, field.Value, property.PropertyType, fieldPath, isAsset: false);
                }
                foreach (var property in info.Properties)
                    if (property.IsRequired && !element.TryGetProperty(property.Name, out _))
                        Errors.Add(new ContentError(file, guid, kind, path + "." + property.Name, $"missing required field \"{property.Name}\""));
            }
            else if (info.Kind == JsonTypeInfoKind.Enumerable && element.ValueKind == JsonValueKind.Array && info.ElementType != null)
            {
                int index = 0;
                foreach (var item in element.EnumerateArray())
                    CheckShape(file, guid, kind, item, info.ElementType, $"{path}[{index++}]", isAsset: false);
            }
            else if (PlainValueProblem(element, type) is { } problem)
            {
                Errors.Add(new ContentError(file, guid, kind, path, problem));
            }
        }

        /// <summary>A readable message for an integer, bool or string of the wrong form; null when it fits.</summary>
        private static string? PlainValueProblem(JsonElement element, Type type)
        {
            var kind = element.ValueKind;
            if (kind == JsonValueKind.Null) return null;
            if (type == typeof(int))
                return kind == JsonValueKind.Number && element.TryGetInt32(out _) ? null : $"expected a 32-bit integer, found {Describe(element)}";
            if (type == typeof(long))
                return kind == JsonValueKind.Number && element.TryGetInt64(out _) ? null : $"expected a 64-bit integer, found {Describe(element)}";
            if (type == typeof(bool))
                return kind is JsonValueKind.True or JsonValueKind.False ? null : $"expected true or false, found {Describe(element)}";
            if (type == typeof(string))
                return kind == JsonValueKind.String ? null : $"expected a string, found {Describe(element)}";
            return null;
        }

        private static string Describe(JsonElement element) => element.ValueKind switch
        {
            JsonValueKind.String or JsonValueKind.Number => $"{Describe(element.ValueKind)} {element.GetRawText()}",
            _ => Describe(element.ValueKind),
        };

        // Links take null for "no asset"; other values only where their declaration allows null.
        private static bool AcceptsNull(JsonPropertyInfo property) =>
            property.IsSetNullable || typeof(IAssetLink).IsAssignableFrom(property.PropertyType);

        private static JsonPropertyInfo? Find(JsonTypeInfo info, string name)
        {
            foreach (var property in info.Properties)
                if (property.Name == name) return property;
            return null;
        }

        /// <summary>Every link must name an asset of its target type; list items must not be null.</summary>
        public void CheckLinks()
        {
            foreach (var entry in Loaded)
                Walk(entry, entry.Asset, entry.Path);
        }

        private void Walk(Entry entry, object? value, string path)
        {
            if (value == null) return;
            if (value is IAssetLink link)
            {
                CheckLink(entry, link, path);
                return;
            }
            var info = options.GetTypeInfo(value.GetType());
            if (info.Kind == JsonTypeInfoKind.Object)
            {
                foreach (var property in info.Properties)
                    if (property.Get is { } get)
                        Walk(entry, get(value), path + "." + property.Name);
            }
            else if (info.Kind == JsonTypeInfoKind.Enumerable && value is IEnumerable items)
            {
                int index = 0;
                foreach (var item in items)
                {
                    string itemPath = $"{path}[{index++}]";
                    if (item == null) Errors.Add(new ContentError(entry.File, entry.Asset.Guid, entry.Kind, itemPath, "a list item cannot be null"));
                    else Walk(entry, item, itemPath);
                }
            }
        }

        private void CheckLink(Entry entry, IAssetLink link, string path)
        {
            string? target = link.Guid;
            if (string.IsNullOrEmpty(target)) return;
            string expected = kinds.KindOf(link.TargetType) ?? link.TargetType.Name;
            if (AssetGuid.Problem(target) is { } problem)
                Errors.Add(new ContentError(entry.File, entry.Asset.Guid, entry.Kind, path, $"\"{target}\" is not a valid GUID: {problem}"));
            else if (!_byGuid.TryGetValue(target, out var found))
                Errors.Add(new ContentError(entry.File, entry.Asset.Guid, entry.Kind, path, $"dangling link: no asset has the GUID {target} (a {expected} is expected)"));
            else if (!link.TargetType.IsInstanceOfType(found.Asset))
                Errors.Add(new ContentError(entry.File, entry.Asset.Guid, entry.Kind, path,
                    $"the link names the {found.Kind} {target} (in {found.File}), where a {expected} is expected"));
        }

        private static string Clean(string message)
        {
            foreach (var marker in new[] { " Path: ", " LineNumber: " })
            {
                int at = message.IndexOf(marker, StringComparison.Ordinal);
                if (at >= 0) message = message[..at];
            }
            return message.Trim();
        }

        private static string Describe(JsonValueKind kind) => kind switch
        {
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "an array",
            JsonValueKind.String => "a string",
            JsonValueKind.Number => "a number",
            JsonValueKind.True or JsonValueKind.False => "a boolean",
            JsonValueKind.Null => "null",
            _ => kind.ToString(),
        };
    }
}
