namespace Brackenfall.Engine;

/// <summary>A sound the toolkit started (or would have started: without an audio device <see cref="Device"/> is null).</summary>
public sealed class PlayingItem
{
    internal PlayingItem(string name, SoundCategory category, float volume, bool loop, float startSeconds)
    {
        Name = name;
        Category = category;
        Volume = volume;
        Loop = loop;
        StartSeconds = startSeconds;
    }

    public string Name { get; }
    public SoundCategory Category { get; }
    public AudioMixerGroup? Group => Category.Output;

    /// <summary>The volume asked for, before the category and the mixer.</summary>
    public float Volume { get; }
    public bool Loop { get; }
    public float StartSeconds { get; }
    public bool Paused { get; internal set; }
    public IPlayingSound? Device { get; internal set; }

    /// <summary>The volume heard: asked for × item × category × mixer group.</summary>
    public float HeardVolume { get; internal set; }
}

/// <summary>
/// Plays the items of the enabled <see cref="AudioController"/>s by name: effects and voices
/// once, ambience and music looping with a volume, a delay and a start time. Each sound plays at
/// its item's volume times its category's times its mixer group's. Pausing holds every sound
/// and refuses new ones until resumed. What is played is kept in <see cref="Playing"/> and
/// <see cref="History"/> whether or not a device hears it.
/// </summary>
public static class AudioToolkit
{
    private sealed class State
    {
        public readonly List<AudioController> Controllers = new();
        public readonly List<PlayingItem> Playing = new();
        public readonly List<string> History = new();
        public bool Paused;
    }

    private const int Remembered = 128;

    private static State Of(EngineLoop loop) => loop.State.Get<State>();

    public static bool IsPaused(EngineLoop loop) => Of(loop).Paused;

    /// <summary>Sounds started and not yet finished or stopped (looping ones until stopped).</summary>
    public static IReadOnlyList<PlayingItem> Playing(EngineLoop loop)
    {
        var state = Of(loop);
        Prune(state);
        return state.Playing;
    }

    private static readonly Predicate<PlayingItem> Finished = p => !p.Loop && !p.Paused && p.Device is not { IsPlaying: true };

    private static void Prune(State state) => state.Playing.RemoveAll(Finished);

    /// <summary>Names of the last items played, oldest first (at most 128).</summary>
    public static IReadOnlyList<string> History(EngineLoop loop) => Of(loop).History;

    /// <summary>Plays an item once by name; null when no enabled controller has it, or while paused.</summary>
    public static PlayingItem? Play(string name, float volume = 1f) => Play(EngineLoop.Current, name, volume);

    public static PlayingItem? Play(EngineLoop loop, string name, float volume = 1f) => Start(loop, name, volume, null, 0f);

    /// <summary>Plays an ambience item, looping, after <paramref name="delay"/> seconds and from <paramref name="startTime"/> into it.</summary>
    public static void PlayAmbience(string name, float volume = 1f, float delay = 0f, float startTime = 0f) =>
        PlayLooping(EngineLoop.Current, name, volume, delay, startTime);

    /// <summary>Plays a music item, looping, after <paramref name="delay"/> seconds and from <paramref name="startTime"/> into it.</summary>
    public static void PlayMusic(string name, float volume = 1f, float delay = 0f, float startTime = 0f) =>
        PlayLooping(EngineLoop.Current, name, volume, delay, startTime);

    private static void PlayLooping(EngineLoop loop, string name, float volume, float delay, float startTime)
    {
        if (delay > 0f && float.IsFinite(delay))
            loop.Tweens.Add(new Tween(0f, null).SetDelay(delay).SetUnscaled().OnComplete(() => Start(loop, name, volume, true, startTime)));
        else
            Start(loop, name, volume, true, startTime);
    }

    public static void PauseAll() => PauseAll(EngineLoop.Current);

    public static void PauseAll(EngineLoop loop)
    {
        var state = Of(loop);
        state.Paused = true;
        foreach (var p in state.Playing)
        {
            p.Paused = true;
            p.Device?.Pause();
        }
    }

    public static void ResumeAll() => ResumeAll(EngineLoop.Current);

    public static void ResumeAll(EngineLoop loop)
    {
        var state = Of(loop);
        state.Paused = false;
        foreach (var p in state.Playing)
        {
            p.Paused = false;
            p.Device?.Resume();
        }
    }

    /// <summary>Stops every sound, or those of one mixer group.</summary>
    public static void StopAll(EngineLoop loop, AudioMixerGroup? group = null)
    {
        var state = Of(loop);
        for (var i = state.Playing.Count - 1; i >= 0; i--)
        {
            if (group != null && state.Playing[i].Group != group) continue;
            state.Playing[i].Device?.Stop();
            state.Playing.RemoveAt(i);
        }
    }

    internal static void Register(EngineLoop loop, AudioController controller)
    {
        var list = Of(loop).Controllers;
        if (!list.Contains(controller)) list.Add(controller);
    }

    internal static void Unregister(EngineLoop loop, AudioController controller)
    {
        var state = Of(loop);
        state.Controllers.Remove(controller);
        // Sounds of a controller that goes away stop with it.
        for (var i = state.Playing.Count - 1; i >= 0; i--)
            if (controller.Categories.Contains(state.Playing[i].Category))
            {
                state.Playing[i].Device?.Stop();
                state.Playing.RemoveAt(i);
            }
    }

    /// <summary>Sets every playing sound's device volume again after a mixer change.</summary>
    internal static void RefreshVolumes(EngineLoop loop)
    {
        foreach (var p in Of(loop).Playing)
        {
            var item = p.Category.Item(p.Name);
            p.HeardVolume = Heard(loop, p.Volume, item, p.Category);
            if (p.Device != null) p.Device.Volume = p.HeardVolume;
        }
    }

    private static float Heard(EngineLoop loop, float volume, SoundItem? item, SoundCategory category)
    {
        var group = category.Output ?? AudioMixer.For(loop).Master;
        return Math.Clamp(volume, 0f, 1f) * (item?.Volume ?? 1f) * category.Volume * group.EffectiveVolume;
    }

    private static PlayingItem? Start(EngineLoop loop, string name, float volume, bool? loopOverride, float startTime)
    {
        var state = Of(loop);
        if (state.Paused) return null;
        Prune(state);
        SoundItem? item = null;
        SoundCategory? category = null;
        foreach (var c in state.Controllers)
            if ((item = c.Find(name, out category)) != null) break;
        if (item == null || category == null)
        {
            Log.Warning($"no sound \"{name}\"");
            return null;
        }
        var looping = loopOverride ?? item.Loop;
        var start = float.IsFinite(startTime) ? Math.Max(0f, startTime) : 0f;
        var playing = new PlayingItem(name, category, volume, looping, start);
        playing.HeardVolume = Heard(loop, volume, item, category);
        if (item.NextClip() is { } clip) playing.Device = loop.Sound.Play(clip, playing.HeardVolume, looping, start);
        state.Playing.Add(playing);
        if (state.History.Count == Remembered) state.History.RemoveAt(0);
        state.History.Add(name);
        return playing;
    }
}
