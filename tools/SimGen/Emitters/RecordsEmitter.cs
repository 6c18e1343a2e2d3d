using System.Collections.Generic;

namespace Brackenfall.SimGen.Emitters;

/// <summary>
/// The plain records (the character's parts, the input slot, the globals) and the entities' own
/// fields records: per record its fields, its read/write routine over a bit stream and its
/// write-only twin, both in the same stream order.
/// </summary>
internal static class RecordsEmitter
{
    public const string File = "Records.g.cs";

    public static string Emit(Definition d, string path)
    {
        var w = new CodeWriter(path, "System.Runtime.CompilerServices", "System.Runtime.InteropServices", "Brackenfall.Lockstep");
        for (int i = 0; i < d.Records.Count; i++)
        {
            if (i > 0) w.Line();
            var r = d.Records[i];
            EmitRecord(w, r.Name, r.Size, r.Explicit, r.Summary, r.Fields);
        }
        return w.ToString();
    }

    /// <summary>One record; a partial struct, so that hand-written members (constants, indexers) can join it.</summary>
    internal static void EmitRecord(CodeWriter w, string name, int size, bool explicitLayout, string? summary, List<FieldDef> fields)
    {
        w.Summary(summary);
        w.Line(explicitLayout
            ? "[StructLayout(LayoutKind.Explicit, Size = SIZE)]"
            : "[StructLayout(LayoutKind.Sequential, Pack = 4, Size = SIZE)]");
        w.Line("public partial struct " + name);
        w.Line("{");
        w.Line("public const int SIZE = " + size + ";");
        w.Line();
        foreach (var f in fields)
        {
            w.Summary(f.Summary);
            string offset = f.Offset is int at ? "[FieldOffset(" + at + ")] " : "";
            w.Line(offset + "public " + f.StorageType + " " + f.StorageName + ";");
        }
        bool assets = false;
        foreach (var f in fields)
        {
            if (f.Kind != FieldKind.Asset) continue;
            if (!assets) w.Line();
            assets = true;
            w.Line("public " + f.StorageType + " " + f.Name + " { readonly get => " + f.StorageName + "; set => " + f.StorageName + " = value; }");
        }
        var order = StreamOrder(fields);
        w.Line();
        w.Summary("Plain values, then records, then references, each group in memory order; fields marked last after them.");
        w.Line("public void Serialize(BitStream stream)");
        w.Line("{");
        foreach (var f in order) w.Line(StreamCall(f, write: false));
        w.Line("}");
        w.Line();
        w.Summary("The same bytes as Serialize, write only.");
        w.Inlined().Line("public readonly void Write(ref BitWriter writer)");
        w.Line("{");
        // On a local copy: where the JIT does not inline a long record into its caller's loop, the
        // fields of the writer behind the reference would otherwise go through memory at each write.
        w.Line("var w = writer;");
        foreach (var f in order) w.Line(StreamCall(f, write: true));
        w.Line("writer = w;");
        w.Line("}");
        w.Line("}");
    }

    /// <summary>The streamed fields in stream order: by group, and in memory order inside a group.</summary>
    internal static List<FieldDef> StreamOrder(List<FieldDef> fields)
    {
        var order = new List<FieldDef>();
        for (int group = 0; group <= 3; group++)
            foreach (var f in fields)
                if (!f.Unstreamed && f.StreamGroup == group) order.Add(f);
        return order;
    }

    // One field's call in the read/write routine or in its write-only twin (on the local writer w):
    // the same value in the same form either way. References and records stream themselves.
    private static string StreamCall(FieldDef f, bool write)
    {
        string value = f.StorageName + (f.Member != null ? "." + f.Member : f.Kind == FieldKind.Player ? "._index" : "");
        if (f.Member == null && f.Kind is FieldKind.EntityRef or FieldKind.Asset or FieldKind.Record)
            return value + (write ? ".Write(ref w);" : ".Serialize(stream);");
        string form = f.Kind == FieldKind.Enum ? "Enum" : "";
        return write ? "w.Write" + form + "(" + value + ");" : "stream.Serialize" + form + "(ref " + value + ");";
    }
}
