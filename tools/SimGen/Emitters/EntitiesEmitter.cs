/*
 * Builds the text of one generated source file: the entity enumeration, the constants that place
 * each pool in the entity block, and a slot struct plus a fields record per entity. Emit creates a
 * single CodeWriter and hands it to EmitTypes, EmitBlock and then, per entity, EmitEntity and
 * EmitFields, so the order of calls is the order of the text. EmitTypes and EmitBlock both walk
 * d.Entities in list order, which ties the enum values, pool offsets and header positions
 * together: reordering the list moves all three.
 */
using System.Collections.Generic;

namespace Brackenfall.SimGen.Emitters;

/// <summary>
/// The entity types: the <c>EntityTypes</c> enumeration, the entity block's layout, and per type
/// the slot struct (header, parts, own fields) with its pool membership and its fields record.
/// </summary>
internal static class EntitiesEmitter
{
    public const string File = "Entities.g.cs";

    public static string Emit(Definition d, string path)
    {
        var w = new CodeWriter(path, "System.Runtime.CompilerServices", "System.Runtime.InteropServices", "Brackenfall.Lockstep");
        EmitTypes(w, d);
        EmitBlock(w, d);
        foreach (var e in d.Entities)
        {
            w.Line();
            EmitEntity(w, e);
            w.Line();
            EmitFields(w, e);
        }
        return w.ToString();
    }

    private static void EmitTypes(CodeWriter w, Definition d)
    {
        w.Summary("The entity types; the value is also the pool's position in the entity block.");
        w.Line("public enum EntityTypes");
        w.Line("{");
        w.Line("None = 0,");
        // Values start at 1 because None holds 0, so three entities get 1, 2 and 3. HeaderOffset
        // below takes the one off again, and the two must change together.
        for (int i = 0; i < d.Entities.Count; i++) w.Line(d.Entities[i].Name + " = " + (i + 1) + ",");
        w.Line("}");
        w.Line();
    }

    private static void EmitBlock(CodeWriter w, Definition d)
    {
        w.Line("/// <summary>");
        w.Line("/// Layout of the entity block: the pools back to back in type order (slot i of a pool at its");
        w.Line("/// first slot + i × slot size), then one pool header per type in the same order.");
        w.Line("/// </summary>");
        w.Line("public static class EntityBlock");
        w.Line("{");
        // Running sums of bytes and of slots. With capacities 4 and 10 and sizes 100 and 20, the
        // pools start at 0 and 400, HeadersOffset is 600 and SlotCount is 14.
        int offset = 0, slots = 0;
        var offsets = new List<string>();
        foreach (var e in d.Entities)
        {
            // Taken before the pool's own bytes are added, so it is the offset of slot 0. The
            // lines wait in a list because the totals, known only after the loop, are written
            // above them.
            offsets.Add("public const int " + e.Block + "Offset = " + offset + ";");
            offset += e.Capacity * e.Size;
            slots += e.Capacity;
        }
        w.Line("public const int PoolCount = " + d.Entities.Count + ";");
        w.Line("public const int SlotCount = " + slots + ";");
        w.Line("public const int HeadersOffset = " + offset + ";");
        w.Line("public const int Size = HeadersOffset + PoolCount * EntityCollectionHeader.SIZE;");
        w.Line();
        foreach (var o in offsets) w.Line(o);
        w.Line();
        w.Summary("Offset of the pool header of an entity type (1 to " + d.Entities.Count + ").");
        // Type 1 maps to HeadersOffset itself and type 3 to two headers further. None must not be
        // passed: it would give an offset one header before the headers begin.
        w.Line("public static int HeaderOffset(EntityTypes type) => HeadersOffset + ((int)type - 1) * EntityCollectionHeader.SIZE;");
        w.Line("}");
    }

    /// <summary>
    /// The header field comes first in the struct, which is what lets the frame's pool methods cast
    /// a slot pointer to Entity*. SIZE is e.Size, the same number EmitBlock multiplies by the
    /// capacity, so struct size and slot stride agree.
    /// </summary>
    private static void EmitEntity(CodeWriter w, EntityDef e)
    {
        string n = e.Name;
        string member = "IEntityPoolMember<" + n + ">";
        string box = "IHitboxEntity<" + n + ">";
        w.Summary(e.Summary);
        w.Line("[StructLayout(LayoutKind.Sequential, Pack = 4, Size = SIZE)]");
        // Only one interface is named, yet the pool members below are implemented explicitly for
        // the member interface in both cases. That compiles only while the hitbox interface
        // extends the member interface.
        w.Line("public unsafe struct " + n + " : " + (e.Box ? box : member));
        w.Line("{");
        w.Line("public const int SIZE = " + e.Size + ";");
        w.Line("public const int MAX_COUNT = " + e.Capacity + ";");
        w.Line();
        w.Line("public Entity _entity;");
        foreach (var part in e.Parts) w.Line("public " + part + " " + part + ";");
        w.Line("public " + e.FieldsType + " Fields;");
        w.Line();
        // A slot's reference always has the slot's type: no checked conversion on this hot path.
        w.Line("public readonly " + e.RefType + " EntityRef => new(_entity._ref._index, _entity._ref._version);");
        w.Line();
        // Own fields live in Fields under their storage name; these properties expose them on the
        // entity under the field's name. The getter returns a copy, so changing part of a struct
        // value needs a write back through the setter.
        foreach (var f in e.Fields)
            w.Line("public " + f.StorageType + " " + f.Name + " { readonly get => Fields." + f.StorageName + "; set => Fields." + f.StorageName + " = value; }");
        w.Line();
        w.Line("static EntityTypes " + member + ".Type => EntityTypes." + n + ";");
        w.Line("static int " + member + ".Capacity => MAX_COUNT;");
        w.Line("static int " + member + ".FirstSlotOffset => EntityBlock." + e.Block + "Offset;");
        w.Line("static void " + member + ".SignalCreated(Frame f, " + n + "* e) => f.Signals.On" + n + "Created(e);");
        w.Line("static void " + member + ".SignalDestroy(Frame f, " + n + "* e) => f.Signals.On" + n + "Destroy(e);");
        // A hitbox entity needs a part called Signature, since a ref can be taken to a field but
        // not to these properties. It also needs a GetAll name, or the iterator call would have no
        // method to name. The false keeps culled entities in the iteration.
        if (e.Box)
        {
            w.Line("static " + n + "* " + box + ".Create(Frame f) => f.Create" + n + "();");
            w.Line("static EntityIterator<" + n + "> " + box + ".GetAll(Frame f) => f." + e.GetAll + "(false);");
            w.Line("static ref Signature " + box + ".SignatureOf(" + n + "* e) => ref e->Signature;");
        }
        w.Line();
        w.Line("public void Serialize(BitStream stream)");
        w.Line("{");
        w.Line("_entity.Serialize(stream);");
        foreach (var part in e.Parts) w.Line(part + ".Serialize(stream);");
        w.Line("Fields.Serialize(stream);");
        w.Line("}");
        w.Line();
        w.Summary("The same bytes as Serialize, write only.");
        w.Inlined().Line("public readonly void Write(ref BitWriter writer)");
        w.Line("{");
        w.Line("_entity.Write(ref writer);");
        // Header, parts, then Fields, as in Serialize above. A part added to or moved in only one
        // of the two routines would make their bytes differ.
        foreach (var part in e.Parts) w.Line(part + ".Write(ref writer);");
        w.Line("Fields.Write(ref writer);");
        w.Line("}");
        w.Line("}");
    }

    /// <summary>
    /// Layout is sequential, but the stream order is chosen by RecordsEmitter: by group, leaving
    /// out unstreamed fields. Memory order therefore does not tell the order of the bytes in the
    /// stream.
    /// </summary>
    private static void EmitFields(CodeWriter w, EntityDef e) =>
        RecordsEmitter.EmitRecord(w, e.FieldsType, e.FieldsSize, explicitLayout: false, "The own fields of a " + e.Name + ", in memory order.", e.Fields);
}
