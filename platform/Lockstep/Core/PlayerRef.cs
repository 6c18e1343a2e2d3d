using System.Runtime.InteropServices;

namespace Brackenfall.Lockstep;

/// <summary>
/// A player reference: one 32-bit field holding the player number plus 1, 0 meaning none.
/// Converting to an integer gives the 0-based player number; converting an integer adds 1.
/// </summary>
[StructLayout(LayoutKind.Sequential, Size = 4)]
public struct PlayerRef : IEquatable<PlayerRef>
{
    public int _index;

    public static PlayerRef None => default;

    public readonly bool IsValid => _index > 0;

    public static implicit operator int(PlayerRef player) => player._index - 1;

    public static implicit operator PlayerRef(int player) => new() { _index = player + 1 };

    public static bool operator ==(PlayerRef a, PlayerRef b) => a._index == b._index;
    public static bool operator !=(PlayerRef a, PlayerRef b) => a._index != b._index;

    public readonly bool Equals(PlayerRef other) => _index == other._index;
    public override readonly bool Equals(object? obj) => obj is PlayerRef other && Equals(other);
    public override readonly int GetHashCode() => _index;
    public override readonly string ToString() => IsValid ? $"Player {_index - 1}" : "None";
}
