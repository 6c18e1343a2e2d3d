using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Brackenfall.Lockstep;

/// <summary>The engine's 2D transform component: a position on the simulation plane and a rotation.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 4, Size = 24)]
public struct Transform2D
{
    public FPVector2 Position;
    public FP Rotation;

    public void Serialize(BitStream stream)
    {
        stream.Serialize(ref Position);
        stream.Serialize(ref Rotation);
    }

    /// <summary>The same bytes as <see cref="Serialize"/>, write only.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly void Write(ref BitWriter writer)
    {
        writer.Write(Position);
        writer.Write(Rotation);
    }
}

/// <summary>The engine's template component: the 32-bit asset id of the scene template the view builds for the entity.</summary>
[StructLayout(LayoutKind.Sequential, Size = 4)]
public struct Prefab
{
    public int _assetId;

    public void Serialize(BitStream stream) => stream.Serialize(ref _assetId);

    /// <summary>The same bytes as <see cref="Serialize"/>, write only.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly void Write(ref BitWriter writer) => writer.Write(_assetId);
}

/// <summary>
/// The engine's physics settings as kept in a frame's globals. A game without physics carries the
/// record for the block layout and leaves it zero.
/// </summary>
[StructLayout(LayoutKind.Sequential, Size = SIZE)]
public struct PhysicsSettings
{
    public const int SIZE = 248;
}
