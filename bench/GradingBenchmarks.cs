using BenchmarkDotNet.Attributes;
using Brackenfall.Engine;

namespace Brackenfall.Bench;

/// <summary>
/// The CPU side of the colour-grading pass over one 1280 × 720 frame: the table lookup alone,
/// and with the outline and vignette the settings' looks switch on, and the full pass with bloom
/// at the highest quality: the grading share of a rendered frame (draw, read back, grade, upload)
/// on one core.
/// </summary>
[MemoryDiagnoser]
public class GradingBenchmarks
{
    private const int Width = 1280, Height = 720;
    private readonly ColorGrader _grader = new();
    private uint[] _frame = [];
    private uint[] _work = [];

    [Params("lut", "lut+outline+vignette", "breaker+bloom")]
    public string Look { get; set; } = "lut";

    private ColorGradingProfile _profile = new();
    private int _quality = 1;

    [GlobalSetup]
    public void Setup()
    {
        // A picture with gradients and hard edges, like a stage behind two fighters.
        _frame = new uint[Width * Height];
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
            {
                var edge = (x / 80 + y / 90) % 2 == 0 ? 60 : 0;
                _frame[y * Width + x] = (uint)(x * 255 / Width) | ((uint)Math.Min(255, y * 255 / Height + edge) << 8) | ((uint)(128 + edge) << 16) | 0xFF000000u;
            }
        _work = new uint[_frame.Length];
        (_profile, _quality) = Look switch
        {
            "lut" => (new ColorGradingProfile { Lut = ColorLooks.Warm }, 1),
            "lut+outline+vignette" => (new ColorGradingProfile { Lut = ColorLooks.Vivid, Contrast = 1.25f, Outline = true, VignetteBlink = 0.2f }, 1),
            _ => (new ColorGradingProfile { Lut = ColorLooks.Crimson, Contrast = 1.25f, BloomIntensity = 1f, BloomThreshold = 0.5f, VignetteBlink = 0.2f }, 0),
        };
        _grader.Apply(_work, Width, Height, _profile, _quality, 0.125f);
    }

    [Benchmark]
    public void GradeFrame()
    {
        _frame.AsSpan().CopyTo(_work);
        _grader.Apply(_work, Width, Height, _profile, _quality, 0.125f);
    }
}
