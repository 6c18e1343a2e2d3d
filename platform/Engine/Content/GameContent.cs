namespace Brackenfall.Engine;

/// <summary>The current engine loop's content folder, for code that runs inside the loop.</summary>
public static class GameContent
{
    private static ContentLibrary Library => EngineLoop.Current.Content;

    public static T? Load<T>(string path) where T : class => Library.Load<T>(path);
    public static string? LoadText(string path) => Library.LoadText(path);
    public static byte[]? LoadBytes(string path) => Library.LoadBytes(path);
    public static bool Exists(string path) => Library.Exists(path);
}
