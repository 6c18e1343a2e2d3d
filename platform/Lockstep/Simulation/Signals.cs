namespace Brackenfall.Lockstep;

/// <summary>
/// Base of every signal interface: a synchronous call from a frame into each system implementing
/// the interface, made only while that system's bit is set in the frame's enabled-systems set.
/// </summary>
public interface ISignal
{
    int RuntimeIndex { get; }
}

public static class SignalArrays
{
    /// <summary>The systems implementing <typeparamref name="T"/>, in schedule order.</summary>
    public static T[] Build<T>(SystemBase[] systems) where T : class, ISignal
    {
        int count = 0;
        foreach (var system in systems)
            if (system is T) count++;
        var result = new T[count];
        int n = 0;
        foreach (var system in systems)
            if (system is T signal) result[n++] = signal;
        return result;
    }
}

/// <summary>The systems of a signal array whose bit is set in the frame's enabled-systems set, in schedule order.</summary>
public readonly struct EnabledSignalSystems<T> where T : class, ISignal
{
    private readonly T[] _systems;
    private readonly FrameBase _frame;

    public EnabledSignalSystems(T[] systems, FrameBase frame)
    {
        _systems = systems;
        _frame = frame;
    }

    public Enumerator GetEnumerator() => new(_systems, _frame);

    public struct Enumerator
    {
        private readonly T[] _systems;
        private readonly FrameBase _frame;
        private int _index;

        internal Enumerator(T[] systems, FrameBase frame)
        {
            _systems = systems;
            _frame = frame;
            _index = -1;
        }

        public readonly T Current => _systems[_index];

        public bool MoveNext()
        {
            while (++_index < _systems.Length)
                if (_frame.IsSystemEnabled(_systems[_index].RuntimeIndex)) return true;
            return false;
        }
    }
}
