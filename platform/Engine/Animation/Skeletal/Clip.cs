namespace Brackenfall.Engine.Animation;

/// <summary>How a key moves on to the next one: a straight blend, or holding its value until the next key.</summary>
public enum KeyCurve : byte
{
    Linear,
    Stepped,
}

/// <summary>What a keyed timeline drives.</summary>
public enum TimelineKind
{
    /// <summary>Degrees added to the bone's setup rotation.</summary>
    Rotate,

    /// <summary>Offset (x, y) added to the bone's setup position.</summary>
    Translate,

    /// <summary>Factors (x, y) of the bone's setup scale.</summary>
    Scale,

    /// <summary>The slot's colour (r, g, b, a), replacing its setup colour.</summary>
    Color,
}

/// <summary>
/// Keys of one bone or slot property: ascending times, <see cref="Width"/> values per key, and a
/// curve per key that says how the value goes on to the next key.
/// </summary>
public sealed class KeyTimeline
{
    public KeyTimeline(TimelineKind kind, int target, float[] times, float[] values, KeyCurve[] curves)
    {
        Kind = kind;
        Target = target;
        Width = WidthOf(kind);
        if (times.Length == 0) throw new ArgumentException("a timeline needs at least one key", nameof(times));
        if (values.Length != times.Length * Width) throw new ArgumentException($"{times.Length} keys need {times.Length * Width} values", nameof(values));
        if (curves.Length != times.Length) throw new ArgumentException("one curve per key", nameof(curves));
        for (var i = 1; i < times.Length; i++)
            if (!(times[i] >= times[i - 1])) throw new ArgumentException("key times must not decrease", nameof(times));
        Times = times;
        Values = values;
        Curves = curves;
    }

    public TimelineKind Kind { get; }

    /// <summary>The bone index (rotate, translate, scale) or the slot index (colour).</summary>
    public int Target { get; }

    public int Width { get; }
    public float[] Times { get; }
    public float[] Values { get; }
    public KeyCurve[] Curves { get; }

    public static int WidthOf(TimelineKind kind) => kind switch
    {
        TimelineKind.Rotate => 1,
        TimelineKind.Color => 4,
        _ => 2,
    };

    /// <summary>Channel <paramref name="channel"/> at <paramref name="time"/>: the first key's value before it, the last key's after.</summary>
    public float Evaluate(float time, int channel)
    {
        var times = Times;
        if (time <= times[0]) return Values[channel];
        var last = times.Length - 1;
        if (time >= times[last]) return Values[last * Width + channel];
        var k = KeyBefore(times, time);
        var a = Values[k * Width + channel];
        if (Curves[k] == KeyCurve.Stepped) return a;
        var b = Values[(k + 1) * Width + channel];
        var span = times[k + 1] - times[k];
        var t = span > 0f ? (time - times[k]) / span : 1f;
        return a + (b - a) * t;
    }

    /// <summary>The last key at or before <paramref name="time"/> (which lies inside the keys).</summary>
    internal static int KeyBefore(float[] times, float time)
    {
        int lo = 0, hi = times.Length - 1;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) >> 1;
            if (times[mid] <= time) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }
}

/// <summary>Switches a slot's attachment at key times (a name, or null for none); always stepped.</summary>
public sealed class AttachmentTimeline
{
    public AttachmentTimeline(int slot, float[] times, string?[] names)
    {
        if (times.Length == 0 || times.Length != names.Length) throw new ArgumentException("one name per key, at least one key", nameof(names));
        Slot = slot;
        Times = times;
        Names = names;
    }

    public int Slot { get; }
    public float[] Times { get; }
    public string?[] Names { get; }
}

/// <summary>Changes the draw order at key times: each key lists every slot index in drawing order, or is null for the setup order.</summary>
public sealed class DrawOrderTimeline
{
    public DrawOrderTimeline(float[] times, int[]?[] orders)
    {
        if (times.Length == 0 || times.Length != orders.Length) throw new ArgumentException("one order per key, at least one key", nameof(orders));
        Times = times;
        Orders = orders;
    }

    public float[] Times { get; }
    public int[]?[] Orders { get; }
}

/// <summary>A named moment of a clip, such as a footstep.</summary>
public readonly record struct ClipEvent(float Time, string Name);

/// <summary>
/// An animation of a skeleton: keyed timelines over <see cref="Duration"/> seconds and named
/// events. It has no clock: the caller samples it at the time it wants.
/// </summary>
public sealed class Clip
{
    public Clip(string name, float duration)
    {
        if (!(duration >= 0f) || float.IsInfinity(duration)) throw new ArgumentOutOfRangeException(nameof(duration));
        Name = name;
        Duration = duration;
    }

    public string Name { get; }
    public float Duration { get; }
    public List<KeyTimeline> Timelines { get; } = new();
    public List<AttachmentTimeline> Attachments { get; } = new();
    public DrawOrderTimeline? DrawOrder { get; set; }

    /// <summary>Events in ascending time.</summary>
    public List<ClipEvent> Events { get; } = new();

    /// <summary>Adds the events with from &lt; time &lt;= to (and time = 0 when from is negative) to <paramref name="into"/>.</summary>
    public void CollectEvents(float from, float to, List<ClipEvent> into)
    {
        foreach (var e in Events)
            if (e.Time > from && e.Time <= to) into.Add(e);
    }

    /// <summary>
    /// Sets the clip's values at <paramref name="time"/> (clamped to the clip) onto a pose that
    /// holds its setup values; keys outside the clip's timelines leave the setup values.
    /// </summary>
    public void Apply(SkeletonPose pose, float time)
    {
        time = Math.Clamp(time, 0f, Duration);
        var bones = pose.Locals;
        foreach (var line in Timelines)
        {
            switch (line.Kind)
            {
                case TimelineKind.Rotate:
                    bones[line.Target].Rotation += line.Evaluate(time, 0);
                    break;
                case TimelineKind.Translate:
                    bones[line.Target].X += line.Evaluate(time, 0);
                    bones[line.Target].Y += line.Evaluate(time, 1);
                    break;
                case TimelineKind.Scale:
                    bones[line.Target].ScaleX *= line.Evaluate(time, 0);
                    bones[line.Target].ScaleY *= line.Evaluate(time, 1);
                    break;
                case TimelineKind.Color:
                    pose.SlotColors[line.Target] = new Color(line.Evaluate(time, 0), line.Evaluate(time, 1), line.Evaluate(time, 2), line.Evaluate(time, 3));
                    break;
            }
        }
        foreach (var line in Attachments)
        {
            if (time < line.Times[0]) continue;
            pose.SetAttachment(line.Slot, line.Names[KeyTimeline.KeyBefore(line.Times, time)]);
        }
        if (DrawOrder is { } order && time >= order.Times[0])
            pose.SetDrawOrder(order.Orders[KeyTimeline.KeyBefore(order.Times, time)]);
    }
}
