namespace Brackenfall.Lockstep.Assets.Json;

/// <summary>
/// The asset kinds content may hold, by the name written in a record's "kind" field (the class
/// name unless given otherwise). Adding a kind is one <see cref="Add{T}()"/> line.
/// </summary>
public sealed class AssetKindRegistry
{
    private readonly Dictionary<string, Type> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, string> _byType = new();

    public AssetKindRegistry Add<T>() where T : AssetObject, new() => Add<T>(typeof(T).Name);

    public AssetKindRegistry Add<T>(string kind) where T : AssetObject, new()
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(kind);
        lock (_byName)
        {
            if (_byName.ContainsKey(kind)) throw new ArgumentException($"The asset kind \"{kind}\" is registered twice.", nameof(kind));
            if (_byType.ContainsKey(typeof(T))) throw new ArgumentException($"{typeof(T).Name} is registered twice.", nameof(kind));
            _byName.Add(kind, typeof(T));
            _byType.Add(typeof(T), kind);
        }
        return this;
    }

    public bool TryGetType(string kind, out Type type)
    {
        lock (_byName) return _byName.TryGetValue(kind, out type!);
    }

    public string? KindOf(Type type)
    {
        lock (_byName) return _byType.GetValueOrDefault(type);
    }

    /// <summary>Registered kind names in ordinal order.</summary>
    public IReadOnlyList<string> Kinds
    {
        get
        {
            lock (_byName) return _byName.Keys.Order(StringComparer.Ordinal).ToArray();
        }
    }

    internal KeyValuePair<string, Type>[] Snapshot()
    {
        lock (_byName)
        {
            var names = _byName.Keys.ToArray();
            Array.Sort(names, StringComparer.Ordinal);
            return Array.ConvertAll(names, name => new KeyValuePair<string, Type>(name, _byName[name]));
        }
    }
}
