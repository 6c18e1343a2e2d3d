namespace Brackenfall.Lockstep;

/// <summary>
/// The outcome of replaying a recording against its checksum trace and its stated end. A
/// recording without checksums, or one that states no end (so a cut cannot be told), is played
/// through unchecked: <see cref="UncheckedBecause"/> says why.
/// </summary>
public readonly record struct ReplayVerification(bool Matches, int TicksPlayed, int FirstDifferingTick, ulong Expected, ulong Actual, ulong LastChecksum,
    string? UncheckedBecause = null)
{
    public const string NoChecksums = "the recording has no checksums";
    public const string NoEnd = "the recording states no end, so it may have been cut short";

    public bool Checked => UncheckedBecause == null;

    public override string ToString() =>
        !Matches ? $"replay differs at tick {FirstDifferingTick}: recorded {Expected:x16}, replayed {Actual:x16}"
        : Checked ? $"replay matches over {TicksPlayed} ticks"
        : $"replay played over {TicksPlayed} ticks unchecked: {UncheckedBecause}";
}
