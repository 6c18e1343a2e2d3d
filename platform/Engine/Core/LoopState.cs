namespace Brackenfall.Engine;

/// <summary>
/// The typed state of one engine loop: one instance of each state class, made when first asked
/// for and dropped with the loop. Long-lived services keep their app-wide fields here instead of
/// in statics, so loops side by side (tests in parallel) never see each other's state. Safe to
/// ask from any thread.
/// </summary>
public sealed class LoopState
{
    private readonly Dictionary<Type, object> _states = new();

    /// <summary>This loop's instance of <typeparamref name="T"/>, made on first use.</summary>
    public T Get<T>() where T : class, new()
    {
        lock (_states)
        {
            if (_states.TryGetValue(typeof(T), out var state)) return (T)state;
        }

        // Made outside the lock: a state class may ask for another one while it is made.
        var made = new T();
        lock (_states)
        {
            return (T)(_states.TryAdd(typeof(T), made) ? made : _states[typeof(T)]);
        }
    }

    /// <summary>Drops this loop's instance of <typeparamref name="T"/>; the next <see cref="Get{T}"/> makes a fresh one.</summary>
    public void Reset<T>() where T : class, new()
    {
        lock (_states) _states.Remove(typeof(T));
    }
}
