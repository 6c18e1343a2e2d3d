/*
 * Loses the database connection after a command has written and checks that nothing of it stays,
 * then sends the same durable request again and expects it to take effect exactly once.
 */
using Brackenfall.Backend.Protocol;

namespace Brackenfall.Backend.Tests.Storage;

/// <summary>The database connection lost in the middle of a command.</summary>
public sealed class ConnectionLossTests
{
    [PostgresFact]
    public async Task A_command_whose_connection_is_lost_fails_as_unavailable_keeps_nothing_and_its_durable_resend_executes_once()
    {
        await using var world = await BackendWorld.StartAsync(Transport.InProcess, handlers: new TestHandlers());
        var client = await world.ClientAsync();
        await client.SignInAsync();

        var lost = await client.CallAsync("log_event", new BackendData().Set("bundle", "Spring2"), "test.lose_connection_after_write", durable: true);
        // These reads come before the resend: a null bundle and no audit row show that nothing of
        // the failed command was kept.
        string? afterLoss = await world.ScalarAsync<string>("SELECT segment_bundle FROM players");
        long auditedAfterLoss = await world.ScalarAsync<long>("SELECT COUNT(*) FROM audit_log WHERE code = 'test.lose_connection_after_write'");
        // The outbox kept the request; its resend runs on a new connection.
        var replies = new List<ReplyFrame>();
        // The handler is attached before the resend, so that the reply is in the list once the
        // pump has run.
        client.Client.DurableReplied += (_, reply) => replies.Add(reply);
        client.Client.ResendDurable();
        await client.Client.WhenIdleAsync().WaitAsync(TimeSpan.FromSeconds(10));
        client.Inbox.Pump();

        Assert.Equal(ErrorCodes.Unavailable, lost.ErrorCode);
        Assert.Null(afterLoss);
        Assert.Equal(0L, auditedAfterLoss);
        // A single successful reply, the stored bundle and one audit row together show one
        // execution.
        Assert.False(Assert.Single(replies).Error);
        Assert.Equal("Spring2", await world.ScalarAsync<string>("SELECT segment_bundle FROM players"));
        Assert.Equal(1L, await world.ScalarAsync<long>("SELECT COUNT(*) FROM audit_log WHERE code = 'test.lose_connection_after_write'"));
    }
}
