/*
 * Starts server A, lets it take the timer lease, then starts server B on the same database and
 * kills A while a client is sending durable counter events. It measures how long B needs to take
 * the lease and compares the replies received with the rows stored. A second client over the same
 * outbox file then resends to B what was left unanswered. The final sum must equal the number
 * sent, which rules out both lost and doubled writes. The small helpers at the end poll and query
 * PostgreSQL directly, outside the servers.
 */
using System.Diagnostics;
using Brackenfall.Backend.Protocol;
using Brackenfall.Backend.Service.Storage;
using Brackenfall.Game.Online.Backend;
using Npgsql;
using Xunit.Abstractions;

namespace Brackenfall.Backend.Tests.Host;

/// <summary>Two server processes over one PostgreSQL database; one is killed with SIGKILL mid-burst.</summary>
public sealed class InstanceKillTests(ITestOutputHelper output)
{
    // The timer-job lease's advisory lock key, as the server's view of locks splits it.
    private const string HolderSql =
        "SELECT a.application_name FROM pg_locks l JOIN pg_stat_activity a ON a.pid = l.pid " +
        "WHERE l.locktype = 'advisory' AND l.granted AND l.classid = 16966 AND l.objid = 1598705474";

    [PostgresFact]
    public async Task The_timer_lease_moves_within_5_s_of_a_kill_and_no_acknowledged_durable_write_is_lost()
    {
        var database = TestStores.NewDatabase(out string name);
        var data = Path.Combine(Path.GetTempPath(), "bf-kill-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            using var a = await ServerProcess.StartAsync(database, Path.Combine(data, "a"));
            // B starts only once A holds the lease; otherwise B might take it first and the kill
            // would move nothing.
            await UntilAsync(async () => await HolderAsync(database) == "brackenfall/" + a.Instance, TimeSpan.FromSeconds(10));
            using var b = await ServerProcess.StartAsync(database, Path.Combine(data, "b"));

            var device = new TestDevice(data);
            int acknowledged = 0;
            const int sent = 60;
            var inbox = new MainThreadInbox();
            var client = new BackendClient(await WebSocketTransport.ConnectAsync(a.WebSocket), inbox, new DurableOutbox(device.OutboxPath));
            await client.HelloAsync(new HelloFrame(GameVersion.Protocol, GameVersion.Client, 7, "PC", "desktop", "en"));
            var signedIn = new List<ReplyFrame>();
            client.Send("auth.device", null, device.Fields(), signedIn.Add);
            await client.WhenIdleAsync().WaitAsync(TimeSpan.FromSeconds(20));
            inbox.Pump();
            Assert.False(Assert.Single(signedIn).Error);

            // A burst of durable counter writes (under the session rate limit); A dies halfway through.
            var killed = Stopwatch.StartNew();
            for (int i = 0; i < sent; i++)
            {
                // Counts successful replies alone. The callbacks run from inbox.Pump, so the loop
                // has to pump for the number to grow.
                client.Send("log_event", "BF_Event_Count", new BackendData().Set("Event_code", "burst").Set("Event_amount", 1),
                    reply => acknowledged += reply.Error ? 0 : 1, durable: true);
                // With 60 to send, this is true at i = 30, just after the 31st send, leaving 29 to
                // go out towards a dead server.
                if (i == sent / 2)
                {
                    a.Kill();
                    killed.Restart();
                }
                await Task.Delay(30);
                inbox.Pump();
            }
            // The wait allows 10 s although the limit checked below is 5 s, so a slow handover is
            // reported with its time. The burst finishes first: 30 pauses of 30 ms put at least
            // 0.9 s into the measured time.
            await UntilAsync(async () => await HolderAsync(database) == "brackenfall/" + b.Instance, TimeSpan.FromSeconds(10));
            var moved = killed.Elapsed;
            await client.WhenIdleAsync().WaitAsync(TimeSpan.FromSeconds(20));
            inbox.Pump();
            await client.DisposeAsync();
            // A is dead and B has had no client yet, so these are the writes A managed to store.
            long storedAtKill = await CountAsync(database);

            // The device reconnects to B; its outbox resends what was never answered.
            var again = new BackendClient(await WebSocketTransport.ConnectAsync(b.WebSocket), inbox, new DurableOutbox(device.OutboxPath));
            await again.HelloAsync(new HelloFrame(GameVersion.Protocol, GameVersion.Client, 7, "PC", "desktop", "en"));
            again.Send("auth.device", null, device.Fields(), _ => { });
            await again.WhenIdleAsync().WaitAsync(TimeSpan.FromSeconds(20));
            // Comes after the sign-in has been answered, because the resent events need a session
            // on B.
            again.ResendDurable();
            await again.WhenIdleAsync().WaitAsync(TimeSpan.FromSeconds(20));
            inbox.Pump();
            await again.DisposeAsync();

            output.WriteLine($"lease moved {moved.TotalMilliseconds:0} ms after the kill; {acknowledged} acknowledged, {storedAtKill} stored at the kill, {sent} sent");
            Assert.True(moved < TimeSpan.FromSeconds(5), $"the lease moved after {moved.TotalSeconds:0.0} s");
            // Both bounds are strict: none or all acknowledged would mean that the kill did not
            // fall inside the burst.
            Assert.True(acknowledged > 0 && acknowledged < sent, $"{acknowledged} of {sent} acknowledged before and after the kill");
            // Stored may exceed acknowledged, since A can save a write and die before its reply
            // arrives. With 30 acknowledged and 31 stored, 30 are resent and one of them must not
            // be counted again.
            Assert.True(storedAtKill >= acknowledged, $"{acknowledged} acknowledged, {storedAtKill} stored");
            // After the resend every write is stored exactly once.
            Assert.Equal(sent, await CountAsync(database));
            // Opens the outbox afresh from its file, so this checks what is on disk and not what a
            // client remembers.
            Assert.Empty(new DurableOutbox(device.OutboxPath).Pending);
        }
        finally
        {
            // Both server processes were declared inside the try block and are disposed before
            // this runs, so they no longer use the database.
            TestStores.DropDatabase(name);
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// Tests the condition at least once and looks at the deadline only after a failed try, so it
    /// may overrun the limit by one query and a 50 ms pause.
    /// </summary>
    private static async Task UntilAsync(Func<Task<bool>> condition, TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        while (!await condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the condition never held");
            await Task.Delay(50);
        }
    }

    /// <summary>
    /// Gives null while nobody holds the lock, which equals neither server's name, so the polling
    /// goes on.
    /// </summary>
    private static async Task<string?> HolderAsync(PostgresSettings database) => await ScalarAsync(database, HolderSql) as string;

    /// <summary>
    /// COALESCE turns the sum over no rows into 0. PostgreSQL widens SUM, to numeric for a bigint
    /// column for example, so the value is converted instead of cast.
    /// </summary>
    private static async Task<long> CountAsync(PostgresSettings database) =>
        await ScalarAsync(database, "SELECT COALESCE(SUM(events), 0) FROM event_counters WHERE code = 'burst'") is { } n ? Convert.ToInt64(n, System.Globalization.CultureInfo.InvariantCulture) : 0;

    private static async Task<object?> ScalarAsync(PostgresSettings database, string sql)
    {
        // Without pooling the connection really closes after each query, so none is left idle to
        // block dropping the database.
        await using var connection = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(database.ConnectionString) { Password = database.Password, Pooling = false }.ConnectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        return await command.ExecuteScalarAsync();
    }
}
