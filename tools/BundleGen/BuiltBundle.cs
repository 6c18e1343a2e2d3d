namespace Brackenfall.BundleGen;

/// <summary>A built bundle: its plan, its file's bytes and the version its "Version" asset holds.</summary>
public sealed record BuiltBundle(PlannedBundle Plan, byte[] Bytes, string Version)
{
    /// <summary>The size a content entry states, in MB (three decimals, at least 0.001).</summary>
    public double SizeMb => Math.Max(0.001, Math.Round(Bytes.Length / 1048576.0, 3));
}
