using System.Threading.Channels;
using Brackenfall.Backend.Protocol;
using Microsoft.Extensions.Logging;

namespace Brackenfall.Backend.Service;

/// <summary>
/// One client channel: waits for <c>hello</c>, then answers requests in order; once a sign-in
/// binds it, every request is attributed to that player and device.
/// </summary>
public sealed class Connection
{
    public enum Phase { AwaitingHello, Open, Bound, Closed }

    private readonly BackendService _service;
    private readonly IFrameChannel _channel;
    private readonly Channel<string> _outgoing = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });
    private readonly ILogger _log;

    internal Connection(BackendService service, IFrameChannel channel, string remoteAddress, ILogger log)
    {
        _service = service;
        _channel = channel;
        RemoteAddress = remoteAddress;
        _log = log;
    }

    public string Id { get; } = Security.Secrets.NewId();
    public string RemoteAddress { get; }
    public Phase State { get; private set; } = Phase.AwaitingHello;
    public HelloFrame? Hello { get; private set; }
    public string? PlayerId { get; private set; }
    public string? DeviceId { get; private set; }
    public string? SessionDigest { get; private set; }

    /// <summary>Queues a frame; frames leave in the order they were queued.</summary>
    public void Send(Frame frame) => _outgoing.Writer.TryWrite(FrameCodec.Encode(frame));

    /// <summary>Binds the connection to a session (after the sign-in has committed).</summary>
    internal void Bind(string playerId, string deviceId, string sessionDigest)
    {
        PlayerId = playerId;
        DeviceId = deviceId;
        SessionDigest = sessionDigest;
        State = Phase.Bound;
    }

    /// <summary>Sends <c>bye</c> and closes.</summary>
    public void Close(string reason)
    {
        if (State == Phase.Closed) return;
        State = Phase.Closed;
        Send(new ByeFrame(reason));
        _outgoing.Writer.TryComplete();
    }

    internal async Task RunAsync(CancellationToken ct)
    {
        var writer = Task.Run(() => WriteAllAsync(ct), CancellationToken.None);
        try
        {
            while (State != Phase.Closed)
            {
                var text = await _channel.ReadFrameAsync(ct).ConfigureAwait(false);
                if (text == null) break;
                Frame frame;
                try
                {
                    frame = FrameCodec.DecodeFromClient(text);
                }
                catch (FrameException e)
                {
                    _log.LogInformation("closing a connection: {Problem}", e.Message.Length > 80 ? e.Message[..80] : e.Message);
                    Close(ByeReasons.Protocol);
                    break;
                }
                await HandleAsync(frame).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException)
        {
            Close(ByeReasons.Shutdown);
        }
        finally
        {
            if (State != Phase.Closed)
            {
                State = Phase.Closed;
                _outgoing.Writer.TryComplete();
            }
            _service.Forget(this);
            await writer.ConfigureAwait(false);
            await _channel.CloseAsync().ConfigureAwait(false);
        }
    }

    private async Task HandleAsync(Frame frame)
    {
        switch (frame)
        {
            case HelloFrame hello when State == Phase.AwaitingHello:
                if (hello.Proto != GameVersion.Protocol)
                {
                    Close(ByeReasons.Protocol);
                    return;
                }
                Hello = hello;
                State = Phase.Open;
                Send(new WelcomeFrame(GameVersion.Protocol, _service.Clock.NowMs, "resumable"));
                return;
            case RequestFrame request when State == Phase.AwaitingHello:
                Send(Reply.Fail(ErrorCodes.HelloRequired).ToFrame(request.Id));
                return;
            case RequestFrame request:
                var reply = await _service.Dispatcher.DispatchAsync(this, request).ConfigureAwait(false);
                if (State != Phase.Closed) Send(reply.ToFrame(request.Id));
                return;
            case AckFrame ack when DeviceId != null:
                await _service.AcknowledgeAsync(DeviceId, ack.Seq).ConfigureAwait(false);
                return;
            case AckFrame:
                return;
            default:
                // A second hello, or a frame only the service sends.
                Close(ByeReasons.Protocol);
                return;
        }
    }

    private async Task WriteAllAsync(CancellationToken ct)
    {
        try
        {
            await foreach (var text in _outgoing.Reader.ReadAllAsync(CancellationToken.None).ConfigureAwait(false))
                await _channel.WriteFrameAsync(text, ct).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
        if (State == Phase.Closed) await _channel.CloseAsync().ConfigureAwait(false);
    }
}
