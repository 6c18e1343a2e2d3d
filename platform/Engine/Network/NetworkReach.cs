namespace Brackenfall.Engine;

/// <summary>How the device reaches the internet: not at all, through a local network (wired or wireless), or through a mobile carrier.</summary>
public enum NetworkReach
{
    None,
    LocalNetwork,
    Carrier,
}
