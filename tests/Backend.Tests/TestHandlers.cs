using Brackenfall.Backend.Protocol;
using Brackenfall.Backend.Service;
using Brackenfall.Backend.Service.Dispatch;

namespace Brackenfall.Backend.Tests;

/// <summary>Handlers only the tests register: a push source, a large reply and handlers that fail after writing.</summary>
public sealed class TestHandlers
{
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, bool> _lost = new(StringComparer.Ordinal);

    [Request("test.push")]
    [Attr("n", AttrType.Int, Required = true)]
    private Reply Push(RequestContext ctx)
    {
        ctx.Tx.PushToPlayer(ctx.PlayerId!, PushKinds.Script, new BackendData().Set("ext", "TEST").Set("n", ctx.Attrs.GetInt("n")!.Value), TimeSpan.FromDays(7));
        return Reply.Ok();
    }

    /// <summary>Pushes to the player from outside any request (as a timer or another player would).</summary>
    public static Task PushAsync(BackendService service, string playerId, int n, TimeSpan ttl) =>
        service.Loop.RunAsync(scope =>
        {
            scope.PushToPlayer(playerId, PushKinds.Script, new BackendData().Set("ext", "TEST").Set("n", n), ttl);
            return 0;
        });

    /// <summary>A large reply (as the full game properties are), answered off the loop.</summary>
    [Request("test.big", OffLoop = true)]
    [Attr("chars", AttrType.Int, Required = true, Min = 1, Max = 4 * 1024 * 1024)]
    private Task<Reply> Big(RequestContext ctx) =>
        Task.FromResult(Reply.Ok(new BackendData().Set("blob", new string('x', ctx.Attrs.GetInt("chars")!.Value))));

    [Request("test.fail_after_write")]
    private Reply FailAfterWrite(RequestContext ctx)
    {
        ctx.Tx.Execute("UPDATE players SET segment_bundle = 'written' WHERE player_id = @p", ("p", ctx.PlayerId));
        ctx.Tx.PushToPlayer(ctx.PlayerId!, PushKinds.Script, new BackendData().Set("ext", "TEST"), TimeSpan.FromDays(7));
        throw new InvalidOperationException("a handler fault after its writes");
    }

    /// <summary>
    /// PostgreSQL only: writes, then its database connection is cut (the server ends the session)
    /// before the command can commit; the player's next call goes through.
    /// </summary>
    [Request("test.lose_connection_after_write")]
    [Attr("bundle", AttrType.String, Required = true)]
    private Reply LoseConnectionAfterWrite(RequestContext ctx)
    {
        ctx.Tx.Execute("UPDATE players SET segment_bundle = @b WHERE player_id = @p", ("b", ctx.Attrs.GetString("bundle")), ("p", ctx.PlayerId));
        if (_lost.TryAdd(ctx.PlayerId!, true)) ctx.Tx.Scalar<object>("SELECT pg_terminate_backend(pg_backend_pid())");
        return Reply.Ok();
    }
}
