using Brackenfall.Backend.Protocol;

namespace Brackenfall.Backend.Service.Dispatch;

/// <summary>Everything a handler sees of one request: who sent it, its attributes, the store and the pushes.</summary>
public sealed class RequestContext
{
    internal RequestContext(BackendService service, Connection connection, RequestFrame request)
    {
        Service = service;
        Connection = connection;
        Request = request;
    }

    public BackendService Service { get; }
    public Connection Connection { get; }
    public RequestFrame Request { get; }
    public BackendData Attrs => Request.Attrs;
    public long Now => Service.Clock.NowMs;

    /// <summary>The signed-in player (S); null before sign-in. Never read from an attribute.</summary>
    public string? PlayerId => Connection.PlayerId;

    /// <summary>The signed-in device (D).</summary>
    public string? DeviceId => Connection.DeviceId;

    /// <summary>The open transaction of a handler that runs on the loop.</summary>
    public CommandScope Tx => _scope ?? throw new InvalidOperationException("no transaction: the handler runs off the loop");

    private CommandScope? _scope;

    internal RequestContext WithScope(CommandScope? scope)
    {
        _scope = scope;
        return this;
    }
}
