using System.Collections.Generic;

namespace Brackenfall.SimGen;

/// <summary>Everything one definition file declares, in file order.</summary>
internal sealed class Definition
{
    public List<EntityDef> Entities { get; } = new();
    public List<SignalDef> Signals { get; } = new();
    public List<EventDef> Events { get; } = new();
    public List<AssetDef> Assets { get; } = new();
    public List<RecordDef> Records { get; } = new();
}

/// <summary>How a field is written to a bit stream, hashed and stored.</summary>
internal enum FieldKind
{
    /// <summary>A plain value (bool, int, FP, vectors): serialised in place.</summary>
    Value,
    /// <summary>An enumeration: serialised as its integer, hashed as its integer.</summary>
    Enum,
    /// <summary>A player reference: serialised as its index, among the references.</summary>
    Player,
    /// <summary>A typed entity reference: serialises itself, among the references.</summary>
    EntityRef,
    /// <summary>An asset reference, stored as <c>_Name</c> and exposed as <c>Name</c>.</summary>
    Asset,
    /// <summary>A record that serialises and writes itself (or, with a member, is streamed as that plain value).</summary>
    Record,
}

internal sealed class FieldDef
{
    public FieldDef(string name, string type, FieldKind kind)
    {
        Name = name;
        Type = type;
        Kind = kind;
    }

    public string Name { get; }

    /// <summary>The declared type; for an asset field, the asset's type.</summary>
    public string Type { get; }

    public FieldKind Kind { get; }

    public bool IsReference => Kind == FieldKind.Player || Kind == FieldKind.EntityRef || Kind == FieldKind.Asset;

    /// <summary>Byte offset in an explicitly laid out record; null in a sequential one.</summary>
    public int? Offset { get; set; }

    /// <summary>Streamed after every other field (a field added in spare bytes keeps the others' order).</summary>
    public bool Last { get; set; }

    /// <summary>Kept in memory for the layout, never streamed.</summary>
    public bool Unstreamed { get; set; }

    /// <summary>For a record streamed as one of its plain members, that member's name.</summary>
    public string? Member { get; set; }

    public string? Summary { get; set; }

    /// <summary>Whether the field takes anything beyond NAME: TYPE (offset, order marks, member, summary).</summary>
    public bool HasModifiers => Offset != null || Last || Unstreamed || Member != null || Summary != null;

    /// <summary>Where the field goes in the stream: plain values, records, references, then the fields marked last.</summary>
    public int StreamGroup => Last ? 3 : IsReference ? 2 : Kind == FieldKind.Record ? 1 : 0;

    public string StorageName => Kind == FieldKind.Asset ? "_" + Name : Name;

    public string StorageType => Kind == FieldKind.Asset ? "AssetRef" + Type : Type;
}

internal sealed class EntityDef
{
    public EntityDef(string name) => Name = name;

    public string Name { get; }
    public int Capacity { get; set; }
    public int Size { get; set; }
    public int Hash { get; set; }

    /// <summary>Short name of the pool's first-slot constant in the entity block (<c>BodyOffset</c>).</summary>
    public string Block { get; set; } = "";

    /// <summary>Name of the typed iterator operation, or null when the type has none.</summary>
    public string? GetAll { get; set; }

    public bool DestroyByPointer { get; set; }
    public bool DestroyByRef { get; set; }

    /// <summary>A box entity: created, listed and stamped through the box records' interface.</summary>
    public bool Box { get; set; }

    public string? Summary { get; set; }
    public List<string> Parts { get; } = new();
    public int FieldsSize { get; set; }
    public List<FieldDef> Fields { get; } = new();
    public int Line { get; set; }

    public string RefType => "EntityRef" + Name;
    public string FieldsType => Name + "Fields";
}

/// <summary>
/// A plain record (a character part, an input slot, the globals): its fields in memory order, laid
/// out sequentially with 4-byte packing or, when explicit, at the offsets given.
/// </summary>
internal sealed class RecordDef
{
    public RecordDef(string name) => Name = name;

    public string Name { get; }
    public int Size { get; set; }
    public bool Explicit { get; set; }
    public string? Summary { get; set; }
    public List<FieldDef> Fields { get; } = new();
    public int Line { get; set; }
}

internal sealed class SignalDef
{
    public SignalDef(string name) => Name = name;

    public string Name { get; }
    public List<(string Type, string Name)> Parameters { get; } = new();
    public string? Summary { get; set; }

    public bool IsUnsafe
    {
        get
        {
            foreach (var p in Parameters)
                if (p.Type.IndexOf('*') >= 0) return true;
            return false;
        }
    }
}

internal sealed class EventDef
{
    public EventDef(string name) => Name = name;

    public string Name { get; }
    public int Id { get; set; }
    public int Hash { get; set; }
    public string? Summary { get; set; }
    public List<FieldDef> Fields { get; } = new();
    public int Line { get; set; }
}

internal sealed class AssetDef
{
    public AssetDef(string name) => Name = name;

    /// <summary>The asset's name in the family's type names (<c>AssetRefMap</c>, <c>BFE_AILink</c>).</summary>
    public string Name { get; }

    /// <summary>The asset class a reference or link resolves to; the name itself unless told otherwise.</summary>
    public string Target { get; set; } = "";

    public bool Ref { get; set; }

    /// <summary>What a link names ("a move asset"), or null when the asset has no link.</summary>
    public string? Link { get; set; }

    public string? Summary { get; set; }
}
