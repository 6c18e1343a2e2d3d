using Brackenfall.Engine;

namespace Brackenfall.Tests.Support;

/// <summary>
/// A fresh engine loop over a temporary data folder of its own, removed afterwards, or over a data
/// folder the caller names and keeps. Without a content folder it reads an empty one under the
/// data folder.
/// </summary>
public class TestLoop : IDisposable
{
    public const float Frame = 0.25f; // exact in binary, so waits land on predictable frames

    private readonly bool _ownData;

    public TestLoop(string? content = null, int width = 1280, int height = 720, string? dataDirectory = null)
    {
        _ownData = dataDirectory == null;
        DataDirectory = dataDirectory ?? NewDataDirectory();
        Loop = Open(content, width, height, DataDirectory);
    }

    public EngineLoop Loop { get; }

    public string DataDirectory { get; }

    /// <summary>A folder under the temporary folder that no other test uses (not made yet).</summary>
    public static string NewDataDirectory() => Path.Combine(Path.GetTempPath(), "brackenfall-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// An engine loop whose data folder nobody removes: one the caller keeps (the next start of the
    /// program on the same device, say), or a new one left in the temporary folder.
    /// </summary>
    public static EngineLoop Open(string? content = null, int width = 1280, int height = 720, string? dataDirectory = null)
    {
        dataDirectory ??= NewDataDirectory();
        return new EngineLoop(new EngineOptions
        {
            DataDirectory = dataDirectory,
            ContentDirectory = content ?? Path.Combine(dataDirectory, "no-content"),
            ScreenWidth = width,
            ScreenHeight = height,
        });
    }

    public void Step(int frames = 1, float delta = Frame)
    {
        for (var i = 0; i < frames; i++) Loop.Step(delta);
    }

    public void Dispose()
    {
        Loop.Shutdown();
        if (_ownData)
        {
            try { Directory.Delete(DataDirectory, recursive: true); } catch (IOException) { }
        }
        GC.SuppressFinalize(this);
    }
}
