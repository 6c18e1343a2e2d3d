namespace Brackenfall.Engine;

/// <summary>Tells how the device reaches the internet now, for the download question and the waits for a connection.</summary>
public interface IReachability
{
    NetworkReach Current { get; }
}
