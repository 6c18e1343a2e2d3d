using System.Collections;

namespace Brackenfall.Lockstep;

/// <summary>
/// An immutable map: storing or removing returns a new map and leaves the old one as it was, so a
/// frame copied earlier keeps seeing the entries it had. Entries are kept sorted by key and
/// enumerate in ascending key order, identically on every peer. Built for a handful of entries
/// (one per player): a store copies the two small arrays.
/// </summary>
public sealed class PersistentMap<TKey, TValue> : IReadOnlyCollection<KeyValuePair<TKey, TValue>>
    where TKey : notnull, IComparable<TKey>
{
    public static readonly PersistentMap<TKey, TValue> Empty = new([], []);

    private readonly TKey[] _keys;
    private readonly TValue[] _values;

    private PersistentMap(TKey[] keys, TValue[] values)
    {
        _keys = keys;
        _values = values;
    }

    public int Count => _keys.Length;

    public bool IsEmpty => _keys.Length == 0;

    /// <summary>The value stored under <paramref name="key"/>; raises <see cref="KeyNotFoundException"/> when there is none.</summary>
    public TValue this[TKey key] =>
        TryGetValue(key, out var value) ? value : throw new KeyNotFoundException($"No entry under key {key}.");

    public bool ContainsKey(TKey key) => IndexOf(key) >= 0;

    public bool TryGetValue(TKey key, out TValue value)
    {
        int index = IndexOf(key);
        if (index >= 0)
        {
            value = _values[index];
            return true;
        }
        value = default!;
        return false;
    }

    /// <summary>A map with <paramref name="value"/> under <paramref name="key"/>, replacing any earlier value.</summary>
    public PersistentMap<TKey, TValue> SetItem(TKey key, TValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        int index = IndexOf(key);
        if (index >= 0)
        {
            var values = (TValue[])_values.Clone();
            values[index] = value;
            return new PersistentMap<TKey, TValue>(_keys, values);
        }
        return Insert(~index, key, value);
    }

    /// <summary>A map with a new entry; raises <see cref="ArgumentException"/> when the key is already present.</summary>
    public PersistentMap<TKey, TValue> Add(TKey key, TValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        int index = IndexOf(key);
        if (index >= 0) throw new ArgumentException($"An entry under key {key} already exists.", nameof(key));
        return Insert(~index, key, value);
    }

    /// <summary>A map without the entry under <paramref name="key"/>; this map itself when there is none.</summary>
    public PersistentMap<TKey, TValue> Remove(TKey key)
    {
        int index = IndexOf(key);
        if (index < 0) return this;
        if (_keys.Length == 1) return Empty;
        var keys = new TKey[_keys.Length - 1];
        var values = new TValue[_keys.Length - 1];
        Array.Copy(_keys, 0, keys, 0, index);
        Array.Copy(_values, 0, values, 0, index);
        Array.Copy(_keys, index + 1, keys, index, keys.Length - index);
        Array.Copy(_values, index + 1, values, index, values.Length - index);
        return new PersistentMap<TKey, TValue>(keys, values);
    }

    private PersistentMap<TKey, TValue> Insert(int index, TKey key, TValue value)
    {
        var keys = new TKey[_keys.Length + 1];
        var values = new TValue[_keys.Length + 1];
        Array.Copy(_keys, 0, keys, 0, index);
        Array.Copy(_values, 0, values, 0, index);
        keys[index] = key;
        values[index] = value;
        Array.Copy(_keys, index, keys, index + 1, _keys.Length - index);
        Array.Copy(_values, index, values, index + 1, _values.Length - index);
        return new PersistentMap<TKey, TValue>(keys, values);
    }

    // Binary search: the entry's index, or the bitwise complement of where it would be inserted.
    private int IndexOf(TKey key)
    {
        int low = 0;
        int high = _keys.Length - 1;
        while (low <= high)
        {
            int mid = (low + high) >>> 1;
            int order = _keys[mid].CompareTo(key);
            if (order == 0) return mid;
            if (order < 0) low = mid + 1;
            else high = mid - 1;
        }
        return ~low;
    }

    /// <summary>Entries in ascending key order; the struct enumerator does not allocate.</summary>
    public Enumerator GetEnumerator() => new(this);

    IEnumerator<KeyValuePair<TKey, TValue>> IEnumerable<KeyValuePair<TKey, TValue>>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<KeyValuePair<TKey, TValue>>
    {
        private readonly PersistentMap<TKey, TValue> _map;
        private int _index;

        internal Enumerator(PersistentMap<TKey, TValue> map)
        {
            _map = map;
            _index = -1;
        }

        public readonly KeyValuePair<TKey, TValue> Current => new(_map._keys[_index], _map._values[_index]);

        readonly object IEnumerator.Current => Current;

        public bool MoveNext() => ++_index < _map._keys.Length;

        public void Reset() => _index = -1;

        public readonly void Dispose()
        {
        }
    }
}
