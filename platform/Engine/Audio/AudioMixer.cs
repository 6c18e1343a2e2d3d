namespace Brackenfall.Engine;

/// <summary>An output of the mixer with its own volume; a group's sounds are heard at the group's volume times its parent's.</summary>
public sealed class AudioMixerGroup
{
    private float _volume = 1f;
    private bool _muted;

    internal AudioMixerGroup(string name, AudioMixerGroup? parent, Action changed)
    {
        Name = name;
        Parent = parent;
        Changed = changed;
    }

    public string Name { get; }
    public AudioMixerGroup? Parent { get; }
    private Action Changed { get; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            Changed();
        }
    }

    public bool Muted
    {
        get => _muted;
        set
        {
            _muted = value;
            Changed();
        }
    }

    public float EffectiveVolume => _muted ? 0f : _volume * (Parent?.EffectiveVolume ?? 1f);

    public override string ToString() => Name;
}

/// <summary>The mixer of one engine loop: a master group over the effects, character sounds, voice, ambience and music.</summary>
public sealed class AudioMixer
{
    /// <summary>Where a loop keeps its mixer, made on first use.</summary>
    private sealed class Slot
    {
        public AudioMixer? Mixer;
    }

    private AudioMixer(Action changed)
    {
        Master = new AudioMixerGroup("Master", null, changed);
        Effects = new AudioMixerGroup("Effects", Master, changed);
        Characters = new AudioMixerGroup("Characters", Master, changed);
        Voice = new AudioMixerGroup("Voice", Master, changed);
        Ambience = new AudioMixerGroup("Ambience", Master, changed);
        Music = new AudioMixerGroup("Music", Master, changed);
    }

    public static AudioMixer For(EngineLoop loop)
    {
        var slot = loop.State.Get<Slot>();
        return slot.Mixer ??= new AudioMixer(() => AudioToolkit.RefreshVolumes(loop));
    }

    public AudioMixerGroup Master { get; }
    public AudioMixerGroup Effects { get; }
    public AudioMixerGroup Characters { get; }
    public AudioMixerGroup Voice { get; }
    public AudioMixerGroup Ambience { get; }
    public AudioMixerGroup Music { get; }

    public IEnumerable<AudioMixerGroup> Groups => [Master, Effects, Characters, Voice, Ambience, Music];

    /// <summary>The group with this name; null for an unknown name.</summary>
    public AudioMixerGroup? Group(string name) => Groups.FirstOrDefault(g => string.Equals(g.Name, name, StringComparison.OrdinalIgnoreCase));
}
