/*
 * Two- and three-component vectors over FP, where each operator works on the components
 * independently through FP's integer arithmetic, so results are bit-identical on every peer.
 * Overflow wraps silently, and the fields are mutable, so changing a copy leaves the source
 * untouched.
 */
namespace Brackenfall.Lockstep;

public struct FPVector2 : IEquatable<FPVector2>
{
    public FP X;
    public FP Y;

    public FPVector2(FP x, FP y)
    {
        X = x;
        Y = y;
    }

    public static FPVector2 Zero => default;

    public static FPVector2 operator +(FPVector2 a, FPVector2 b) => new(a.X + b.X, a.Y + b.Y);
    public static FPVector2 operator -(FPVector2 a, FPVector2 b) => new(a.X - b.X, a.Y - b.Y);
    public static FPVector2 operator -(FPVector2 a) => new(-a.X, -a.Y);
    /// <summary>
    /// The raw product must fit 64 bits before its shift, so a component times s wraps from 2^31
    /// up: 50000 × 50000 already overflows.
    /// </summary>
    public static FPVector2 operator *(FPVector2 a, FP s) => new(a.X * s, a.Y * s);
    public static FPVector2 operator *(FP s, FPVector2 a) => new(a.X * s, a.Y * s);
    /// <summary>
    /// Multiplies raw values without a shift, so nothing is rounded and the range is far wider than
    /// with an FP factor.
    /// </summary>
    public static FPVector2 operator *(FPVector2 a, int s) => new(a.X * s, a.Y * s);
    /// <summary>
    /// A zero divisor gives the zero vector instead of throwing.
    /// </summary>
    public static FPVector2 operator /(FPVector2 a, FP s) => new(a.X / s, a.Y / s);
    public static FPVector2 operator /(FPVector2 a, int s) => new(a.X / s, a.Y / s);

    /// <summary>
    /// Exact raw comparison with no tolerance: FP._0_10 × 10 is raw 65530, not 65536, so it differs
    /// from 1.
    /// </summary>
    public static bool operator ==(FPVector2 a, FPVector2 b) => a.X == b.X && a.Y == b.Y;
    public static bool operator !=(FPVector2 a, FPVector2 b) => !(a == b);

    public readonly bool Equals(FPVector2 other) => this == other;
    public override readonly bool Equals(object? obj) => obj is FPVector2 other && Equals(other);

    /// <summary>x × 31 + y + 16337 over the components' hashes, 32-bit wrapping.</summary>
    public override readonly int GetHashCode() => unchecked(X.GetHashCode() * 31 + Y.GetHashCode() + 16337);

    public override readonly string ToString() => $"({X}, {Y})";
}

public struct FPVector3 : IEquatable<FPVector3>
{
    public FP X;
    public FP Y;
    public FP Z;

    public FPVector3(FP x, FP y, FP z)
    {
        X = x;
        Y = y;
        Z = z;
    }

    public static FPVector3 Zero => default;

    public static FPVector3 operator +(FPVector3 a, FPVector3 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
    public static FPVector3 operator -(FPVector3 a, FPVector3 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
    public static FPVector3 operator -(FPVector3 a) => new(-a.X, -a.Y, -a.Z);
    public static FPVector3 operator *(FPVector3 a, FP s) => new(a.X * s, a.Y * s, a.Z * s);
    /// <summary>
    /// An int on the left converts to FP and lands here, so 2 * v overflows sooner than v * 2.
    /// </summary>
    public static FPVector3 operator *(FP s, FPVector3 a) => new(a.X * s, a.Y * s, a.Z * s);
    public static FPVector3 operator *(FPVector3 a, int s) => new(a.X * s, a.Y * s, a.Z * s);
    public static FPVector3 operator /(FPVector3 a, FP s) => new(a.X / s, a.Y / s, a.Z / s);
    /// <summary>
    /// Truncates toward zero, while multiplying by an FP rounds down: raw -1 gives 0 for / 2 but -1
    /// for * FP._0_50.
    /// </summary>
    public static FPVector3 operator /(FPVector3 a, int s) => new(a.X / s, a.Y / s, a.Z / s);

    public static bool operator ==(FPVector3 a, FPVector3 b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z;
    public static bool operator !=(FPVector3 a, FPVector3 b) => !(a == b);

    public readonly bool Equals(FPVector3 other) => this == other;
    public override readonly bool Equals(object? obj) => obj is FPVector3 other && Equals(other);

    /// <summary>(x × 31 + y) × 31 + z + 506447 over the components' hashes, 32-bit wrapping.</summary>
    public override readonly int GetHashCode() =>
        unchecked((X.GetHashCode() * 31 + Y.GetHashCode()) * 31 + Z.GetHashCode() + 506447);

    /// <summary>
    /// Components print as exact decimals, so differing vectors never show the same text.
    /// </summary>
    public override readonly string ToString() => $"({X}, {Y}, {Z})";
}
