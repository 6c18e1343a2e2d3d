using System.Collections.Concurrent;
using System.Security.Cryptography;
using Brackenfall.Backend.Protocol;
using Brackenfall.Lockstep;

namespace Brackenfall.Game.Online.Backend;

/// <summary>The game's side of the backend: requests with callbacks, and pushes, all delivered on the main thread.</summary>
public interface IBackendClient
{
    /// <summary>Sends a request; <paramref name="callback"/> runs on the main thread when the reply is pumped.</summary>
    void Send(string op, string? code, BackendData attrs, Action<ReplyFrame> callback, bool durable = false, int? timeoutMs = null);

    /// <summary>Raised on the main thread for each push, once per sequence number.</summary>
    event Action<PushFrame>? PushReceived;
}

/// <summary>
/// A client of the backend over one frame channel (in-process or WebSocket). A reader thread
/// takes frames off the channel and posts replies and pushes into the <see cref="MainThreadInbox"/>;
/// nothing reaches game code until the inbox is pumped.
/// </summary>
public sealed class BackendClient : IBackendClient, IAsyncDisposable
{
    public const int DefaultTimeoutMs = 15_000;

    private sealed record Pending(long Id, string? DurableKey, Action<ReplyFrame> Callback);

    private readonly IFrameChannel _channel;
    private readonly MainThreadInbox _inbox;
    private readonly DurableOutbox? _outbox;
    private readonly ConcurrentDictionary<long, Pending> _pending = new();
    private readonly TaskCompletionSource<WelcomeFrame> _welcome = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _reader;
    private long _nextId;
    private int _disposed;
    private long _lastHandledSeq;
    private int _inFlight;
    private TaskCompletionSource _idle = NewIdle(completed: true);

    public BackendClient(IFrameChannel channel, MainThreadInbox inbox, DurableOutbox? outbox = null, long lastHandledSeq = 0)
    {
        _channel = channel;
        _inbox = inbox;
        _outbox = outbox;
        _lastHandledSeq = lastHandledSeq;
        _reader = Task.Run(ReadAllAsync);
    }

    public event Action<PushFrame>? PushReceived;

    /// <summary>Raised on the main thread with the reply of a durable request resent after a restart.</summary>
    public event Action<DurableEntry, ReplyFrame>? DurableReplied;

    /// <summary>The <c>bye</c> reason the service gave, once it has closed the channel.</summary>
    public string? ByeReason { get; private set; }

    public bool Closed { get; private set; }

    /// <summary>The highest push sequence number game code has handled.</summary>
    public long LastHandledSeq => Interlocked.Read(ref _lastHandledSeq);

    /// <summary>The service clock minus the local clock, from the welcome frame.</summary>
    public long ClockOffsetMs { get; private set; }

    /// <summary>Sends <c>hello</c> and waits for <c>welcome</c>.</summary>
    public async Task<WelcomeFrame> HelloAsync(HelloFrame hello, CancellationToken ct = default)
    {
        await _channel.WriteFrameAsync(FrameCodec.Encode(hello), ct).ConfigureAwait(false);
        var welcome = await _welcome.Task.WaitAsync(TimeSpan.FromSeconds(15), ct).ConfigureAwait(false);
        ClockOffsetMs = welcome.ServerTime - DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        return welcome;
    }

    public void Send(string op, string? code, BackendData attrs, Action<ReplyFrame> callback, bool durable = false, int? timeoutMs = null)
    {
        string? key = durable ? NewKey() : null;
        if (durable) _outbox?.Add(new DurableEntry(key!, op, code, attrs.Clone()));
        SendFrame(op, code, attrs, key, durable, callback, timeoutMs ?? DefaultTimeoutMs);
    }

    /// <summary>Sends a request with a caller-made dedupe key (a spend or claim of one user action).</summary>
    public void SendKeyed(string op, string? code, BackendData attrs, string key, Action<ReplyFrame> callback) =>
        SendFrame(op, code, attrs, key, durable: false, callback, DefaultTimeoutMs);

    /// <summary>Resends every durable request still in the outbox, with its original key (after sign-in).</summary>
    public void ResendDurable()
    {
        if (_outbox == null) return;
        foreach (var entry in _outbox.Pending)
            SendFrame(entry.Op, entry.Code, entry.Attrs, entry.Key, durable: true, reply => DurableReplied?.Invoke(entry, reply), DefaultTimeoutMs);
    }

    /// <summary>A fresh dedupe key: 16 random bytes, base64url (22 characters).</summary>
    public static string NewKey() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(16)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>Completes once every request sent so far has its reply waiting in the inbox.</summary>
    public Task WhenIdleAsync()
    {
        lock (_pending) return _idle.Task;
    }

    private void SendFrame(string op, string? code, BackendData attrs, string? key, bool durable, Action<ReplyFrame> callback, int timeoutMs)
    {
        long id = Interlocked.Increment(ref _nextId);
        lock (_pending)
        {
            if (_inFlight++ == 0) _idle = NewIdle(completed: false);
            _pending[id] = new Pending(id, durable ? key : null, callback);
        }
        var frame = new RequestFrame(id, op, code, attrs.Clone(), durable, key, timeoutMs);
        _ = WriteAsync(frame);
        _ = Task.Delay(timeoutMs, _stop.Token).ContinueWith(_ => Complete(id, Failed(id, ErrorCodes.Timeout)),
            CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
    }

    private async Task WriteAsync(Frame frame)
    {
        try
        {
            await _channel.WriteFrameAsync(FrameCodec.Encode(frame), _stop.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
    }

    private async Task ReadAllAsync()
    {
        try
        {
            while (true)
            {
                var text = await _channel.ReadFrameAsync(_stop.Token).ConfigureAwait(false);
                if (text == null) break;
                Frame frame;
                try
                {
                    frame = FrameCodec.DecodeFromService(text);
                }
                catch (FrameException e)
                {
                    // The reader stays up for the frames after it; a reply whose id shows fails its request now.
                    long? id = FrameCodec.ReplyIdOf(text);
                    Log.Warning("backend: an unreadable frame was dropped" + (id != null ? $" (the reply to request {id})" : "") + ": " + e.Message);
                    if (id is long replyId) Complete(replyId, Failed(replyId, ErrorCodes.UnreadableReply));
                    continue;
                }
                switch (frame)
                {
                    case WelcomeFrame welcome:
                        _welcome.TrySetResult(welcome);
                        break;
                    case ReplyFrame reply:
                        Complete(reply.Id, reply);
                        break;
                    case PushFrame push:
                        _inbox.Post(() => HandlePush(push));
                        break;
                    case ByeFrame bye:
                        ByeReason = bye.Reason;
                        break;
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
        Closed = true;
        _welcome.TrySetException(new IOException("the backend closed the channel" + (ByeReason != null ? $" ({ByeReason})" : "")));
        foreach (var id in _pending.Keys) Complete(id, Failed(id, ErrorCodes.Disconnected));
    }

    private void Complete(long id, ReplyFrame reply)
    {
        Pending? pending;
        lock (_pending)
        {
            if (!_pending.TryRemove(id, out pending)) return;
            _inbox.Post(() =>
            {
                // A durable request leaves the outbox only once game code has its reply; a
                // failure the service never answered (time-out, disconnect) or could not keep (its store
                // was unreachable) keeps it for a resend.
                if (pending.DurableKey != null && reply.ErrorCode is not (ErrorCodes.Timeout or ErrorCodes.Disconnected or ErrorCodes.Unavailable))
                    _outbox?.Remove(pending.DurableKey);
                pending.Callback(reply);
            });
            if (--_inFlight == 0) _idle.TrySetResult();
        }
    }

    private void HandlePush(PushFrame push)
    {
        if (push.Seq <= LastHandledSeq) return;
        PushReceived?.Invoke(push);
        Interlocked.Exchange(ref _lastHandledSeq, push.Seq);
        _ = WriteAsync(new AckFrame(push.Seq));
    }

    private static ReplyFrame Failed(long id, string code) => new(id, true, new BackendData().Set("code", code), new BackendData());

    private static TaskCompletionSource NewIdle(bool completed)
    {
        var tcs = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (completed) tcs.SetResult();
        return tcs;
    }

    /// <summary>Drops the channel (as a lost socket would); pending requests fail with "Disconnected".</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1) return;
        await _channel.CloseAsync().ConfigureAwait(false);
        await _stop.CancelAsync().ConfigureAwait(false);
        try
        {
            await _reader.ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
        await _channel.DisposeAsync().ConfigureAwait(false);
        _stop.Dispose();
    }
}
