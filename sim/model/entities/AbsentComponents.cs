namespace Brackenfall.Sim;

// Components an entity header can be asked for but no fight entity carries: the fight has no
// animation state, physics bodies, vertical 2D or 3D transforms in its frames. They hold nothing;
// the header's getters for them always answer null.

/// <summary>An animation state component; absent from every fight entity.</summary>
public struct Animator;

/// <summary>A physics body component; absent from every fight entity.</summary>
public struct DynamicBody;

/// <summary>A vertical 2D transform component (height on the plane); absent from every fight entity.</summary>
public struct Transform2DVertical;

/// <summary>A 3D transform component; absent from every fight entity.</summary>
public struct Transform3D;
