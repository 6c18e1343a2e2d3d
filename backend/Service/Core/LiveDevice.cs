namespace Brackenfall.Backend.Service;

/// <summary>A device's live connection on this instance and the last push number sent on it.</summary>
internal sealed class LiveDevice(Connection connection, long lastSent)
{
    private long _lastSent = lastSent;

    public Connection Connection => connection;

    public long LastSent
    {
        get => Interlocked.Read(ref _lastSent);
        set => Interlocked.Exchange(ref _lastSent, value);
    }
}
