namespace Brackenfall.Engine.Animation;

/// <summary>A clip playing, or waiting to play, on a track of an <see cref="AnimationState"/>.</summary>
public sealed class TrackEntry
{
    internal TrackEntry(Clip clip, bool loop, float delay)
    {
        Clip = clip;
        Loop = loop;
        Delay = delay;
    }

    public Clip Clip { get; }
    public bool Loop { get; }

    /// <summary>Seconds waited after the entry before it has played once through (or after queueing, on an empty track).</summary>
    public float Delay { get; }

    /// <summary>Seconds played; negative while the entry still waits.</summary>
    public float Time { get; internal set; }

    /// <summary>The time of the entry before it at which this one starts.</summary>
    internal float StartAfter { get; set; }

    /// <summary>True once the entry has played to its end at least once.</summary>
    public bool Finished => Time >= Clip.Duration;

    /// <summary>The time within the clip to show: wrapped for a loop, held at the end otherwise.</summary>
    public float ClipTime => Time <= 0f ? 0f
        : Loop && Clip.Duration > 0f ? Time % Clip.Duration
        : Math.Min(Time, Clip.Duration);
}

/// <summary>
/// Plays clips of a skeleton on numbered tracks, for scenery that animates on its own clock. Each
/// track shows one entry and holds a queue: a queued entry starts <see cref="TrackEntry.Delay"/>
/// seconds after the entry before it has played once through (a looping one keeps looping until
/// then). Tracks are applied in ascending number, later tracks over earlier ones.
/// </summary>
public sealed class AnimationState
{
    private readonly SkeletonData _data;
    private readonly List<Track> _tracks = new();

    public AnimationState(SkeletonData data) => _data = data;

    /// <summary>The events passed during the last <see cref="Update"/>, in order.</summary>
    public List<ClipEvent> Events { get; } = new();

    /// <summary>Replaces what the track plays with <paramref name="clip"/> now, dropping its queue.</summary>
    public TrackEntry SetAnimation(int track, string clip, bool loop)
    {
        var t = TrackAt(track);
        t.Queue.Clear();
        t.Current = new TrackEntry(Find(clip), loop, 0f);
        return t.Current;
    }

    /// <summary>Queues <paramref name="clip"/> after everything on the track; on an empty track it waits <paramref name="delay"/> seconds from now.</summary>
    public TrackEntry AddAnimation(int track, string clip, bool loop, float delay)
    {
        if (!(delay >= 0f)) throw new ArgumentOutOfRangeException(nameof(delay), "a delay is zero or more seconds");
        var t = TrackAt(track);
        var entry = new TrackEntry(Find(clip), loop, delay);
        if (t.Current == null)
        {
            entry.Time = -delay;
            t.Current = entry;
        }
        else
        {
            entry.StartAfter = t.Queue.Count > 0 ? t.Queue.Last().Clip.Duration + delay : EndOfPlay(t.Current) + delay;
            t.Queue.Enqueue(entry);
        }
        return entry;
    }

    /// <summary>The entry a track shows, or null.</summary>
    public TrackEntry? Current(int track) => track < _tracks.Count ? _tracks[track].Current : null;

    /// <summary>Entries waiting on a track.</summary>
    public int Queued(int track) => track < _tracks.Count ? _tracks[track].Queue.Count : 0;

    /// <summary>Advances every track by <paramref name="seconds"/>, starting queued entries as they come due.</summary>
    public void Update(float seconds)
    {
        if (!(seconds >= 0f)) throw new ArgumentOutOfRangeException(nameof(seconds));
        Events.Clear();
        foreach (var t in _tracks) Advance(t, seconds);
    }

    /// <summary>Sets the pose to its setup, applies every track's entry at its time and computes the world placements.</summary>
    public void Apply(SkeletonPose pose)
    {
        pose.SetToSetupPose();
        foreach (var t in _tracks)
            if (t.Current is { Time: >= 0f } e) e.Clip.Apply(pose, e.ClipTime);
        pose.UpdateWorld();
    }

    /// <summary>When an entry playing now has played once through: its end, or for a loop the end of the lap under way.</summary>
    private static float EndOfPlay(TrackEntry e)
    {
        var d = e.Clip.Duration;
        if (e.Time <= d) return d;
        return e.Loop && d > 0f ? MathF.Ceiling(e.Time / d) * d : e.Time;
    }

    private void Advance(Track t, float seconds)
    {
        while (t.Current is { } e && seconds > 0f)
        {
            var before = e.Time;
            var due = t.Queue.TryPeek(out var next) ? next.StartAfter - before : float.PositiveInfinity;
            var step = Math.Min(seconds, Math.Max(0f, due));
            e.Time += step;
            seconds -= step;
            CollectEvents(e, before, e.Time);
            if (next == null || e.Time < next.StartAfter) break;
            t.Current = t.Queue.Dequeue();
            t.Current.Time = 0f;
            if (t.Current.Clip.Events.Count > 0 && t.Current.Clip.Events[0].Time == 0f) Events.Add(t.Current.Clip.Events[0]);
        }
    }

    private void CollectEvents(TrackEntry e, float from, float to)
    {
        var d = e.Clip.Duration;
        if (to <= 0f || e.Clip.Events.Count == 0) return;
        if (!e.Loop || d <= 0f)
        {
            e.Clip.CollectEvents(from < 0f ? -1f : from, Math.Min(to, d), Events);
            return;
        }
        // A loop passes its events once per lap: split the span at every lap's end.
        var lap = from < 0f ? 0f : MathF.Floor(from / d) * d;
        var start = from < 0f ? -1f : from - lap;
        while (lap < to)
        {
            var end = Math.Min(to - lap, d);
            e.Clip.CollectEvents(start, end, Events);
            lap += d;
            start = 0f;
        }
    }

    private Clip Find(string name) =>
        _data.FindClip(name) ?? throw new ArgumentException($"skeleton \"{_data.Name}\" has no clip \"{name}\"", nameof(name));

    private Track TrackAt(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        while (_tracks.Count <= index) _tracks.Add(new Track());
        return _tracks[index];
    }

    private sealed class Track
    {
        public TrackEntry? Current;
        public readonly Queue<TrackEntry> Queue = new();
    }
}
