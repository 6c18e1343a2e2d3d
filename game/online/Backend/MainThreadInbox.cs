using System.Collections.Concurrent;

namespace Brackenfall.Game.Online.Backend;

/// <summary>
/// Where the backend's replies and pushes wait for the main thread: transports post into it from
/// their own threads, and the engine drains it once per frame. Game code is only ever called from
/// <see cref="Pump"/>.
/// </summary>
public sealed class MainThreadInbox
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public int Count => _queue.Count;

    public void Post(Action action) => _queue.Enqueue(action);

    /// <summary>Runs everything posted so far, in order; answers how many ran.</summary>
    public int Pump()
    {
        int ran = 0;
        int limit = _queue.Count;
        while (ran < limit && _queue.TryDequeue(out var action))
        {
            action();
            ran++;
        }
        return ran;
    }
}
