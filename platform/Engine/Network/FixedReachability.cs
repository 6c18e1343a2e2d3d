namespace Brackenfall.Engine;

/// <summary>A reachability that answers what it is set to: for tests, and for a run told to stay offline.</summary>
public sealed class FixedReachability(NetworkReach reach = NetworkReach.LocalNetwork) : IReachability
{
    public NetworkReach Current { get; set; } = reach;
}
