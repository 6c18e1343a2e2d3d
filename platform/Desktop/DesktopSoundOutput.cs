using Brackenfall.Engine;
using Microsoft.Xna.Framework.Audio;

namespace Brackenfall.Desktop;

/// <summary>
/// Plays the engine's sounds through MonoGame. When the machine has no audio device (a server,
/// a CI machine under a virtual display) it says so once in the log and stays silent; the game
/// runs the same either way. Sound files are WAV.
/// </summary>
internal sealed class DesktopSoundOutput : ISoundOutput, IDisposable
{
    private readonly Dictionary<string, SoundEffect?> _effects = new(StringComparer.Ordinal);
    private readonly List<PlayingSound> _playing = new();
    private bool _audible;

    private DesktopSoundOutput(bool audible) => _audible = audible;

    public bool IsAudible => _audible;

    public const string NoDeviceMessage = "no audio device, sound off";

    /// <summary>
    /// Probes the audio device with a tiny silent sound; any failure means silence. Where the
    /// machine plainly has no sound device or server, the probe is skipped: the sound library's
    /// own attempts would only print their failures.
    /// </summary>
    public static DesktopSoundOutput Create()
    {
        if (!MayHaveAudio(Environment.GetEnvironmentVariable))
        {
            Log.Warning(NoDeviceMessage);
            return new DesktopSoundOutput(audible: false);
        }
        try
        {
            using var probe = new SoundEffect(new byte[4], 22050, AudioChannels.Mono);
            _ = SoundEffect.MasterVolume;
            return new DesktopSoundOutput(audible: true);
        }
        catch (Exception e)
        {
            Log.Warning($"{NoDeviceMessage} ({e.GetType().Name})");
            return new DesktopSoundOutput(audible: false);
        }
    }

    /// <summary>
    /// False only on Linux when there is neither a sound card nor a sound server to reach; other
    /// systems always have a device or report its absence quietly.
    /// </summary>
    internal static bool MayHaveAudio(Func<string, string?> environment)
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(environment("PULSE_SERVER"))) return true;
        if (environment("XDG_RUNTIME_DIR") is { Length: > 0 } runtime
            && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        try
        {
            return Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true; // cannot tell: let the probe decide
        }
    }

    public IPlayingSound? Play(AudioClip clip, float volume, bool loop)
    {
        if (!_audible) return null;
        var effect = Load(clip);
        if (effect == null) return null;
        try
        {
            var instance = effect.CreateInstance();
            instance.IsLooped = loop;
            instance.Volume = Math.Clamp(volume, 0f, 1f);
            instance.Play();
            var sound = new PlayingSound(instance);
            _playing.Add(sound);
            return sound;
        }
        catch (InstancePlayLimitException)
        {
            return null; // too many sounds at once: this one is dropped
        }
        catch (NoAudioHardwareException e)
        {
            GoSilent(e);
            return null;
        }
    }

    /// <summary>Sound files decoded outside <see cref="Prepare"/>, by a first play.</summary>
    public int DecodesAfterLoading { get; private set; }

    /// <summary>The frame the output reports in its warnings.</summary>
    public int Frame { get; set; }

    private bool _preparing;

    public void Prepare(AudioClip clip)
    {
        if (!_audible || _effects.ContainsKey(clip.FullPath)) return;
        _preparing = true;
        try
        {
            Load(clip);
        }
        finally
        {
            _preparing = false;
        }
    }

    /// <summary>Frees sounds that have finished; called once per frame.</summary>
    public void Update()
    {
        for (var i = _playing.Count - 1; i >= 0; i--)
        {
            if (_playing[i].IsPlaying) continue;
            _playing[i].Dispose();
            _playing.RemoveAt(i);
        }
    }

    private SoundEffect? Load(AudioClip clip)
    {
        if (_effects.TryGetValue(clip.FullPath, out var cached)) return cached;
        if (!_preparing)
        {
            DecodesAfterLoading++;
            Log.Warning($"sound \"{clip.ContentPath}\" decoded on frame {Frame}, after loading");
        }
        SoundEffect? effect = null;
        try
        {
            effect = SoundEffect.FromFile(clip.FullPath);
        }
        catch (NoAudioHardwareException e)
        {
            GoSilent(e);
        }
        catch (Exception e)
        {
            Log.Warning($"sound \"{clip.ContentPath}\" cannot be played: {e.Message}");
        }
        _effects[clip.FullPath] = effect;
        return effect;
    }

    private void GoSilent(Exception e)
    {
        if (!_audible) return;
        _audible = false;
        Log.Info($"audio device lost ({e.GetType().Name}); sounds are off");
    }

    public void Dispose()
    {
        foreach (var s in _playing) s.Dispose();
        _playing.Clear();
        foreach (var e in _effects.Values) e?.Dispose();
        _effects.Clear();
    }

    private sealed class PlayingSound(SoundEffectInstance instance) : IPlayingSound, IDisposable
    {
        private bool _disposed;

        // A paused sound still counts as playing, so it is not freed while it waits.
        public bool IsPlaying => !_disposed && instance.State != SoundState.Stopped;

        public void Pause()
        {
            if (!_disposed) instance.Pause();
        }

        public void Resume()
        {
            if (!_disposed) instance.Resume();
        }

        public float Volume
        {
            get => _disposed ? 0f : instance.Volume;
            set
            {
                if (!_disposed) instance.Volume = Math.Clamp(value, 0f, 1f);
            }
        }

        public void Stop()
        {
            if (!_disposed) instance.Stop();
        }

        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            instance.Dispose();
        }
    }
}
