using System.Net;

namespace Brackenfall.Lockstep.Realtime;

/// <summary>A region and the address of its relay.</summary>
public readonly record struct RegionEndpoint(string Region, IPEndPoint Relay);
