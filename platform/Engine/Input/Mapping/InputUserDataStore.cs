using System.Text.Json;

namespace Brackenfall.Engine;

/// <summary>
/// The players' own controller maps, kept in one file of the data folder: per player its
/// keyboard map, its game pad map (one for whichever pad it holds) and its custom controllers'
/// maps, per map category. Saving writes a temporary file beside the real one and renames it
/// over it, so a crash leaves the old file or the new one. A file that cannot be understood is
/// set aside as "*.bad" with one warning and the players keep (or get back) the default maps.
/// Loading changes only the maps the file holds.
/// </summary>
public sealed class InputUserDataStore
{
    private const int FormatVersion = 1;

    private readonly InputMapper _mapper;
    private Dictionary<SavedKey, List<SavedElement>>? _saved;

    internal InputUserDataStore(InputMapper mapper, string filePath)
    {
        _mapper = mapper;
        FilePath = Path.GetFullPath(filePath);
    }

    public string FilePath { get; }
    public string TempPath => AtomicFile.TempPath(FilePath);

    /// <summary>Test seam: wraps the stream the temporary file is written through.</summary>
    internal Func<Stream, Stream>? WrapWriteStream { get; set; }

    private readonly record struct SavedKey(int Player, ControllerType Controller, string Tag, string Category);

    private readonly record struct SavedElement(int Id, string Action, string Element, Pole Contribution, AxisRange Range, bool Invert);

    // ---- loading ----

    /// <summary>Gives every player the maps the file holds for the controllers it owns.</summary>
    public void Load()
    {
        foreach (var p in _mapper.Players)
        {
            if (p.HasKeyboard) Apply(p, _mapper.Keyboard);
            foreach (var j in p.Joysticks) Apply(p, j);
            foreach (var c in p.CustomControllers) Apply(p, c);
        }
    }

    /// <summary>Gives one player the saved maps of one of its controllers.</summary>
    public void LoadControllerData(int playerId, ControllerType type, int controllerId)
    {
        var player = _mapper.GetPlayer(playerId);
        var controller = player == null ? null : Owned(player, type, controllerId);
        if (player != null && controller != null) Apply(player, controller);
    }

    /// <summary>Gives every player that owns the controller its saved maps of it.</summary>
    public void LoadControllerData(ControllerType type, int controllerId)
    {
        foreach (var p in _mapper.Players) LoadControllerData(p.Id, type, controllerId);
    }

    private void Apply(InputPlayer player, Controller controller)
    {
        var saved = Saved();
        foreach (var category in _mapper.MapCategories)
        {
            if (!saved.TryGetValue(KeyOf(player.Id, controller, category.Name), out var elements)) continue;
            var map = player.MapFor(controller, category.Name);
            map.ClearElementMaps();
            foreach (var e in elements)
            {
                var element = controller.ElementByCode(e.Element)!;
                map.ReplaceOrCreateElementMap(new ElementAssignment(_mapper.Action(e.Action)!.Id, element.Type, element.Id, e.Contribution, e.Range, e.Invert, e.Id));
            }
        }
    }

    // ---- saving ----

    /// <summary>Saves every player's maps of the controllers it owns. False (logged) when the file could not be written.</summary>
    public bool Save()
    {
        var saved = Saved();
        foreach (var p in _mapper.Players)
            foreach (var map in p.Maps)
                if (p.OwnsController(map.Controller)) Keep(saved, p, map);
        return Write(saved);
    }

    /// <summary>Saves one player's maps of one of its controllers.</summary>
    public bool SaveControllerData(int playerId, ControllerType type, int controllerId)
    {
        var saved = Saved();
        var player = _mapper.GetPlayer(playerId);
        var controller = player == null ? null : Owned(player, type, controllerId);
        if (player == null || controller == null) return true;
        foreach (var map in player.Maps)
            if (map.Controller == controller) Keep(saved, player, map);
        return Write(saved);
    }

    /// <summary>Saves the maps of one controller for every player that owns it.</summary>
    public bool SaveControllerData(ControllerType type, int controllerId)
    {
        var ok = true;
        foreach (var p in _mapper.Players)
            if (p.OwnsController(type, controllerId)) ok &= SaveControllerData(p.Id, type, controllerId);
        return ok;
    }

    private static void Keep(Dictionary<SavedKey, List<SavedElement>> saved, InputPlayer player, ControllerMap map) =>
        saved[KeyOf(player.Id, map.Controller, map.CategoryName)] = map.ElementMaps
            .Select(e => new SavedElement(e.Id, e.Action.Name, e.Element.Code, e.AxisContribution, e.AxisRange, e.Invert))
            .ToList();

    private bool Write(Dictionary<SavedKey, List<SavedElement>> saved)
    {
        try
        {
            AtomicFile.Write(FilePath, Serialize(saved), WrapWriteStream);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error($"controller maps could not be saved to {FilePath}: {e.Message}");
            return false;
        }
    }

    private static byte[] Serialize(Dictionary<SavedKey, List<SavedElement>> saved)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", FormatVersion);
            w.WriteStartArray("maps");
            foreach (var (key, elements) in saved.OrderBy(s => s.Key.Player).ThenBy(s => s.Key.Controller).ThenBy(s => s.Key.Tag, StringComparer.Ordinal)
                         .ThenBy(s => s.Key.Category, StringComparer.Ordinal))
            {
                w.WriteStartObject();
                w.WriteNumber("player", key.Player);
                w.WriteString("controller", key.Controller.ToString());
                if (key.Controller == ControllerType.Custom) w.WriteString("tag", key.Tag);
                w.WriteString("category", key.Category);
                w.WriteStartArray("elements");
                foreach (var e in elements)
                {
                    w.WriteStartObject();
                    w.WriteNumber("id", e.Id);
                    w.WriteString("action", e.Action);
                    w.WriteString("element", e.Element);
                    w.WriteString("contribution", e.Contribution.ToString());
                    w.WriteString("range", e.Range.ToString());
                    w.WriteBoolean("invert", e.Invert);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    // ---- the file ----

    // The file is read once; later loads use what it held and saves keep it up to date.
    private Dictionary<SavedKey, List<SavedElement>> Saved()
    {
        if (_saved != null) return _saved;
        _saved = new Dictionary<SavedKey, List<SavedElement>>();
        AtomicFile.DropLeftover(FilePath);
        if (!File.Exists(FilePath)) return _saved;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"controller maps file {FilePath} cannot be read ({e.Message}); using the default maps");
            return _saved;
        }
        try
        {
            Parse(bytes, _saved);
        }
        // Parsing touches nothing but the bytes and the dictionary: whatever it throws, the file is what is wrong.
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _saved.Clear();
            var aside = AtomicFile.SetAside(FilePath);
            Log.Warning($"controller maps file {FilePath} is damaged ({e.Message}); kept as {aside ?? "(could not be moved)"}, using the default maps");
            foreach (var p in _mapper.Players)
            {
                p.LoadDefaultMaps(ControllerType.Keyboard);
                p.LoadDefaultMaps(ControllerType.Joystick);
                p.LoadDefaultMaps(ControllerType.Custom);
            }
        }
        return _saved;
    }

    private void Parse(byte[] bytes, Dictionary<SavedKey, List<SavedElement>> into)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("not an object");
        if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.Number || !format.TryGetInt32(out var v) || v != FormatVersion)
            throw new InvalidDataException("unknown format");
        if (!root.TryGetProperty("maps", out var maps) || maps.ValueKind != JsonValueKind.Array) throw new InvalidDataException("no maps");
        foreach (var m in maps.EnumerateArray())
        {
            var player = m.GetProperty("player").GetInt32();
            if (_mapper.GetPlayer(player) is not { IsSystem: false }) throw new InvalidDataException($"unknown player {player}");
            var type = Name<ControllerType>(m, "controller");
            var tag = type == ControllerType.Custom ? Text(m, "tag") : "";
            var category = Text(m, "category");
            if (_mapper.MapCategory(category) == null) throw new InvalidDataException($"unknown map category \"{category}\"");
            var controller = Template(type, tag) ?? throw new InvalidDataException($"unknown custom controller \"{tag}\"");
            var key = new SavedKey(player, type, tag, category);
            if (into.ContainsKey(key)) throw new InvalidDataException($"player {player} has two {type} maps in \"{category}\"");
            var elements = new List<SavedElement>();
            foreach (var e in m.GetProperty("elements").EnumerateArray())
            {
                var id = e.GetProperty("id").GetInt32();
                var action = Text(e, "action");
                var code = Text(e, "element");
                if (id < 0 || elements.Exists(x => x.Id == id)) throw new InvalidDataException($"element map id {id} is negative or repeated");
                if (_mapper.Action(action) == null) throw new InvalidDataException($"unknown action \"{action}\"");
                if (controller.ElementByCode(code) == null) throw new InvalidDataException($"unknown {type} element \"{code}\"");
                elements.Add(new SavedElement(id, action, code, Name<Pole>(e, "contribution"), Name<AxisRange>(e, "range"),
                    e.GetProperty("invert").GetBoolean()));
            }
            into[key] = elements;
        }
    }

    private static string Text(JsonElement e, string name) =>
        e.GetProperty(name).GetString() ?? throw new InvalidDataException($"\"{name}\" is null");

    // Only a value's own name: a number, a list with commas or padding would give a value the
    // game never wrote (or overflow).
    private static T Name<T>(JsonElement e, string name) where T : struct, Enum
    {
        var text = Text(e, name);
        return Enum.GetNames<T>().Contains(text, StringComparer.Ordinal) ? Enum.Parse<T>(text)
            : throw new InvalidDataException($"\"{name}\" is not one of {string.Join(", ", Enum.GetNames<T>())}");
    }

    // A controller of the type whose element codes the file's entries must name.
    private Controller? Template(ControllerType type, string tag) => type switch
    {
        ControllerType.Keyboard => _mapper.Keyboard,
        ControllerType.Joystick => PadTemplate,
        _ => _mapper.AllPlayers.SelectMany(p => p.CustomControllers).FirstOrDefault(c => c.Tag == tag),
    };

    private static readonly Joystick PadTemplate = new(0, 0f);

    private static SavedKey KeyOf(int player, Controller controller, string category) =>
        new(player, controller.Type, (controller as CustomController)?.Tag ?? "", category);

    private Controller? Owned(InputPlayer player, ControllerType type, int controllerId) => type switch
    {
        ControllerType.Keyboard => player.HasKeyboard ? _mapper.Keyboard : null,
        ControllerType.Joystick => player.Joysticks.FirstOrDefault(j => j.Id == controllerId),
        _ => player.CustomControllers.FirstOrDefault(c => c.Id == controllerId),
    };
}
