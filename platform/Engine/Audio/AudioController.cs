using System.Text.Json;

namespace Brackenfall.Engine;

/// <summary>A named sound that can be played: one of its clips (picked in turn), at its volume, looping or not.</summary>
public sealed class SoundItem(string name)
{
    private int _next;

    public string Name { get; } = name;
    public List<AudioClip> Clips { get; } = new();
    public float Volume { get; set; } = 1f;
    public bool Loop { get; set; }

    internal AudioClip? NextClip()
    {
        if (Clips.Count == 0) return null;
        var clip = Clips[_next % Clips.Count];
        _next = (_next + 1) % Clips.Count;
        return clip;
    }
}

/// <summary>A group of sound items with its own volume, routed to a mixer group.</summary>
public sealed class SoundCategory(string name)
{
    public string Name { get; } = name;
    public float Volume { get; set; } = 1f;

    /// <summary>The mixer group the category plays through; none: the mixer's master.</summary>
    public AudioMixerGroup? Output { get; set; }

    public List<SoundItem> Items { get; } = new();

    public SoundItem? Item(string name) => Items.Find(i => string.Equals(i.Name, name, StringComparison.Ordinal));
}

/// <summary>
/// A set of ordered sound categories on a scene object. While it is enabled its items can be
/// played by name through <see cref="AudioToolkit"/>. Its categories usually come from a sound
/// bank file of the content folder (see <see cref="LoadBank"/>).
/// </summary>
public sealed class AudioController : Component
{
    public List<SoundCategory> Categories { get; } = new();

    /// <summary>The category at an index in order; null past the end.</summary>
    public SoundCategory? Category(int index) => index >= 0 && index < Categories.Count ? Categories[index] : null;

    public SoundCategory? Category(string name) => Categories.Find(c => string.Equals(c.Name, name, StringComparison.Ordinal));

    public SoundItem? Find(string item, out SoundCategory? category)
    {
        foreach (var c in Categories)
            if (c.Item(item) is { } found)
            {
                category = c;
                return found;
            }
        category = null;
        return null;
    }

    protected override void OnEnabled() => AudioToolkit.Register(Loop, this);
    protected override void OnDisabled() => AudioToolkit.Unregister(Loop, this);

    /// <summary>
    /// Adds the categories of a sound bank (JSON: categories with a name, a mixer group, a volume
    /// and items naming their files). A missing or malformed bank, or a missing file, is logged
    /// and leaves out only what it concerns. Returns the number of items added.
    /// </summary>
    public int LoadBank(string contentPath)
    {
        var text = Loop.Content.LoadText(contentPath);
        if (text == null)
        {
            Log.Warning($"sound bank \"{contentPath}\" is missing; its sounds are not heard");
            return 0;
        }
        SoundBankFile? bank;
        try
        {
            bank = JsonSerializer.Deserialize<SoundBankFile>(text, SoundBankFile.Options);
        }
        catch (JsonException e)
        {
            Log.Warning($"sound bank \"{contentPath}\" cannot be read: {e.Message}");
            return 0;
        }
        var added = 0;
        var mixer = AudioMixer.For(Loop);
        foreach (var c in bank?.Categories ?? [])
        {
            if (string.IsNullOrEmpty(c.Name)) continue;
            var category = Category(c.Name) ?? new SoundCategory(c.Name);
            if (!Categories.Contains(category)) Categories.Add(category);
            category.Volume = Math.Clamp(c.Volume ?? 1f, 0f, 1f);
            category.Output = c.Group != null ? mixer.Group(c.Group) : null;
            foreach (var i in c.Items ?? [])
            {
                if (string.IsNullOrEmpty(i.Name) || i.File == null) continue;
                var clip = Loop.Content.Load<AudioClip>(i.File);
                if (clip == null)
                {
                    Log.Warning($"sound \"{i.Name}\" of bank \"{contentPath}\": no file \"{i.File}\"");
                    continue;
                }
                var item = category.Item(i.Name) ?? new SoundItem(i.Name);
                if (!category.Items.Contains(item)) category.Items.Add(item);
                item.Clips.Add(clip);
                item.Volume = Math.Clamp(i.Volume ?? 1f, 0f, 1f);
                item.Loop = i.Loop;
                added++;
            }
        }
        return added;
    }
}

/// <summary>The sound bank file as written by the sound generator.</summary>
public sealed class SoundBankFile
{
    internal static readonly JsonSerializerOptions Options = new() { PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip };

    public List<CategoryEntry>? Categories { get; set; }

    /// <summary>Sound item names by the simulation's sound index (for character banks).</summary>
    public List<string>? SoundList { get; set; }

    public sealed class CategoryEntry
    {
        public string? Name { get; set; }
        public string? Group { get; set; }
        public float? Volume { get; set; }
        public List<ItemEntry>? Items { get; set; }
    }

    public sealed class ItemEntry
    {
        public string? Name { get; set; }
        public string? File { get; set; }
        public float? Volume { get; set; }
        public bool Loop { get; set; }
    }
}
