/*
 * Runs the migrations against real databases: a temporary SQLite file, a throwaway PostgreSQL
 * database, and a whole world started from the script of an older store. Each store is given the
 * feature table's migrations in its own dialect, and Migrate returns what it applied, so an empty
 * result means nothing was left to do. The test of clashing numbers needs no store and only calls
 * MigrationFiles.InOrder. Tests that make a file or database themselves remove it in a finally
 * block.
 */
using Brackenfall.Backend.Protocol;
using Brackenfall.Backend.Service;
using Brackenfall.Backend.Service.Storage;

namespace Brackenfall.Backend.Tests.Storage;

/// <summary>The migration runner: from empty, on a store older code made, and with numbers that clash.</summary>
public sealed class MigrationTests
{
    /// <summary>
    /// The sequence follows the feature table and promises no version order, so the comparisons
    /// below sort it first.
    /// </summary>
    private static IEnumerable<Migration> Every(string dialect) => FeatureTable.All.SelectMany(f => f.Migrations(dialect));

    [Fact]
    public void Migrations_from_empty_are_idempotent()
    {
        // A fresh GUID names a file that does not exist yet, so the store starts empty and
        // parallel runs do not share it.
        var path = Path.Combine(Path.GetTempPath(), "bf-migrate-" + Guid.NewGuid().ToString("N") + ".db");
        try
        {
            using (var store = BackendStore.OpenSqlite(path))
            {
                Assert.NotEmpty(store.Migrate(Every(store.Dialect), 1));
                Assert.Empty(store.Migrate(Every(store.Dialect), 2));
            }
            // Opening the file again shows that the record of applied migrations lives in the
            // database and not in the store object.
            using (var reopened = BackendStore.OpenSqlite(path))
                Assert.Empty(reopened.Migrate(Every(reopened.Dialect), 3));
        }
        finally
        {
            // Pooled connections can keep the file open after the store is disposed, and on
            // Windows the delete would then fail.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            File.Delete(path);
        }
    }

    [PostgresFact]
    public async Task Migrations_from_empty_are_idempotent_on_postgres_and_two_instances_starting_at_once_apply_each_once()
    {
        var database = TestStores.NewDatabase(out string name);
        try
        {
            // Two instances start together over an empty database: one migrates, the other waits and finds nothing left.
            var runs = Enumerable.Range(0, 2).Select(i => Task.Run(() =>
            {
                // Each task opens a store of its own on a pool thread, so the two synchronous
                // Migrate calls can overlap.
                using var store = BackendStore.OpenPostgres(database, "migrate-" + i);
                return store.Migrate(Every(store.Dialect), 1);
            })).ToList();
            var applied = await Task.WhenAll(runs);
            using var again = BackendStore.OpenPostgres(database, "migrate-again");

            // The two results are joined because either instance may win: a migration applied
            // twice would appear twice, and one that was skipped would be missing.
            Assert.Equal(Every(again.Dialect).Select(m => m.Version).Order(), applied.SelectMany(a => a).Order());
            Assert.Empty(again.Migrate(Every(again.Dialect), 2));
            // The right side is not sorted here, so AppliedVersions has to return the versions in
            // ascending order.
            Assert.Equal(Every(again.Dialect).Select(m => m.Version).Order(), again.AppliedVersions());
        }
        finally
        {
            TestStores.DropDatabase(name);
        }
    }

    [Fact]
    public async Task A_store_made_when_the_migrations_were_0001_and_0028_upgrades_and_its_player_carries_on()
    {
        var script = await File.ReadAllTextAsync(Path.Combine(AppContext.BaseDirectory, "Fixtures", "stores", "migrated-to-0028.sql"));
        await using var world = await BackendWorld.StartAsync(Transport.InProcess, storeScript: script);
        // These values must match a device in the script; otherwise the sign-in would not find the
        // old player.
        var device = new BackendData().Set("device_id", "fixture-device-0001")
            .Set("device_secret", "fixture-device-secret-0123456789abcdef").Set("device_kind", "desktop");

        var byDevice = await (await world.ClientAsync()).CallAsync("auth.device", device);
        var byPassword = await world.ClientAsync();
        // The clone keeps the user name and password out of the device data shared with the first
        // sign-in.
        var signedIn = await byPassword.CallAsync("auth.password", device.Clone().Set("user_name", "oldtimer").Set("password", "an old password here"));
        // A batch of 3 events at 15 each adds 3 to the event count and 3 x 15 = 45 to the total.
        var counted = await byPassword.EventAsync("BF_Event_Count", new BackendData()
            .Set("Event_code", "in_game_combo").Set("Event_amount", 15).Set("Event_batch", 3), durable: true);

        // Nothing ran again; only the migrations numbered after 0028 were added.
        var versions = await world.QueryAsync("SELECT version FROM schema_version ORDER BY version", r => r.GetInt64(0));
        Assert.Equal([1L, 28L], versions.Take(2));
        Assert.All(versions.Skip(2), v => Assert.True(v > 28, $"migration {v} ran on a store that had 1 and 28"));
        // A missing new_player reads as true, so a reply without the field fails instead of
        // passing as an old player.
        Assert.Equal(("c3e0231723e129b479450653", false), (byDevice.Data.GetString("player_id"), byDevice.Data.GetBool("new_player") ?? true));
        Assert.False(signedIn.Error, signedIn.Errors.ToJson());
        Assert.Equal("c3e0231723e129b479450653", signedIn.Data.GetString("player_id"));
        Assert.False(counted.Error, counted.Errors.ToJson());
        // The old row grew (3 + 3 events, 45 + 45), and the older columns kept their values.
        Assert.Equal("6,90", await world.ScalarAsync<string>("SELECT events || ',' || total FROM event_counters WHERE code = 'in_game_combo'"));
        Assert.Equal("Old Timer,Spring2,5", await world.ScalarAsync<string>("SELECT display_name || ',' || segment_bundle || ',' || tut_progress FROM players"));
        // The older account got the start grants at its first sign-in on this build, once.
        var account = await byPassword.CallAsync("account.details");
        Assert.Equal(2000, account.Data.GetObject("currencies")!.GetLong("BF_Coin"));
        Assert.Equal(1, (long)account.Data.GetObject("script_data")!.Node["char_vgoods"]![0]!["vgood"]!);
        // Two sign-ins have happened by now, so start grants paid again at the second would show
        // up as more than 7 rows.
        Assert.Equal(7, await world.ScalarAsync<long>("SELECT COUNT(*) FROM ledger"));
    }

    [Fact]
    public void Two_migrations_with_one_number_are_refused_naming_both_files()
    {
        // Version 1 stands between the two 29s, so the clash has to be found even when the equal
        // numbers are not neighbours in the input.
        var clash = new[]
        {
            new Migration(29, "Chests/Migrations/0029_chests.sql", "SELECT 1"),
            new Migration(1, "Accounts/Migrations/0001_accounts.sql", "SELECT 1"),
            new Migration(29, "Teams/Migrations/0029_teams.sql", "SELECT 1"),
        };

        var refused = Assert.Throws<InvalidOperationException>(() => MigrationFiles.InOrder(clash));

        Assert.Contains("0029_chests.sql", refused.Message);
        Assert.Contains("0029_teams.sql", refused.Message);
    }
}
