/*
 * Generates a partial Frame class that turns the entity list into calls of generic pool methods
 * such as Create and Get. Emit writes the per-type methods first, then two switches that pick the
 * pool from a reference's runtime type, and finally, through EachPool, the methods that visit the
 * pools in d.Entities order. SerializePools and WritePools share that order, so they visit the
 * pools in the same sequence.
 */
namespace Brackenfall.SimGen.Emitters;

/// <summary>
/// The frame's per-type pool operations (create, get, iterate, destroy as each type allows) and
/// the dispatches over all pools; the generic pool code they call is hand-written in the frame.
/// </summary>
internal static class EntityPoolsEmitter
{
    public const string File = "EntityPools.g.cs";

    public static string Emit(Definition d, string path)
    {
        var w = new CodeWriter(path, "Brackenfall.Lockstep");
        w.Line("public sealed unsafe partial class Frame");
        w.Line("{");
        foreach (var e in d.Entities)
        {
            string n = e.Name;
            w.Line("public " + n + "* Create" + n + "() => Create<" + n + ">();");
            w.Line("public " + n + "* Get" + n + "(" + e.RefType + " r) => Get<" + n + ">(r._index, r._version);");
            // The definition's GetAll text is itself the method name, and null leaves the iterator
            // out. The two destroy forms are independent flags, so a type may get both as
            // overloads, one, or neither.
            if (e.GetAll != null) w.Line("public EntityIterator<" + n + "> " + e.GetAll + "(bool excludeCulled) => new(_entities, excludeCulled);");
            if (e.DestroyByPointer) w.Line("public void Destroy" + n + "(" + n + "* e) => RequestDestroy((Entity*)e);");
            if (e.DestroyByRef) w.Line("public void Destroy" + n + "(" + e.RefType + " r) => RequestDestroy((Entity*)Get" + n + "(r));");
            w.Line();
        }

        w.Summary("The live entity a reference names, whatever its type; null for a stale reference or an unknown type.");
        w.Line("public Entity* GetEntity(EntityRef r) => r._type switch");
        w.Line("{");
        // The arms need the cast because each Get returns a different pointer type. None has no
        // arm of its own and falls to the null one.
        foreach (var e in d.Entities) w.Line("EntityTypes." + e.Name + " => (Entity*)Get<" + e.Name + ">(r._index, r._version),");
        w.Line("_ => null,");
        w.Line("};");
        w.Line();

        // Only the index is passed on, not the version, so whether the reference is still current
        // has to be settled before this call. A type without a case does nothing.
        w.Line("private void DestroyEntityInternal(EntityRef r)");
        w.Line("{");
        w.Line("switch (r._type)");
        w.Line("{");
        foreach (var e in d.Entities) w.Line("case EntityTypes." + e.Name + ": DestroyInternal<" + e.Name + ">(r._index); break;");
        w.Line("}");
        w.Line("}");

        // EachPool puts the entity's name in place of {0}: for an entity Door the line becomes
        // InitPool<Door>();. The text goes through string.Format, so a literal brace in it would
        // have to be doubled.
        EachPool(w, d, "private void InitPools()", "InitPool<{0}>();");
        EachPool(w, d, "private void AddAllPools(EntityFlags filter, ref int count)", "AddAll<{0}>(filter, ref count);");
        EachPool(w, d, "private void AddAllSlots(ref int count)", "AddSlots<{0}>(ref count);");
        EachPool(w, d, "private void SerializePools(BitStream stream)", "SerializePool<{0}>(stream);");
        EachPool(w, d, "private void WritePools(ref BitWriter writer)", "WritePool<{0}>(ref writer);");
        w.Line("}");
        return w.ToString();
    }

    // A method calling one generic pool operation for every pool, in block order.
    private static void EachPool(CodeWriter w, Definition d, string signature, string call)
    {
        w.Line();
        w.Line(signature);
        w.Line("{");
        foreach (var e in d.Entities) w.Line(string.Format(call, e.Name));
        w.Line("}");
    }
}
