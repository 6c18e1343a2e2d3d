namespace Brackenfall.Backend.Service;

/// <summary>The service inside the game process: a store file in the data folder and no socket.</summary>
public static class EmbeddedBackend
{
    public const string DatabaseFile = "backend.db";

    public static BackendService Start(string dataDirectory, string seedDirectory, IClock? clock = null) =>
        BackendService.Start(new BackendOptions
        {
            DatabasePath = Path.Combine(dataDirectory, DatabaseFile),
            SeedDirectory = seedDirectory,
            Clock = clock ?? SystemClock.Instance,
        });
}
