/*
 * Records each request in order and leaves its callback pending until a test calls Ok or Fail on
 * the entry. Install places the fake in the engine's current online state.
 */
using Brackenfall.Engine;
using Brackenfall.Backend.Protocol;
using Brackenfall.Game.Online;
using Brackenfall.Game.Online.Backend;

namespace Brackenfall.Tests.Support;

/// <summary>A backend client that keeps every request and answers only when the test says so.</summary>
public sealed class FakeBackend : IBackendClient
{
    public sealed record Sent(string Op, string? Code, BackendData Attrs, bool Durable, Action<ReplyFrame> Callback)
    {
        public void Ok(BackendData? data = null) => Callback(new ReplyFrame(0, false, new BackendData(), data ?? new BackendData()));

        /// <summary>
        /// The code travels in the reply's third argument under "code", and the data stays empty.
        /// </summary>
        public void Fail(string code) => Callback(new ReplyFrame(0, true, new BackendData().Set("code", code), new BackendData()));
    }

    /// <summary>A fake backend the game's services send through.</summary>
    public static FakeBackend Install()
    {
        var backend = new FakeBackend();
        EngineLoop.Current.State.Get<OnlineState>().backend = backend;
        return backend;
    }

    public List<Sent> Requests { get; } = [];

    /// <summary>
    /// Subscribing does nothing, so no push is ever delivered.
    /// </summary>
    public event Action<PushFrame>? PushReceived { add { } remove { } }

    /// <summary>
    /// Attributes are cloned when sent; timeoutMs is ignored, so an unanswered request never times
    /// out.
    /// </summary>
    public void Send(string op, string? code, BackendData attrs, Action<ReplyFrame> callback, bool durable = false, int? timeoutMs = null) =>
        Requests.Add(new Sent(op, code, attrs.Clone(), durable, callback));
}
