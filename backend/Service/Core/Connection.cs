using System.Threading.Channels;
using Brackenfall.Backend.Protocol;
using Microsoft.Extensions.Logging;

namespace Brackenfall.Backend.Service;

/// <summary>
/// One client channel: waits for <c>hello</c>, then answers requests in order; once a sign-in
/// binds it, every request is attributed to that player and device.
/// <para>
/// Frames for the client wait in a queue bounded by count and bytes (<see cref="ServiceLimits"/>).
/// A client that stops reading passes the bound: it is sent <c>bye</c> "slow", what was queued
/// for it is dropped and the channel is closed, so its memory returns.
/// </para>
/// </summary>
public sealed class Connection
{
    public enum Phase { AwaitingHello, Open, Bound, Closed }

    /// <summary>How long a closing connection may take to hand its last frames (the bye) to the channel.</summary>
    private static readonly TimeSpan CloseGrace = TimeSpan.FromSeconds(2);

    private readonly BackendService _service;
    private readonly IFrameChannel _channel;
    private readonly ServiceLimits _limits;
    private readonly Channel<string> _outgoing = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Lock _queueLock = new();
    private readonly CancellationTokenSource _writeStop = new();
    private readonly ILogger _log;
    private CancellationTokenSource? _readStop;
    private int _queuedFrames;
    private long _queuedBytes;
    private bool _queueClosed;
    private bool _slow;
    private string? _byeText;
    private long _lastHeardMs;

    internal Connection(BackendService service, IFrameChannel channel, string remoteAddress, ILogger log)
    {
        _service = service;
        _channel = channel;
        _limits = service.Options.Limits;
        RemoteAddress = remoteAddress;
        _log = log;
        _lastHeardMs = service.Clock.NowMs;
    }

    public string Id { get; } = Security.Secrets.NewId();
    public string RemoteAddress { get; }
    public Phase State { get; private set; } = Phase.AwaitingHello;
    public HelloFrame? Hello { get; private set; }
    public string? PlayerId { get; private set; }
    public string? DeviceId { get; private set; }
    public string? SessionDigest { get; private set; }

    /// <summary>The service-clock time the last frame arrived (or the connection opened).</summary>
    public long LastHeardMs => Interlocked.Read(ref _lastHeardMs);

    /// <summary>Memory taken by the frames queued for the client and not yet taken by its channel.</summary>
    public long QueuedBytes
    {
        get
        {
            lock (_queueLock) return _queuedBytes;
        }
    }

    /// <summary>Queues a frame; frames leave in the order they were queued. A client past its queue bound is closed as slow.</summary>
    public void Send(Frame frame) => Enqueue(FrameCodec.Encode(frame), isBye: false);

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
        lock (_queueLock)
        {
            if (State == Phase.Closed) return;
            State = Phase.Closed;
        }
        Enqueue(FrameCodec.Encode(new ByeFrame(reason)), isBye: true);
        lock (_queueLock)
        {
            _queueClosed = true;
            _outgoing.Writer.TryComplete();
        }
        // A client that does not read would hold the last write for ever: give it a moment, then cut it.
        try
        {
            _writeStop.CancelAfter(CloseGrace);
        }
        catch (ObjectDisposedException)
        {
            // The connection has already finished.
        }
    }

    /// <summary>What a queued frame costs in memory: its text, two bytes a character.</summary>
    private static long Cost(string text) => 2L * text.Length;

    private void Enqueue(string text, bool isBye)
    {
        long bytes = Cost(text);
        bool slow = false;
        lock (_queueLock)
        {
            // Nothing follows the bye.
            if (_queueClosed || (!isBye && State == Phase.Closed)) return;
            if (!isBye && (_queuedFrames + 1 > _limits.OutgoingFramesPerConnection || _queuedBytes + bytes > _limits.OutgoingBytesPerConnection
                    || (_service.QueuedBytes + bytes > _limits.OutgoingBytesTotal && _queuedBytes > _limits.BacklogUnderPressure)))
                slow = true;
            else
            {
                _queuedFrames++;
                _queuedBytes += bytes;
                _service.AddQueued(bytes);
                if (isBye) _byeText = text;
                _outgoing.Writer.TryWrite(text);
            }
        }
        if (!slow) return;
        int frames;
        long queued;
        lock (_queueLock)
        {
            if (_slow) return;
            _slow = true;
            (frames, queued) = (_queuedFrames, _queuedBytes);
        }
        _log.LogWarning("closing a client that does not read: {Frames} frames ({Bytes} bytes) queued for it", frames, queued);
        Close(ByeReasons.Slow);
    }

    private void Taken(string text)
    {
        long bytes = Cost(text);
        lock (_queueLock)
        {
            _queuedFrames--;
            _queuedBytes -= bytes;
            _service.AddQueued(-bytes);
        }
    }

    /// <summary>Gives back what is still queued once nothing will take it (the channel has finished).</summary>
    private void ReleaseQueue()
    {
        lock (_queueLock)
        {
            while (_outgoing.Reader.TryRead(out var text))
            {
                _queuedFrames--;
                _queuedBytes -= Cost(text);
                _service.AddQueued(-Cost(text));
            }
        }
    }

    internal async Task RunAsync(CancellationToken ct)
    {
        using var readStop = CancellationTokenSource.CreateLinkedTokenSource(ct);
        _readStop = readStop;
        using var stopping = ct.Register(() => Close(ByeReasons.Shutdown));
        var writer = Task.Run(WriteAllAsync, CancellationToken.None);
        try
        {
            while (State != Phase.Closed)
            {
                var text = await _channel.ReadFrameAsync(readStop.Token).ConfigureAwait(false);
                if (text == null) break;
                Interlocked.Exchange(ref _lastHeardMs, _service.Clock.NowMs);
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
        catch (Exception e)
        {
            // A fault of the service's own: the client is told, the fault is logged without the frame.
            _log.LogError("closing a connection after a fault: {Error}", e.GetType().Name + ": " + e.Message);
            Close(ByeReasons.Protocol);
        }
        finally
        {
            lock (_queueLock)
            {
                State = Phase.Closed;
                _queueClosed = true;
                _outgoing.Writer.TryComplete();
            }
            _service.Forget(this);
            await writer.ConfigureAwait(false);
            ReleaseQueue();
            await _channel.CloseAsync().ConfigureAwait(false);
            _readStop = null;
            _writeStop.Dispose();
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

    private async Task WriteAllAsync()
    {
        try
        {
            await foreach (var text in _outgoing.Reader.ReadAllAsync(CancellationToken.None).ConfigureAwait(false))
            {
                Taken(text);
                // Once a client is found slow, what was queued for it is dropped; only the bye goes.
                if (_slow && !ReferenceEquals(text, _byeText)) continue;
                if (_writeStop.IsCancellationRequested) continue;
                await _channel.WriteFrameAsync(text, _writeStop.Token).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException)
        {
        }
        if (State == Phase.Closed)
        {
            await _channel.CloseAsync().ConfigureAwait(false);
            // The bye has gone (or could not). A client that reads answers the close and its channel
            // ends; one that does not is cut after a moment (cutting at once could drop the bye).
            try
            {
                _readStop?.CancelAfter(CloseGrace);
            }
            catch (ObjectDisposedException)
            {
            }
        }
    }
}
