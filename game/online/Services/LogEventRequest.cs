using Brackenfall.Backend.Protocol;
using Brackenfall.Game.Online.Backend;
using Brackenfall.Lockstep;

namespace Brackenfall.Game.Online;

/// <summary>
/// A log-event request: a short code, attributes by name, optionally durable, sent with a callback
/// that runs on the main thread. A null text attribute is left out, so the backend sees it missing.
/// </summary>
public sealed class LogEventRequest
{
    public const string Op = "log_event";

    /// <summary>The error code of a request that was never handed to a client (no connection).</summary>
    public const string NotSentCode = "NotSent";

    public string? EventKey { get; private set; }

    public BackendData Attributes { get; } = new();

    public bool Durable { get; private set; }

    public LogEventRequest SetEventKey(string code)
    {
        EventKey = code;
        return this;
    }

    public LogEventRequest SetEventAttribute(string name, string? value)
    {
        if (value == null) Attributes.Node.Remove(name);
        else Attributes.Set(name, value);
        return this;
    }

    public LogEventRequest SetEventAttribute(string name, int value)
    {
        Attributes.Set(name, value);
        return this;
    }

    public LogEventRequest SetEventAttribute(string name, long value)
    {
        Attributes.Set(name, value);
        return this;
    }

    public LogEventRequest SetEventAttribute(string name, BackendData value)
    {
        Attributes.Set(name, value.Clone());
        return this;
    }

    public LogEventRequest SetDurable(bool durable)
    {
        Durable = durable;
        return this;
    }

    /// <summary>
    /// Sends through <paramref name="client"/> (the backend client's own by default). Without a
    /// client the callback gets a "NotSent" error reply at once, so every caller's error path runs
    /// instead of waiting forever.
    /// </summary>
    public void Send(Action<BackendReply>? callback = null, IBackendClient? client = null)
    {
        client ??= GameServicesManagerModel.Backend;
        if (EventKey == null) throw new InvalidOperationException("a log-event request needs its short code");
        if (client == null)
        {
            Log.Warning($"backend: {EventKey} not sent, no connection");
            callback?.Invoke(new BackendReply(true, new BackendData().Set("code", NotSentCode), new BackendData()));
            return;
        }
        client.Send(Op, EventKey, Attributes, reply => callback?.Invoke(BackendReply.FromFrame(reply)), Durable);
    }
}
