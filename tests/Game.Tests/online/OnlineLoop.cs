using Brackenfall.Engine;

namespace Brackenfall.Game.Tests.Online;

/// <summary>A fresh engine loop over a temporary data folder (removed afterwards) and a chosen content folder.</summary>
public sealed class OnlineLoop : IDisposable
{
    public OnlineLoop(string? content = null)
    {
        DataDirectory = Path.Combine(Path.GetTempPath(), "brackenfall-online-tests", Guid.NewGuid().ToString("N"));
        Loop = new EngineLoop(new EngineOptions
        {
            DataDirectory = DataDirectory,
            ContentDirectory = content ?? Path.Combine(DataDirectory, "no-content"),
        });
    }

    public EngineLoop Loop { get; }

    public string DataDirectory { get; }

    public void Step(int frames = 1, float delta = 0.25f)
    {
        for (int i = 0; i < frames; i++) Loop.Step(delta);
    }

    /// <summary>Makes a content folder under the data folder with the given localisation files (language to JSON text).</summary>
    public static string ContentWith(string root, params (string Language, string Json)[] files)
    {
        var folder = Path.Combine(root, "content", "backend", "localisation");
        Directory.CreateDirectory(folder);
        foreach (var (language, json) in files) File.WriteAllText(Path.Combine(folder, language + ".json"), json);
        return Path.Combine(root, "content");
    }

    public void Dispose()
    {
        Loop.Shutdown();
        try { Directory.Delete(DataDirectory, recursive: true); } catch (IOException) { }
    }
}
