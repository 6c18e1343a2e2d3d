namespace Brackenfall.Engine;

/// <summary>A sound being played.</summary>
public interface IPlayingSound
{
    bool IsPlaying { get; }
    float Volume { get; set; }
    void Stop();

    /// <summary>Holds the sound where it is; outputs that cannot pause leave it playing.</summary>
    void Pause() { }

    void Resume() { }
}

/// <summary>Where sounds go. The host provides one; without an audio device everything stays silent.</summary>
public interface ISoundOutput
{
    /// <summary>False when sounds are not heard (no device, or no host).</summary>
    bool IsAudible { get; }

    /// <summary>Starts a sound; null when it cannot be played (it is then simply not heard).</summary>
    IPlayingSound? Play(AudioClip clip, float volume, bool loop);

    /// <summary>Starts a sound <paramref name="startSeconds"/> into the clip; outputs that cannot seek start it at its beginning.</summary>
    IPlayingSound? Play(AudioClip clip, float volume, bool loop, float startSeconds) => Play(clip, volume, loop);

    /// <summary>Readies a clip (decodes it) so that its first play costs what a later one does.</summary>
    void Prepare(AudioClip clip) { }
}

/// <summary>The output of a loop without sound: every sound is accepted and nothing is heard.</summary>
public sealed class SilentSoundOutput : ISoundOutput
{
    public static readonly SilentSoundOutput Instance = new();

    public bool IsAudible => false;

    public IPlayingSound? Play(AudioClip clip, float volume, bool loop) => null;
}
