namespace Brackenfall.Backend.Service;

/// <summary>The lease of an instance that is alone on its store (SQLite): always held.</summary>
public sealed class SoleLease : IJobLease
{
    public bool Held => true;

    public bool TryHold() => true;

    public void Dispose()
    {
    }
}
