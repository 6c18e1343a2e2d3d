namespace Brackenfall.Game.Tests.Online;

/// <summary>A fresh engine loop over a temporary data folder (removed afterwards) and a chosen content folder.</summary>
public sealed class OnlineLoop(string? content = null) : TestLoop(content)
{
    /// <summary>Makes a content folder under the data folder with the given localisation files (language to JSON text).</summary>
    public static string ContentWith(string root, params (string Language, string Json)[] files)
    {
        var folder = Path.Combine(root, "content", "backend", "localisation");
        Directory.CreateDirectory(folder);
        foreach (var (language, json) in files) File.WriteAllText(Path.Combine(folder, language + ".json"), json);
        return Path.Combine(root, "content");
    }
}
