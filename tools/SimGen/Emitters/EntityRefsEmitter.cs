/*
 * Generates one eight-byte struct per entity type in a single pass over d.Entities. The type is
 * not stored: converting to EntityRef adds it as a constant, and converting from EntityRef checks
 * it. Serialize and Write each handle the index and then the version, and must keep the same order
 * and width to give the same bytes.
 */
namespace Brackenfall.SimGen.Emitters;

/// <summary>
/// One typed reference per entity type: slot index and version, the type implied. {0, 0} is None
/// and never resolves, because slot versions start at 1 and only grow. Converting from an
/// untyped reference of another type is a programming error and throws.
/// </summary>
internal static class EntityRefsEmitter
{
    public const string File = "EntityRefs.g.cs";

    public static string Emit(Definition d, string path)
    {
        var w = new CodeWriter(path, "System.Runtime.CompilerServices", "System.Runtime.InteropServices", "Brackenfall.Lockstep");
        bool first = true;
        foreach (var e in d.Entities)
        {
            if (!first) w.Line();
            first = false;
            string r = e.RefType;
            w.Summary("Typed reference to a " + e.Name + ": slot index and version.");
            // The 8 is the two four-byte integers below. Another field would change this size as
            // well as both stream routines, equality and the hash.
            w.Line("[StructLayout(LayoutKind.Sequential, Size = 8)]");
            w.Line("public struct " + r + " : IEquatable<" + r + ">");
            w.Line("{");
            w.Line("public const int HashStart = " + e.Hash + ";");
            w.Line();
            w.Line("public int _index;");
            w.Line("public int _version;");
            w.Line();
            w.Line("public " + r + "(int index, int version)");
            w.Line("{");
            w.Line("_index = index;");
            w.Line("_version = version;");
            w.Line("}");
            w.Line();
            // Index 0 is also a real slot index, so it is the version of 0 that marks None.
            w.Line("public static " + r + " None => default;");
            w.Line();
            // An untyped reference of type None gives default whatever its index and version hold.
            // Because the conversion is implicit, a plain assignment or argument can throw when
            // the type is another entity's.
            w.Line("public static implicit operator " + r + "(EntityRef r) => r._type switch");
            w.Line("{");
            w.Line("EntityTypes.None => default,");
            w.Line("EntityTypes." + e.Name + " => new(r._index, r._version),");
            w.Line("_ => throw EntityRef.InvalidCast(r, nameof(" + r + ")),");
            w.Line("};");
            w.Line();
            // The type is set even for None, which becomes index 0, version 0 with this entity's
            // type. Converting that back gives None again.
            w.Line("public static implicit operator EntityRef(" + r + " r) => new(r._index, r._version, EntityTypes." + e.Name + ");");
            w.Line();
            w.Line("public static bool operator ==(" + r + " a, " + r + " b) => a._index == b._index && a._version == b._version;");
            w.Line("public static bool operator !=(" + r + " a, " + r + " b) => !(a == b);");
            w.Line();
            w.Line("public readonly bool Equals(" + r + " other) => this == other;");
            w.Line("public override readonly bool Equals(object? obj) => obj is " + r + " other && this == other;");
            // Index 2 and version 3 give 65 plus HashStart. The start value separates equal index
            // and version pairs of types whose constants differ, and unchecked lets large values
            // wrap instead of throwing.
            w.Line("public override readonly int GetHashCode() => unchecked(_index * 31 + _version + HashStart);");
            w.Line();
            w.Summary("Index, then version, each as a 32-bit integer.");
            w.Line("public void Serialize(BitStream stream)");
            w.Line("{");
            w.Line("stream.Serialize(ref _index);");
            w.Line("stream.Serialize(ref _version);");
            w.Line("}");
            w.Line();
            // Readonly, so it can be called through a readonly reference without a defensive copy,
            // unlike Serialize, which passes its fields by ref.
            w.Inlined().Line("public readonly void Write(ref BitWriter writer)");
            w.Line("{");
            w.Line("writer.Write(_index);");
            w.Line("writer.Write(_version);");
            w.Line("}");
            w.Line();
            w.Line("public override readonly string ToString() => $\"[" + e.Name + " Index:{_index} Version:{_version}]\";");
            w.Line("}");
        }
        return w.ToString();
    }
}
