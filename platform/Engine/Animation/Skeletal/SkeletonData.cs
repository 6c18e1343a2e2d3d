namespace Brackenfall.Engine.Animation;

/// <summary>
/// One bone of a skeleton in its setup pose: placed, turned (degrees, counter-clockwise) and
/// scaled relative to its parent. The bone points along its local x axis for <see cref="Length"/>.
/// </summary>
public sealed class BoneData
{
    public BoneData(int index, string name, int parent)
    {
        Index = index;
        Name = name;
        Parent = parent;
    }

    public int Index { get; }
    public string Name { get; }

    /// <summary>The parent's index; -1 for the root. A parent always comes before its children.</summary>
    public int Parent { get; }

    public float Length { get; init; }
    public float X { get; init; }
    public float Y { get; init; }
    public float Rotation { get; init; }
    public float ScaleX { get; init; } = 1f;
    public float ScaleY { get; init; } = 1f;
}

/// <summary>A place in the draw order, carried by a bone, that shows one attachment at a time tinted by its colour.</summary>
public sealed class SlotData
{
    public SlotData(int index, string name, int bone)
    {
        Index = index;
        Name = name;
        Bone = bone;
    }

    public int Index { get; }
    public string Name { get; }
    public int Bone { get; }
    public Color Color { get; init; } = Color.White;

    /// <summary>The attachment shown in the setup pose; null for none.</summary>
    public string? Attachment { get; init; }
}

/// <summary>A named rectangle of pixels in the skeleton's atlas images (top-left origin).</summary>
public readonly record struct AtlasRegion(string Name, int X, int Y, int Width, int Height);

/// <summary>What an attachment shows: a picture of the atlas, or a plain filled shape.</summary>
public enum AttachmentKind
{
    Region,
    Rectangle,
    Ellipse,
}

/// <summary>
/// A picture placed on a slot's bone: its centre at (X, Y) in the bone's space, turned by
/// <see cref="Rotation"/> degrees, <see cref="Width"/> by <see cref="Height"/> world units.
/// </summary>
public sealed class Attachment
{
    public Attachment(string name, AttachmentKind kind)
    {
        Name = name;
        Kind = kind;
    }

    public string Name { get; }
    public AttachmentKind Kind { get; }

    /// <summary>The atlas region index for a <see cref="AttachmentKind.Region"/>; -1 otherwise.</summary>
    public int Region { get; init; } = -1;

    public float X { get; init; }
    public float Y { get; init; }
    public float Rotation { get; init; }
    public float Width { get; init; } = 1f;
    public float Height { get; init; } = 1f;

    /// <summary>Fill of a shape; multiplies a picture.</summary>
    public Color Color { get; init; } = Color.White;
}

/// <summary>A set of attachments by slot and name; a pose takes an attachment from its skin first, then the default skin.</summary>
public sealed class Skin
{
    private readonly Dictionary<(int Slot, string Name), Attachment> _attachments = new();

    public Skin(string name) => Name = name;

    public string Name { get; }

    public IEnumerable<((int Slot, string Name) Key, Attachment Attachment)> Attachments =>
        _attachments.Select(p => (p.Key, p.Value));

    public void Set(int slot, Attachment attachment) => _attachments[(slot, attachment.Name)] = attachment;

    public Attachment? Get(int slot, string name) => _attachments.GetValueOrDefault((slot, name));
}

/// <summary>
/// A skeleton: bones (parents first), slots in setup draw order, skins, the atlas its pictures
/// come from (one region table, one image per colourway) and its clips by name.
/// </summary>
public sealed class SkeletonData
{
    public const string DefaultSkinName = "default";

    private readonly Dictionary<string, int> _bones = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _slots = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _regions = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Skin> _skins = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Clip> _clips = new(StringComparer.Ordinal);
    private readonly List<BoneData> _boneList = new();
    private readonly List<SlotData> _slotList = new();
    private readonly List<AtlasRegion> _regionList = new();
    private readonly List<Clip> _clipList = new();

    public SkeletonData(string name)
    {
        Name = name;
        DefaultSkin = new Skin(DefaultSkinName);
        _skins.Add(DefaultSkinName, DefaultSkin);
    }

    public string Name { get; }
    public IReadOnlyList<BoneData> Bones => _boneList;
    public IReadOnlyList<SlotData> Slots => _slotList;
    public IReadOnlyList<AtlasRegion> Regions => _regionList;
    public IReadOnlyList<Clip> Clips => _clipList;
    public IEnumerable<Skin> Skins => _skins.Values;
    public Skin DefaultSkin { get; }

    /// <summary>Atlas images by colourway name, paths relative to the skeleton file.</summary>
    public Dictionary<string, string> Images { get; } = new(StringComparer.Ordinal);

    public int AtlasWidth { get; set; }
    public int AtlasHeight { get; set; }

    /// <summary>Adds a bone; its parent must already be there (-1 for a root).</summary>
    public BoneData AddBone(string name, int parent, float length = 0f, float x = 0f, float y = 0f, float rotation = 0f, float scaleX = 1f, float scaleY = 1f)
    {
        if (_bones.ContainsKey(name)) throw new ArgumentException($"bone \"{name}\" is already defined", nameof(name));
        if (parent < -1 || parent >= _boneList.Count) throw new ArgumentOutOfRangeException(nameof(parent));
        var bone = new BoneData(_boneList.Count, name, parent) { Length = length, X = x, Y = y, Rotation = rotation, ScaleX = scaleX, ScaleY = scaleY };
        _bones.Add(name, bone.Index);
        _boneList.Add(bone);
        return bone;
    }

    public SlotData AddSlot(string name, int bone, string? attachment = null, Color? color = null)
    {
        if (_slots.ContainsKey(name)) throw new ArgumentException($"slot \"{name}\" is already defined", nameof(name));
        if ((uint)bone >= (uint)_boneList.Count) throw new ArgumentOutOfRangeException(nameof(bone));
        var slot = new SlotData(_slotList.Count, name, bone) { Attachment = attachment, Color = color ?? Color.White };
        _slots.Add(name, slot.Index);
        _slotList.Add(slot);
        return slot;
    }

    public int AddRegion(AtlasRegion region)
    {
        if (_regions.ContainsKey(region.Name)) throw new ArgumentException($"region \"{region.Name}\" is already defined", nameof(region));
        _regions.Add(region.Name, _regionList.Count);
        _regionList.Add(region);
        return _regionList.Count - 1;
    }

    public Skin AddSkin(string name)
    {
        if (_skins.ContainsKey(name)) throw new ArgumentException($"skin \"{name}\" is already defined", nameof(name));
        var skin = new Skin(name);
        _skins.Add(name, skin);
        return skin;
    }

    public void AddClip(Clip clip)
    {
        if (_clips.ContainsKey(clip.Name)) throw new ArgumentException($"clip \"{clip.Name}\" is already defined", nameof(clip));
        _clips.Add(clip.Name, clip);
        _clipList.Add(clip);
    }

    public int BoneIndex(string name) => _bones.GetValueOrDefault(name, -1);
    public int SlotIndex(string name) => _slots.GetValueOrDefault(name, -1);
    public int RegionIndex(string name) => _regions.GetValueOrDefault(name, -1);
    public Skin? FindSkin(string name) => _skins.GetValueOrDefault(name);
    public Clip? FindClip(string name) => _clips.GetValueOrDefault(name);
}
