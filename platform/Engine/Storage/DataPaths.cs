namespace Brackenfall.Engine;

/// <summary>Where the game keeps the player's files.</summary>
public static class DataPaths
{
    /// <summary>Environment variable naming another data folder (tests and CI point it at a temporary one).</summary>
    public const string DataDirectoryVariable = "BRACKENFALL_DATA_DIR";

    /// <summary>The current engine loop's persistent data folder (made when first asked for).</summary>
    public static string PersistentDataPath => EngineLoop.Current.PersistentDataPath;

    /// <summary>Environment variable naming another content folder.</summary>
    public const string ContentDirectoryVariable = "BRACKENFALL_CONTENT_DIR";

    /// <summary>
    /// The persistent data folder: the <see cref="DataDirectoryVariable"/> folder when set, else
    /// "Brackenfall" in the user's local application data folder. Not created here.
    /// </summary>
    public static string DefaultPersistentDataPath()
    {
        var overridden = Environment.GetEnvironmentVariable(DataDirectoryVariable);
        if (!string.IsNullOrWhiteSpace(overridden)) return Path.GetFullPath(overridden);
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(local)) local = Path.Combine(AppContext.BaseDirectory, "userdata");
        return Path.Combine(local, "Brackenfall");
    }

    /// <summary>
    /// The content folder: the <see cref="ContentDirectoryVariable"/> folder when set, else the
    /// "content" folder beside the program, else the nearest "content" folder above it (a
    /// developer's checkout). Null when there is none.
    /// </summary>
    public static string? DefaultContentPath()
    {
        var overridden = Environment.GetEnvironmentVariable(ContentDirectoryVariable);
        if (!string.IsNullOrWhiteSpace(overridden)) return Path.GetFullPath(overridden);
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(candidate)) return candidate;
        }
        return null;
    }
}
