using Brackenfall.Backend.Service.Storage;

namespace Brackenfall.Backend.Service;

/// <summary>
/// One feature of the service, as the feature table registers it: the folder it lives in and its
/// handler module. Its migrations are the SQL files the folder embeds under <c>Migrations/</c>.
/// </summary>
public sealed record Feature(string Folder, Func<object> Handlers)
{
    /// <summary>The feature's migrations for one store dialect, in number order.</summary>
    public IReadOnlyList<Migration> Migrations(string dialect) => MigrationFiles.Load(typeof(Feature).Assembly, Folder, dialect);
}
