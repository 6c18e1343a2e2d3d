/*
 * Drives two kinds of sound through the loop's sound output: one main sound, which Play replaces
 * and Stop ends, and overlapping one-shots, which run out by themselves or are cut off when the
 * component is disabled.
 */
namespace Brackenfall.Engine;

/// <summary>Plays a clip from its object; the sound stops when the component is disabled or destroyed.</summary>
public sealed class AudioSource : Component
{
    private readonly List<IPlayingSound> _oneShots = new();
    private IPlayingSound? _playing;
    private float _volume = 1f;

    public AudioClip? Clip { get; set; }
    public bool Looping { get; set; }
    public bool PlayOnStart { get; set; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            // Only the main sound follows a change; one-shots keep the volume computed when they
            // started.
            if (_playing != null) _playing.Volume = _volume;
        }
    }

    public bool IsPlaying => _playing is { IsPlaying: true };

    public void Play()
    {
        Stop();
        if (Clip == null || !IsActiveAndEnabled) return;
        // The output may return null, as the silent one does, and IsPlaying then stays false.
        _playing = Loop.Sound.Play(Clip, _volume, Looping);
    }

    /// <summary>Plays a clip once on top of whatever plays.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (!IsActiveAndEnabled) return;
        // Ended one-shots are dropped on each call, which keeps the list from growing with every
        // sound played.
        _oneShots.RemoveAll(s => !s.IsPlaying);
        // A volume of 0.5 with a scale of 3 gives 1.5, clamped to 1.
        if (Loop.Sound.Play(clip, Math.Clamp(_volume * volumeScale, 0f, 1f), loop: false) is { } sound) _oneShots.Add(sound);
    }

    public void Stop()
    {
        _playing?.Stop();
        _playing = null;
    }

    protected override void OnStart()
    {
        if (PlayOnStart) Play();
    }

    protected override void OnDisabled()
    {
        Stop();
        // Stop does not touch the one-shots, so they are ended here.
        foreach (var s in _oneShots) s.Stop();
        _oneShots.Clear();
    }
}
