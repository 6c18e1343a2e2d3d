using System.Diagnostics;
using System.Reflection;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Brackenfall.Backend.Protocol;
using Brackenfall.Backend.Service.Security;
using Brackenfall.Backend.Service.Storage;
using Microsoft.Extensions.Logging;

namespace Brackenfall.Backend.Service.Dispatch;

/// <summary>
/// Finds the handler of a request, makes the checks every handler shares (signed in, rate limits,
/// attribute schema, dedupe key), runs it on the loop in one transaction and logs it redacted.
/// </summary>
public sealed partial class Dispatcher
{
    private sealed record Handler(string Name, RequestAttribute Info, AttrAttribute[] Schema, Func<RequestContext, Task<Reply>> Invoke);

    private readonly Dictionary<string, Handler> _handlers = new(StringComparer.Ordinal);
    private readonly BackendService _service;
    private readonly ILogger _log;

    internal Dispatcher(BackendService service, ILogger log)
    {
        _service = service;
        _log = log;
    }

    public IEnumerable<string> Names => _handlers.Keys;

    /// <summary>Registers every <see cref="RequestAttribute"/> method of a handler module.</summary>
    public void Register(object module)
    {
        foreach (var method in module.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            var info = method.GetCustomAttribute<RequestAttribute>();
            if (info == null) continue;
            var schema = method.GetCustomAttributes<AttrAttribute>().ToArray();
            Func<RequestContext, Task<Reply>> invoke;
            if (method.ReturnType == typeof(Reply))
            {
                var sync = method.CreateDelegate<Func<RequestContext, Reply>>(module);
                invoke = ctx => Task.FromResult(sync(ctx));
            }
            else
                invoke = method.CreateDelegate<Func<RequestContext, Task<Reply>>>(module);
            if (!_handlers.TryAdd(info.Name, new Handler(info.Name, info, schema, invoke)))
                throw new InvalidOperationException($"two handlers for \"{info.Name}\"");
        }
    }

    [GeneratedRegex(@"\A[A-Za-z0-9_-]{22}\z")]
    private static partial Regex DedupeKey();

    internal async Task<Reply> DispatchAsync(Connection connection, RequestFrame request)
    {
        var started = Stopwatch.GetTimestamp();
        string name = request.Name;
        Reply reply;
        try
        {
            reply = await CheckAndRunAsync(connection, request, name).ConfigureAwait(false);
        }
        catch (StoreUnavailableException e)
        {
            // Nothing was kept; the client may send it again (a durable request is resent by its outbox).
            _log.LogWarning("{Name} failed: {Error}", name, e.Message);
            reply = Reply.Fail(ErrorCodes.Unavailable);
        }
        catch (Exception e)
        {
            // The transaction has rolled back; the failure is logged without the request's values.
            _log.LogError("{Name} failed: {Error}", name, e.GetType().Name + ": " + e.Message);
            reply = Reply.Fail(ErrorCodes.Internal);
        }
        // Ids are logged only as one-way tags, attribute values only redacted and at debug level.
        // The op and code are the client's text: only names the service knows reach the log as they are.
        string op = request.Op is "log_event" or "challenge_event" or "property" || _handlers.ContainsKey(request.Op) ? request.Op : "(unknown)";
        string logged = _handlers.ContainsKey(name) ? name : "(unknown)";
        _log.LogInformation("request {Op} {Name} by {Player} in {Ms} ms: {Outcome}", op, logged, Secrets.LogTag(connection.PlayerId),
            (long)Stopwatch.GetElapsedTime(started).TotalMilliseconds, reply.ErrorCode ?? "ok");
        if (_log.IsEnabled(LogLevel.Debug))
            _log.LogDebug("{Name} attributes {Attrs}", logged, Redactor.Attributes(name, request.Attrs));
        return reply;
    }

    private async Task<Reply> CheckAndRunAsync(Connection connection, RequestFrame request, string name)
    {
        if (!_handlers.TryGetValue(name, out var handler)) return Reply.Fail(ErrorCodes.UnknownCode);
        if (!handler.Info.BeforeSignIn && connection.PlayerId == null) return Reply.Fail(ErrorCodes.NotAuthenticated);
        if (!_service.SessionLimiter.TryTake(connection.Id, out long wait)
            || (handler.Info.BeforeSignIn && !_service.SignInLimiter.TryTake(connection.RemoteAddress, out wait)))
        {
            var limited = Reply.Fail(ErrorCodes.RateLimited);
            limited.Errors.Set("retry_after_ms", wait);
            return limited;
        }
        foreach (var attr in handler.Schema)
            if (attr.Check(request.Attrs) != null)
                return Reply.Fail(ErrorCodes.InvalidAttribute, "attribute", attr.Name);
        string? key = request.Key;
        if (key != null && !DedupeKey().IsMatch(key)) return Reply.Fail(ErrorCodes.InvalidAttribute, "attribute", "key");
        if (request.Durable && key == null) return Reply.Fail(ErrorCodes.InvalidAttribute, "attribute", "key");

        var ctx = new RequestContext(_service, connection, request);
        if (handler.Info.OffLoop) return await handler.Invoke(ctx).ConfigureAwait(false);

        // Sign-in replies carry a session token: they are never stored for a resend.
        string? player = handler.Info.BeforeSignIn ? null : connection.PlayerId;
        string? requestHash = key != null && player != null ? RequestHash(request) : null;
        return await _service.Loop.RunAsync(scope =>
        {
            if (key != null && player != null)
            {
                var stored = scope.Shared.StoredReply(player, key);
                if (stored != null)
                {
                    // A key answers only the request it was first used for; another request under it is not run.
                    bool same = stored.Code == name && (stored.RequestHash == null || stored.RequestHash == requestHash);
                    return same ? Reply.FromStoredJson(stored.ReplyJson) : Reply.Fail(ErrorCodes.KeyReused);
                }
            }
            var result = handler.Invoke(ctx.WithScope(scope)).GetAwaiter().GetResult();
            if (key != null && player != null)
                scope.Shared.StoreReply(player, key, name, requestHash!, result.ToStoredJson(), ctx.Now);
            Audit(scope, ctx, name, result);
            return result;
        }).ConfigureAwait(false);
    }

    /// <summary>
    /// A digest of what a request asks: its op, its name and its attributes with the keys of every
    /// object in ordinal order, so the same request resent from the device's outbox digests alike.
    /// </summary>
    internal static string RequestHash(RequestFrame request)
    {
        var text = new StringBuilder().Append(request.Op).Append('\n').Append(request.Name).Append('\n');
        Canonical(request.Attrs.Node, text);
        return Secrets.Digest(text.ToString());
    }

    private static void Canonical(JsonNode? node, StringBuilder text)
    {
        switch (node)
        {
            case JsonObject o:
                text.Append('{');
                foreach (var (key, value) in o.OrderBy(p => p.Key, StringComparer.Ordinal))
                {
                    text.Append(JsonValue.Create(key).ToJsonString()).Append(':');
                    Canonical(value, text);
                    text.Append(',');
                }
                text.Append('}');
                break;
            case JsonArray a:
                text.Append('[');
                foreach (var item in a)
                {
                    Canonical(item, text);
                    text.Append(',');
                }
                text.Append(']');
                break;
            default:
                text.Append(node?.ToJsonString() ?? "null");
                break;
        }
    }

    /// <summary>One audit row per executed command, with no attribute values.</summary>
    internal static void Audit(CommandScope scope, RequestContext ctx, string name, Reply result) =>
        scope.Shared.Audit(Secrets.NewId(), ctx.Now, ctx.PlayerId, ctx.DeviceId, name, result.ErrorCode ?? "ok");
}
