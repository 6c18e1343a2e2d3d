namespace Brackenfall.Engine.Tests;

/// <summary>A fresh engine loop over a temporary data folder, removed afterwards.</summary>
public sealed class TestLoop : IDisposable
{
    public const float Frame = 0.25f; // exact in binary, so waits land on predictable frames

    public TestLoop(int width = 1280, int height = 720, string? content = null)
    {
        DataDirectory = Path.Combine(Path.GetTempPath(), "brackenfall-engine-tests", Guid.NewGuid().ToString("N"));
        Loop = new EngineLoop(new EngineOptions
        {
            DataDirectory = DataDirectory,
            ContentDirectory = content ?? Path.Combine(DataDirectory, "no-content"),
            ScreenWidth = width,
            ScreenHeight = height,
        });
        Journal.Start();
    }

    public EngineLoop Loop { get; }
    public string DataDirectory { get; }

    public void Step(int frames = 1, float delta = Frame)
    {
        for (var i = 0; i < frames; i++) Loop.Step(delta);
    }

    public void Dispose()
    {
        Loop.Shutdown();
        try { Directory.Delete(DataDirectory, recursive: true); } catch (IOException) { }
    }
}
