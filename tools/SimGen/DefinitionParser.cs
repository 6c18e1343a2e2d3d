/*
 * Turns definition text into a Definition in a single pass over the lines. Parse calls Read, which
 * picks a reader for each top-level line and keeps the open entity, record or event so that the
 * indented lines below it can be added. The readers share the token helpers at the bottom, which
 * split a line, pick out keys and check names and numbers. A malformed line raises LineException
 * from any depth, and Parse turns it into a DefinitionError. Checks that need a whole item wait
 * until Close, and the check across events waits until the last line is read.
 */
using System;
using System.Collections.Generic;
using System.Globalization;

namespace Brackenfall.SimGen;

/// <summary>A malformed line of a definition: its 1-based line number and what is wrong.</summary>
internal sealed class DefinitionError
{
    public DefinitionError(int line, string message)
    {
        Line = line;
        Message = message;
    }

    public int Line { get; }
    public string Message { get; }
}

/// <summary>
/// Reads a definition. Top-level lines declare an item (<c>entity</c>, <c>record</c>,
/// <c>signal</c>, <c>event</c>, <c>asset</c>); indented lines below an entity, record or event
/// add its parts and fields; <c>#</c> starts a comment. The first malformed line ends the reading with an error.
/// </summary>
internal static class DefinitionParser
{
    /// <summary>
    /// Types a field may name without a mark. The comparison is ordinal, so "int" is accepted and
    /// "Int" is not.
    /// </summary>
    private static readonly HashSet<string> ValueTypes = new(StringComparer.Ordinal) { "bool", "int", "ulong", "FP", "FPVector2", "FPVector3", "Button" };

    /// <summary>
    /// Returns a definition even on failure: it then holds what was read before the error, and its
    /// last item may be half filled. Callers must therefore look at error before using the result.
    /// Exceptions other than LineException pass through.
    /// </summary>
    public static Definition Parse(string text, out DefinitionError? error)
    {
        var definition = new Definition();
        error = null;
        try
        {
            // The definition is filled in place rather than returned, which is why the items read
            // so far survive an exception.
            Read(text, definition);
        }
        catch (LineException e)
        {
            error = new DefinitionError(e.Line, e.Message);
        }
        return definition;
    }

    /// <summary>
    /// Works as a small state machine: at most one of entity, ev and record is non-null, and that
    /// one owns the indented lines that follow.
    /// </summary>
    private static void Read(string text, Definition definition)
    {
        // Windows line ends are reduced to a single newline first, so the array index plus one is
        // the line number in either style.
        var lines = text.Replace("\r\n", "\n").Split('\n');
        EntityDef? entity = null;
        EventDef? ev = null;
        RecordDef? record = null;
        // Holds the kind together with the name, so an entity and a record may share a name but
        // two entities may not.
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < lines.Length; i++)
        {
            int number = i + 1;
            string raw = StripComment(lines[i]);
            // Must come before raw[0] is read, which an empty line does not have. Blank and
            // comment-only lines also leave the open item open, whatever their indentation.
            if (raw.Trim().Length == 0) continue;
            // Tested on the untrimmed text. The depth does not matter: a single space or tab is
            // enough.
            bool indented = char.IsWhiteSpace(raw[0]);
            string line = raw.Trim();
            if (indented)
            {
                // After a signal or an asset all three are null, so an indented line there ends in
                // the error below.
                if (entity != null) ReadEntityLine(entity, line, number);
                else if (record != null) ReadRecordLine(record, line, number);
                else if (ev != null) ev.Fields.Add(ReadEventField(line, number));
                else throw new LineException(number, "an indented line must follow an entity, a record or an event");
                continue;
            }

            // A new top-level line is what shows that the previous item is complete, so its checks
            // run now, before the references are cleared. For the first item all three are null
            // and nothing is checked.
            Close(entity, ev, record);
            entity = null;
            ev = null;
            record = null;
            var tokens = Tokenize(line, number);
            switch (tokens[0])
            {
                case "entity":
                    entity = ReadEntity(tokens, number);
                    // The name is checked before the item is added, so the list never receives a
                    // duplicate. The same order holds for the other kinds.
                    Unique(names, "entity " + entity.Name, number);
                    definition.Entities.Add(entity);
                    break;
                case "record":
                    record = ReadRecord(tokens, number);
                    Unique(names, "record " + record.Name, number);
                    definition.Records.Add(record);
                    break;
                case "event":
                    ev = ReadEvent(tokens, number);
                    Unique(names, "event " + ev.Name, number);
                    definition.Events.Add(ev);
                    break;
                case "signal":
                    // Takes the whole line instead of the tokens, because splitting on white space
                    // would break the parameter list: "OnHit(FP damage)" becomes "OnHit(FP" and
                    // "damage)".
                    var signal = ReadSignal(line, number);
                    Unique(names, "signal " + signal.Name, number);
                    definition.Signals.Add(signal);
                    break;
                case "asset":
                    var asset = ReadAsset(tokens, number);
                    Unique(names, "asset " + asset.Name, number);
                    definition.Assets.Add(asset);
                    break;
                default:
                    throw new LineException(number, "unknown item '" + tokens[0] + "' (expected entity, record, signal, event or asset)");
            }
        }
        // The last item has no top-level line after it to close it.
        Close(entity, ev, record);
        CheckEvents(definition);
    }

    /// <summary>
    /// Checks what can be known only after an item's last indented line. The errors carry the line
    /// where the item was declared, not the line being read. An entity may have a 'fields' line and
    /// no fields, while a record or event needs at least one field.
    /// </summary>
    private static void Close(EntityDef? entity, EventDef? ev, RecordDef? record)
    {
        if (record != null && record.Fields.Count == 0)
            throw new LineException(record.Line, "record " + record.Name + " has no fields");
        // Zero can stand for "no such line" because a written size must be positive.
        if (entity != null && entity.FieldsSize == 0)
            throw new LineException(entity.Line, "entity " + entity.Name + " has no 'fields BYTES' line");
        if (entity != null && entity.Box && !entity.Parts.Contains("Signature"))
            throw new LineException(entity.Line, "box entity " + entity.Name + " needs 'part Signature'");
        if (ev != null && ev.Fields.Count == 0)
            throw new LineException(ev.Line, "event " + ev.Name + " has no fields");
    }

    /// <summary>
    /// Ids are unique across the whole definition. With ids 3, 5, 3 the error points at the third
    /// event, the one that repeats the id.
    /// </summary>
    private static void CheckEvents(Definition definition)
    {
        var ids = new HashSet<int>();
        foreach (var ev in definition.Events)
            if (!ids.Add(ev.Id)) throw new LineException(ev.Line, "event id " + ev.Id + " is used twice");
    }

    /// <summary>
    /// Needs capacity, size, hash and block; all, destroy and box are optional. The line number is
    /// stored for the errors Close may raise later.
    /// </summary>
    private static EntityDef ReadEntity(List<string> tokens, int number)
    {
        var entity = new EntityDef(Name(tokens, number)) { Line = number };
        var keys = Keys(tokens, number, out string? summary, "capacity", "size", "hash", "block", "all", "destroy", "box");
        entity.Summary = summary;
        entity.Capacity = Number(keys, "capacity", number, positive: true);
        entity.Size = Number(keys, "size", number, positive: true);
        entity.Hash = Number(keys, "hash", number, positive: false);
        entity.Block = Identifier(Required(keys, "block", number), "block", number);
        // A bare "all" arrives as an empty value, which Identifier rejects, so the key must carry
        // a name when it is present.
        if (keys.TryGetValue("all", out var all)) entity.GetAll = Identifier(all, "all", number);
        if (keys.TryGetValue("destroy", out var destroy))
        {
            // Without the key both flags stay false. "pointer+ref" sets both, and no spelling sets
            // the by-ref flag alone.
            if (destroy == "pointer") entity.DestroyByPointer = true;
            else if (destroy == "pointer+ref") entity.DestroyByPointer = entity.DestroyByRef = true;
            else throw new LineException(number, "destroy must be 'pointer' or 'pointer+ref', not '" + destroy + "'");
        }
        // Presence alone counts; a value given to the key is not looked at.
        entity.Box = keys.ContainsKey("box");
        if (entity.Box && entity.GetAll == null) throw new LineException(number, "a box entity needs all=GETALL");
        return entity;
    }

    /// <summary>
    /// Enforces the order inside an entity: parts, one 'fields BYTES' line, then the fields. The
    /// prefixes include the space, so a field such as "partner: int" is not taken for a part.
    /// </summary>
    private static void ReadEntityLine(EntityDef entity, string line, int number)
    {
        if (line.StartsWith("part ", StringComparison.Ordinal))
        {
            if (entity.FieldsSize != 0 || entity.Fields.Count != 0)
                throw new LineException(number, "parts come before the 'fields' line");
            entity.Parts.Add(Identifier(line.Substring(5).Trim(), "part", number));
            return;
        }
        if (line.StartsWith("fields ", StringComparison.Ordinal))
        {
            if (entity.FieldsSize != 0) throw new LineException(number, "entity " + entity.Name + " has two 'fields' lines");
            entity.FieldsSize = ParseNumber(line.Substring(7).Trim(), "fields", number, positive: true);
            return;
        }
        // A non-zero FieldsSize is the sign that the 'fields' line has been passed.
        if (entity.FieldsSize == 0) throw new LineException(number, "a field needs a 'fields BYTES' line before it");
        var field = ReadField(line, number);
        if (field.Offset != null) throw new LineException(number, "field " + field.Name + ": offsets are given only in an explicit record");
        AddField(entity.Fields, field, number);
    }

    /// <summary>
    /// The size is required for sequential and explicit records alike. Explicit must be set here
    /// because it decides how the indented lines below are checked.
    /// </summary>
    private static RecordDef ReadRecord(List<string> tokens, int number)
    {
        var record = new RecordDef(Name(tokens, number)) { Line = number };
        var keys = Keys(tokens, number, out string? summary, "size", "explicit");
        record.Summary = summary;
        record.Size = Number(keys, "size", number, positive: true);
        record.Explicit = keys.ContainsKey("explicit");
        return record;
    }

    // An explicit record's fields carry their offsets, in memory order inside the record; a
    // sequential record's fields take none.
    private static void ReadRecordLine(RecordDef record, string line, int number)
    {
        var field = ReadField(line, number);
        if (record.Explicit)
        {
            if (field.Offset is not int offset)
                throw new LineException(number, "field " + field.Name + " of explicit record " + record.Name + " needs its offset, @BYTES");
            // Offsets start at zero, so a 16-byte record accepts 0 to 15. The comparison is on the
            // field's start; its width plays no part.
            if (offset >= record.Size)
                throw new LineException(number, "field " + field.Name + ": offset " + offset + " is outside the record's " + record.Size + " bytes");
            // Offsets must strictly increase: after 0 and 4, another 4 is refused. The previous
            // field's offset is never null here, because an explicit record admits no field
            // without one.
            if (record.Fields.Count > 0 && offset <= record.Fields[record.Fields.Count - 1].Offset)
                throw new LineException(number, "field " + field.Name + ": fields are listed in memory order, and offset " + offset + " is not after the previous field's");
        }
        else if (field.Offset != null)
        {
            throw new LineException(number, "field " + field.Name + ": offsets are given only in an explicit record");
        }
        AddField(record.Fields, field, number);
    }

    /// <summary>
    /// Names are compared exactly, so "Speed" and "speed" count as two fields.
    /// </summary>
    private static void AddField(List<FieldDef> fields, FieldDef field, int number)
    {
        foreach (var f in fields)
            if (f.Name == field.Name) throw new LineException(number, "field " + field.Name + " is declared twice");
        fields.Add(field);
    }

    /// <summary>
    /// Reads the full field syntax and then refuses what events do not take, so a forbidden mark
    /// gets a message about events. HasModifiers includes the summary, so even a quoted text is
    /// refused.
    /// </summary>
    private static FieldDef ReadEventField(string line, int number)
    {
        var field = ReadField(line, number);
        if (field.Kind == FieldKind.Record || field.HasModifiers)
            throw new LineException(number, "event field " + field.Name + ": an event takes only plain values, enumerations and references");
        return field;
    }

    // NAME: [enum|asset|record] TYPE [@OFFSET] [last] [unstreamed] [member=NAME] ["summary"]
    private static FieldDef ReadField(string line, int number)
    {
        // The first colon separates the name, so later ones may appear in the summary. Zero is
        // refused with -1 because it means an empty name.
        int colon = line.IndexOf(':');
        if (colon <= 0) throw new LineException(number, "expected a field 'NAME: TYPE', got '" + line + "'");
        string name = Identifier(line.Substring(0, colon).Trim(), "field name", number);
        // An empty rest is let through so that "Speed:" fails below with a message naming the
        // field, not with "empty line".
        var tokens = Tokenize(line.Substring(colon + 1).Trim(), number, allowEmpty: true);
        int at = 0;
        // The index moves past the mark when there is one, leaving it on the type. A lone "enum"
        // is not a mark: it is read as the type, and PlainField rejects it.
        string? mark = tokens.Count > 1 && tokens[0] is "enum" or "asset" or "record" ? tokens[at++] : null;
        if (at >= tokens.Count || IsQuoted(tokens[at]) || tokens[at].StartsWith("@", StringComparison.Ordinal))
            throw new LineException(number, "field " + name + ": expected TYPE, 'enum TYPE', 'asset TYPE' or 'record TYPE'");
        string t = tokens[at++];
        var field = mark switch
        {
            "enum" => new FieldDef(name, Identifier(t, "enum type", number), FieldKind.Enum),
            "asset" => new FieldDef(name, Identifier(t, "asset type", number), FieldKind.Asset),
            "record" => new FieldDef(name, Identifier(t, "record type", number), FieldKind.Record),
            _ => PlainField(name, t, number),
        };
        for (; at < tokens.Count; at++)
        {
            string m = tokens[at];
            if (IsQuoted(m))
            {
                if (at != tokens.Count - 1) throw new LineException(number, "the quoted summary must come last");
                field.Summary = Unquote(m);
            }
            else if (m.StartsWith("@", StringComparison.Ordinal)) field.Offset = ParseNumber(m.Substring(1), "offset", number, positive: false);
            else if (m == "last") field.Last = true;
            else if (m == "unstreamed") field.Unstreamed = true;
            else if (m.StartsWith("member=", StringComparison.Ordinal) && field.Kind == FieldKind.Record)
                field.Member = Identifier(m.Substring(7), "member", number);
            else
                throw new LineException(number, "field " + name + ": unknown mark '" + m + "' (allowed: @OFFSET, last, unstreamed, member=NAME on a record, a quoted summary)");
        }
        // The marks contradict each other: one places the field in the stream, the other keeps it
        // out.
        if (field.Last && field.Unstreamed) throw new LineException(number, "field " + name + " is marked both last and unstreamed");
        return field;
    }

    /// <summary>
    /// Derives the kind from the type's name alone. PlayerRef must match exactly, while anything
    /// beginning with EntityRef, including the bare word, counts as an entity reference; the part
    /// after the prefix is not looked up. Types outside these and ValueTypes need a mark.
    /// </summary>
    private static FieldDef PlainField(string name, string type, int number)
    {
        string t = Identifier(type, "type", number);
        if (t == "PlayerRef") return new FieldDef(name, t, FieldKind.Player);
        if (t.StartsWith("EntityRef", StringComparison.Ordinal)) return new FieldDef(name, t, FieldKind.EntityRef);
        if (ValueTypes.Contains(t)) return new FieldDef(name, t, FieldKind.Value);
        throw new LineException(number, "field " + name + ": unknown type '" + t + "' (mark enumerations 'enum', asset references 'asset' and records 'record')");
    }

    /// <summary>
    /// Both id and hash are required, and zero is allowed for either. Whether the id is free is
    /// settled later, in CheckEvents.
    /// </summary>
    private static EventDef ReadEvent(List<string> tokens, int number)
    {
        var ev = new EventDef(Name(tokens, number)) { Line = number };
        var keys = Keys(tokens, number, out string? summary, "id", "hash");
        ev.Summary = summary;
        ev.Id = Number(keys, "id", number, positive: false);
        ev.Hash = Number(keys, "hash", number, positive: false);
        return ev;
    }

    // signal NAME(TYPE name, ...) "summary"
    private static SignalDef ReadSignal(string line, int number)
    {
        int open = line.IndexOf('(');
        int close = line.IndexOf(')');
        // A missing closing parenthesis gives -1, which is below any valid opening position, so
        // the second test covers it too.
        if (open < 0 || close < open) throw new LineException(number, "expected 'signal NAME(TYPE name, ...)'");
        // Six is the length of "signal". Read has already matched that word as the whole first
        // token, so white space follows it and the opening parenthesis lies further on.
        var signal = new SignalDef(Identifier(line.Substring(6, open - 6).Trim(), "signal name", number));
        string parameters = line.Substring(open + 1, close - open - 1).Trim();
        // Splitting an empty text would yield one empty piece and fail the two-word test, so "()"
        // is handled here as no parameters.
        if (parameters.Length > 0)
        {
            foreach (var p in parameters.Split(','))
            {
                var parts = p.Trim().Split(new[] { ' ', '\t' }, StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length != 2) throw new LineException(number, "signal parameter '" + p.Trim() + "' must be 'TYPE name'");
                // Called for its check alone: the stars are removed for the test, but the type is
                // stored with them, since SignalDef.IsUnsafe looks for them. "Body* b" is
                // accepted; "Body *b" is not, because the star then belongs to the name.
                Identifier(parts[0].TrimEnd('*'), "parameter type", number);
                signal.Parameters.Add((parts[0], Identifier(parts[1], "parameter name", number)));
            }
        }
        var rest = Tokenize(line.Substring(close + 1).Trim(), number, allowEmpty: true);
        if (rest.Count > 1 || (rest.Count == 1 && !IsQuoted(rest[0])))
            throw new LineException(number, "only a quoted summary may follow a signal's parameters");
        if (rest.Count == 1) signal.Summary = Unquote(rest[0]);
        return signal;
    }

    /// <summary>
    /// An asset must offer a reference, a link or both. "asset Map ref" leaves Target as "Map", and
    /// of=NAME replaces it.
    /// </summary>
    private static AssetDef ReadAsset(List<string> tokens, int number)
    {
        var asset = new AssetDef(Name(tokens, number));
        var keys = Keys(tokens, number, out string? summary, "ref", "link", "of");
        asset.Summary = summary;
        asset.Ref = keys.ContainsKey("ref");
        if (keys.TryGetValue("link", out var link))
        {
            // Catches a bare "link" as well as link="", since both arrive as an empty value.
            if (link.Length == 0) throw new LineException(number, "link needs a text: link=\"what it names\"");
            asset.Link = link;
        }
        asset.Target = keys.TryGetValue("of", out var of) ? Identifier(of, "of", number) : asset.Name;
        if (!asset.Ref && asset.Link == null) throw new LineException(number, "asset " + asset.Name + " needs 'ref', 'link=...' or both");
        return asset;
    }

    // ---- tokens ---------------------------------------------------------------------------

    private static string Name(List<string> tokens, int number)
    {
        // The '=' test catches a forgotten name: in "entity capacity=4" the second token is a key,
        // and the message says that a name is missing.
        if (tokens.Count < 2 || IsQuoted(tokens[1]) || tokens[1].IndexOf('=') >= 0)
            throw new LineException(number, tokens[0] + " needs a name");
        return Identifier(tokens[1], tokens[0] + " name", number);
    }

    // key=value and bare flags after the name; a quoted text at the end is the summary.
    private static Dictionary<string, string> Keys(List<string> tokens, int number, out string? summary, params string[] allowed)
    {
        var keys = new Dictionary<string, string>(StringComparer.Ordinal);
        summary = null;
        // Starts at 2 because the keyword and the name, which callers check through Name, come
        // first.
        for (int i = 2; i < tokens.Count; i++)
        {
            string t = tokens[i];
            if (IsQuoted(t))
            {
                if (i != tokens.Count - 1) throw new LineException(number, "the quoted summary must come last");
                summary = Unquote(t);
                continue;
            }
            // Splits at the first '=', so a value may contain more of them. A bare flag gets an
            // empty value: ContainsKey finds it, while Required treats it as missing.
            int eq = t.IndexOf('=');
            string key = eq < 0 ? t : t.Substring(0, eq);
            string value = eq < 0 ? "" : t.Substring(eq + 1);
            if (IsQuoted(value)) value = Unquote(value);
            if (Array.IndexOf(allowed, key) < 0)
                throw new LineException(number, "unknown key '" + key + "' for " + tokens[0] + " (allowed: " + string.Join(", ", allowed) + ")");
            // Refused rather than overwritten, so a repeated key cannot silently change an earlier
            // value.
            if (keys.ContainsKey(key)) throw new LineException(number, "key '" + key + "' is given twice");
            keys[key] = value;
        }
        return keys;
    }

    private static string Required(Dictionary<string, string> keys, string key, int number) =>
        keys.TryGetValue(key, out var value) && value.Length > 0 ? value : throw new LineException(number, "missing " + key + "=...");

    private static int Number(Dictionary<string, string> keys, string key, int number, bool positive) =>
        ParseNumber(Required(keys, key, number), key, number, positive);

    /// <summary>
    /// NumberStyles.None admits digits alone: no sign, spaces or separators, so a negative number
    /// cannot get through. Values above 2147483647 fail as well, and zero passes unless positive is
    /// asked for.
    /// </summary>
    private static int ParseNumber(string text, string what, int number, bool positive)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int value) || (positive && value <= 0))
            throw new LineException(number, what + " must be a " + (positive ? "positive " : "") + "whole number, not '" + text + "'");
        return value;
    }

    /// <summary>
    /// Returns the text unchanged if it starts with a letter or underscore and continues with
    /// letters, digits or underscores. "Size2" passes; "2Size" and an empty text fail.
    /// </summary>
    private static string Identifier(string text, string what, int number)
    {
        bool ok = text.Length > 0 && (char.IsLetter(text[0]) || text[0] == '_');
        foreach (char c in text) ok &= char.IsLetterOrDigit(c) || c == '_';
        return ok ? text : throw new LineException(number, what + " '" + text + "' is not a name");
    }

    private static void Unique(HashSet<string> names, string name, int number)
    {
        if (!names.Add(name)) throw new LineException(number, name + " is declared twice");
    }

    // Splits on white space; a double-quoted text, alone or as a key's value, is one token.
    private static List<string> Tokenize(string line, int number, bool allowEmpty = false)
    {
        var tokens = new List<string>();
        int i = 0;
        while (i < line.Length)
        {
            if (char.IsWhiteSpace(line[i]))
            {
                i++;
                continue;
            }
            int start = i;
            while (i < line.Length && !char.IsWhiteSpace(line[i]))
            {
                // Jumps to the closing quote so that white space inside is not seen as a
                // separator. The quotes stay in the token for IsQuoted to recognise: link="a move
                // asset" ref gives two tokens. There is no escape for a quote inside the text.
                if (line[i] == '"')
                {
                    int end = line.IndexOf('"', i + 1);
                    if (end < 0) throw new LineException(number, "a quoted text is not closed");
                    i = end;
                }
                i++;
            }
            tokens.Add(line.Substring(start, i - start));
        }
        if (tokens.Count == 0 && !allowEmpty) throw new LineException(number, "empty line");
        return tokens;
    }

    /// <summary>
    /// The length test keeps a lone quote from counting as both opening and closing, which would
    /// give Unquote a negative length.
    /// </summary>
    private static bool IsQuoted(string t) => t.Length >= 2 && t[0] == '"' && t[t.Length - 1] == '"';

    private static string Unquote(string t) => t.Substring(1, t.Length - 2);

    /// <summary>
    /// A '#' inside quotes is kept as text. If a quote is never closed, a later '#' is kept too,
    /// and Tokenize reports the open quote when it reaches it.
    /// </summary>
    private static string StripComment(string line)
    {
        bool quoted = false;
        for (int i = 0; i < line.Length; i++)
        {
            if (line[i] == '"') quoted = !quoted;
            else if (line[i] == '#' && !quoted) return line.Substring(0, i);
        }
        return line;
    }

    /// <summary>
    /// Carries the line number from any reader straight out to Parse, so the readers need no error
    /// results to check. It is private and caught in Parse, so callers see a DefinitionError
    /// instead.
    /// </summary>
    private sealed class LineException : Exception
    {
        public LineException(int line, string message) : base(message) => Line = line;

        public int Line { get; }
    }
}
