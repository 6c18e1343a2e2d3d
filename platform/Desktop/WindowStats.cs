using System.Globalization;

namespace Brackenfall.Desktop;

/// <summary>
/// What a window run measured: each frame's work on the main thread (input, the engine's frame,
/// drawing and the present), which frames opened scenes (their content is readied then), and
/// what was decoded after it should have been.
/// </summary>
public sealed class WindowStats
{
    private readonly List<double> _frameMs = new();
    private double _playCpuMs, _playWallMs;
    private int _playFrames, _playCpuFrames;
    private readonly HashSet<int> _sceneFrames = new();

    /// <summary>Frames measured; frame numbers start at 1.</summary>
    public int Frames => _frameMs.Count;

    /// <summary>Textures decoded after their content was loaded, on the frame that first drew them.</summary>
    public int LateTextureDecodes { get; internal set; }

    /// <summary>Fonts read after loading, on the frame that first drew them.</summary>
    public int LateFonts { get; internal set; }

    /// <summary>Sounds decoded on their first play.</summary>
    public int LateSoundDecodes { get; internal set; }

    /// <summary>Textures decoded and uploaded while scenes opened.</summary>
    public int PreparedTextures { get; internal set; }

    /// <summary>The frames on which a scene opened (and its content was readied).</summary>
    public IReadOnlyCollection<int> SceneFrames => _sceneFrames;

    /// <summary>Adds a frame of <paramref name="milliseconds"/> wall time (and <paramref name="cpuMilliseconds"/> of the main thread's processor time, when known).</summary>
    public void AddFrame(double milliseconds, bool opensScene, double? cpuMilliseconds = null)
    {
        _frameMs.Add(milliseconds);
        if (opensScene)
        {
            _sceneFrames.Add(_frameMs.Count);
            return;
        }
        _playFrames++;
        _playWallMs += milliseconds;
        if (cpuMilliseconds is not { } cpu) return;
        _playCpuFrames++;
        _playCpuMs += cpu;
    }

    /// <summary>The mean wall time of the frames that opened no scene; zero before any.</summary>
    public double MeanFrame => _playFrames == 0 ? 0 : _playWallMs / _playFrames;

    /// <summary>The mean main-thread processor time of the frames that opened no scene; null where it is not known.</summary>
    public double? MeanFrameCpu => _playCpuFrames == 0 ? null : _playCpuMs / _playCpuFrames;

    /// <summary>The slowest frame (milliseconds, number), of all frames or of those that opened no scene.</summary>
    public (double Ms, int Frame) Slowest(bool exceptSceneFrames = false)
    {
        var best = (Ms: 0.0, Frame: 0);
        for (var i = 0; i < _frameMs.Count; i++)
        {
            if (exceptSceneFrames && _sceneFrames.Contains(i + 1)) continue;
            if (_frameMs[i] > best.Ms) best = (_frameMs[i], i + 1);
        }
        return best;
    }

    /// <summary>The frame time that 99% of frames (those that opened no scene) stay at or under.</summary>
    public double Percentile99()
    {
        var times = _frameMs.Where((_, i) => !_sceneFrames.Contains(i + 1)).Order().ToArray();
        if (times.Length == 0) return 0;
        return times[Math.Clamp((int)Math.Ceiling(times.Length * 0.99) - 1, 0, times.Length - 1)];
    }

    /// <summary>One line per figure, for the window's exit.</summary>
    public IEnumerable<string> Lines()
    {
        var (all, allFrame) = Slowest();
        var (play, playFrame) = Slowest(exceptSceneFrames: true);
        yield return $"frames: {Frames}, scenes opened on frame {string.Join(", ", _sceneFrames.Order())}";
        yield return $"slowest frame: {Ms(all)} (frame {allFrame})";
        yield return $"slowest frame that opened no scene: {Ms(play)} (frame {playFrame}); p99 {Ms(Percentile99())}";
        yield return $"mean frame that opened no scene: {Ms(MeanFrame)} wall, {(MeanFrameCpu is { } cpu ? Ms(cpu) : "unknown")} main-thread processor time";
        yield return $"decoded after loading: {LateTextureDecodes} textures, {LateFonts} fonts, {LateSoundDecodes} sounds ({PreparedTextures} textures readied while scenes opened)";
    }

    private static string Ms(double ms) => ms.ToString("0.00", CultureInfo.InvariantCulture) + " ms";
}
