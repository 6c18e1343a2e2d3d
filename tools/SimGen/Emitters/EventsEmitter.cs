/*
 * Generates a class per event and the FrameEvents class that raises them. Emit walks d.Events once
 * for the classes, then for the pool fields, then for the raisers, and the event's name links the
 * three: a class with the prefix Event, a pool field with a leading underscore, and a method with
 * the bare name. HashOf supplies the text with which each field enters its event's hash.
 */
namespace Brackenfall.SimGen.Emitters;

/// <summary>
/// The simulation's events and the frame's raisers for them. An event's hash starts from its
/// constant and folds each field in declaration order (see <c>EventHash</c>); a raiser takes an
/// event from the frame's pool for its type, fills it and puts it on the frame's event list.
/// </summary>
internal static class EventsEmitter
{
    public const string File = "Events.g.cs";

    public static string Emit(Definition d, string path)
    {
        var w = new CodeWriter(path, "Brackenfall.Lockstep");
        foreach (var ev in d.Events)
        {
            string c = "Event" + ev.Name;
            w.Summary(ev.Summary);
            w.Line("public sealed class " + c + " : SimEvent<" + c + ">");
            w.Line("{");
            w.Line("public const int ID = " + ev.Id + ";");
            w.Line("public const int HashStart = " + ev.Hash + ";");
            w.Line();
            foreach (var f in ev.Fields) w.Line("public " + f.StorageType + " " + f.Name + " { get; internal set; }");
            w.Line();
            w.Line("public override int Id => ID;");
            w.Line();
            // The emitted hash is one expression spread over several lines, closed by .Value. Its
            // Add calls follow ev.Fields, so reordering the fields can change the hash; an event
            // with no fields yields the value of HashStart alone.
            w.Line("public override int GetHashCode() => new EventHash(HashStart)");
            foreach (var f in ev.Fields) w.Line("    .Add(" + HashOf(f) + ")");
            w.Line("    .Value;");
            w.Line("}");
            w.Line();
        }

        w.Line("/// <summary>");
        w.Line("/// The frame's event raisers. Each takes an event from this frame's pool for its type, fills it");
        w.Line("/// and puts it at the head of the frame's event list; nothing else happens during the tick.");
        w.Line("/// </summary>");
        w.Line("public sealed class FrameEvents");
        w.Line("{");
        w.Line("private readonly Frame _f;");
        foreach (var ev in d.Events) w.Line("private readonly EventPool<Event" + ev.Name + "> _" + ev.Name + " = new();");
        w.Line();
        w.Line("internal FrameEvents(Frame f) => _f = f;");
        foreach (var ev in d.Events)
        {
            var parameters = new string[ev.Fields.Count];
            // Parameters carry the same names as the properties, so the body can pair them by
            // name. A field called ev would clash with the local that holds the event.
            for (int i = 0; i < parameters.Length; i++) parameters[i] = ev.Fields[i].StorageType + " " + ev.Fields[i].Name;
            w.Line();
            w.Line("public void " + ev.Name + "(" + string.Join(", ", parameters) + ")");
            w.Line("{");
            w.Line("var ev = _" + ev.Name + ".Take();");
            // Every field is assigned on each raise, so a pooled event carries no field value over
            // from an earlier use. AddEvent comes after, once the event is complete.
            foreach (var f in ev.Fields) w.Line("ev." + f.Name + " = " + f.Name + ";");
            w.Line("_f.AddEvent(ev);");
            w.Line("}");
        }
        w.Line("}");
        return w.ToString();
    }

    private static string HashOf(FieldDef f)
    {
        // Enums are tested first because they are recognised by kind, not by type name. An enum
        // field Team gives (int)Team, an int field Damage gives Damage, and a field Position of
        // another type gives Position.GetHashCode(). Such a type needs a hash that depends only on
        // its value for equal events to hash alike.
        if (f.Kind == FieldKind.Enum) return "(int)" + f.Name;
        if (f.Type == "int" || f.Type == "bool") return f.Name;
        return f.Name + ".GetHashCode()";
    }
}
