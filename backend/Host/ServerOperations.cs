using Brackenfall.Backend.Service;
using Brackenfall.Backend.Service.Accounts;
using Brackenfall.Backend.Service.Seed;
using Brackenfall.Backend.Service.Storage;

namespace Brackenfall.Backend.Host;

/// <summary>
/// The server's operations besides serving: migrate the store, check the seed, back the store
/// up and give an account a role. Each writes its result as the last line; exit codes are 0 done,
/// 1 the store, seed or player could not be used, 2 a bad option (thrown as <see cref="ServerOptionsException"/>).
/// </summary>
public static class ServerOperations
{
    /// <summary>Applies every migration the store lacks (what a start does, without serving).</summary>
    public static int Migrate(ServerOptions options, TextWriter output) =>
        WithStore(options, output, "migrate", store =>
        {
            var applied = store.Migrate(FeatureTable.All.SelectMany(f => f.Migrations(store.Dialect)), SystemClock.Instance.NowMs);
            var versions = store.AppliedVersions();
            output.WriteLine(applied.Count == 0
                ? $"migrate: {store.Where} is up to date at version {versions[^1]:0000}"
                : $"migrate: applied {applied.Count} migrations ({string.Join(", ", applied.Select(v => v.ToString("0000", System.Globalization.CultureInfo.InvariantCulture)))}) to {store.Where}, now at version {versions[^1]:0000}");
            return 0;
        });

    /// <summary>Loads and checks the seed: its problems, one a line, then one result line.</summary>
    public static int SeedCheck(ServerOptions options, TextWriter output)
    {
        try
        {
            var data = SeedLoader.Load(options.SeedDirectory, options.PublicUrl ?? "http://" + options.Bind + "/", requireHttps: false);
            output.WriteLine($"seed-check: {options.SeedDirectory} is sound (version {data.Version}, build {data.Build}, {data.Languages.Count} languages, {data.Manifest.Count} bundles)");
            return 0;
        }
        catch (SeedException e)
        {
            foreach (var problem in e.Problems) output.WriteLine("seed: " + problem);
            output.WriteLine($"seed-check: {options.SeedDirectory} is broken ({e.Problems.Count} problems)");
            return 1;
        }
    }

    /// <summary>An online copy of a SQLite store; a PostgreSQL store is pointed to the server's dump tool.</summary>
    public static int Backup(ServerOptions options, string file, TextWriter output)
    {
        if (options.PostgresSettings() is { } postgres)
        {
            output.WriteLine($"backup: the store is PostgreSQL at {postgres.Where}; back it up with pg_dump --format=custom --file {file} (the password from PGPASSWORD or ~/.pgpass)");
            return 1;
        }
        return WithStore(options, output, "backup", store =>
        {
            try
            {
                store.BackupTo(file);
            }
            catch (IOException e)
            {
                output.WriteLine($"backup: not written, {e.Message}");
                return 1;
            }
            output.WriteLine($"backup: {store.Where} copied to {file} ({new FileInfo(file).Length} bytes)");
            return 0;
        });
    }

    /// <summary>Gives a player the translator or tournament host role.</summary>
    public static int Flag(ServerOptions options, string playerId, string role, TextWriter output)
    {
        if (!AccountAdmin.Roles.ContainsKey(role))
            throw new ServerOptionsException($"the role is {string.Join(" or ", AccountAdmin.Roles.Keys)}, not \"{role}\"");
        return WithStore(options, output, "admin flag", store =>
        {
            store.Migrate(FeatureTable.All.SelectMany(f => f.Migrations(store.Dialect)), SystemClock.Instance.NowMs);
            if (!AccountAdmin.Flag(store, playerId, role))
            {
                output.WriteLine($"admin flag: no player {playerId}");
                return 1;
            }
            output.WriteLine($"admin flag: {playerId} is now {role}");
            return 0;
        });
    }

    private static int WithStore(ServerOptions options, TextWriter output, string what, Func<BackendStore, int> work)
    {
        BackendStore store;
        try
        {
            store = BackendService.OpenStore(options.Backend("http://" + options.Bind + "/", requireHttps: false));
        }
        catch (StoreUnavailableException e)
        {
            output.WriteLine($"{what}: {e.Message}");
            return 1;
        }
        using (store)
        {
            try
            {
                return work(store);
            }
            catch (StoreUnavailableException e)
            {
                output.WriteLine($"{what}: {e.Message}");
                return 1;
            }
        }
    }
}
