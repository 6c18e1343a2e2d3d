/*
 * Feeds damaged or dishonest bundle archives to the reader and checks the refusal, its logged
 * reason and the memory spent on it. Archive and Asset assemble a zip from raw JSON text, the
 * Hostile rows each spoil one thing in it, and the theory loads the result through
 * AssetBundle.LoadFromMemory. A last test writes a sound bundle with BundleArchive and reads it
 * back, where a limit that is too small throws instead of being logged.
 */
using System.IO.Compression;
using System.Text;
using Brackenfall.Engine;

namespace Brackenfall.Framework.Tests.Bundles;

/// <summary>Bundle files built to hurt the reader: each is refused with one logged line, never a throw or an unbounded allocation.</summary>
public class HostileBundleTests
{
    /// <summary>
    /// At 64 MiB this is four times the 16 MiB the theory allows, so a reader that inflated the
    /// entry whole would fail.
    /// </summary>
    private const int BombBytes = 64 * 1024 * 1024;

    /// <summary>A zip holding the given index text and one entry "assets/0" of <paramref name="zeros"/> zero bytes (compressing to almost nothing).</summary>
    private static byte[] Archive(string index, int zeros = 4)
    {
        using var buffer = new MemoryStream();
        // The zip directory is written when the archive is disposed, so this block must end before
        // the buffer is copied out.
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            // In create mode a zip archive allows one open entry at a time, so the index stream is
            // closed before the asset entry is created.
            using (var s = zip.CreateEntry(BundleArchive.IndexEntry).Open()) s.Write(Encoding.UTF8.GetBytes(index));
            using var a = zip.CreateEntry("assets/0", CompressionLevel.SmallestSize).Open();
            var chunk = new byte[1024 * 1024];
            for (var left = zeros; left > 0; left -= chunk.Length) a.Write(chunk, 0, Math.Min(chunk.Length, left));
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// The arguments are spliced in as raw JSON, so strings bring their own quotes, and passing
    /// null or 7 as text yields a real JSON null or number.
    /// </summary>
    private static string Asset(string size, string name = "\"a\"", string entry = "\"assets/0\"", string kind = "\"Bytes\"") =>
        $$"""{"name":{{name}},"kind":{{kind}},"entry":{{entry}},"size":{{size}}}""";

    /// <summary>
    /// Entries hold 4 bytes unless stated, so a size of 4 is honest and leaves only the named
    /// fault, while 8 is too long by 4.
    /// </summary>
    public static TheoryData<string, byte[], string> Hostile => new()
    {
        { "an entry expanding past its declared size", Archive($$"""{"assets":[{{Asset("4")}}]}""", BombBytes), "expands beyond" },
        { "declared sizes past the cap", Archive($$"""{"assets":[{{Asset((BundleArchive.MaxExpandedBytes + 1).ToString())}}]}"""), "more than" },
        { "a negative size", Archive($$"""{"assets":[{{Asset("-1")}}]}"""), "more than" },
        { "an entry shorter than declared", Archive($$"""{"assets":[{{Asset("8")}}]}"""), "shorter than" },
        { "a null asset list", Archive("""{"assets":null}"""), "lists no assets" },
        { "a null asset", Archive("""{"assets":[null]}"""), "incomplete asset" },
        { "an asset without a name", Archive($$"""{"assets":[{{Asset("4", name: "null")}}]}"""), "incomplete asset" },
        { "an asset without an entry", Archive($$"""{"assets":[{{Asset("4", entry: "null")}}]}"""), "incomplete asset" },
        { "a kind given as a number", Archive($$"""{"assets":[{{Asset("4", kind: "7")}}]}"""), "malformed" },
        { "an index that is not an object", Archive("[1,2]"), "malformed" },
        { "no zip at all", Encoding.UTF8.GetBytes("not a bundle"), "cannot be read" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_bundle_is_refused_with_one_error(string what, byte[] bytes, string reason)
    {
        using var log = Log.Capture();
        // The counter covers this thread only and is read after the archive was built, so building
        // it is not charged to the reader.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(AssetBundle.LoadFromMemory(bytes, "hostile.bundle"));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var error = Assert.Single(log.Errors);
        Assert.Contains("hostile.bundle", error);
        Assert.Contains(reason, error);
        Assert.True(allocated < 16 * 1024 * 1024, $"{what}: {allocated} bytes allocated");
    }

    [Fact]
    public void A_written_bundle_reads_back_within_its_declared_sizes()
    {
        var content = new byte[300_000];
        new Random(3).NextBytes(content);
        var bytes = BundleArchive.Write([new BundleAsset("a", BundleAssetKind.Bytes, content), new BundleAsset("t", BundleAssetKind.Text, Encoding.UTF8.GetBytes("text"))]);
        var read = BundleArchive.Read(bytes);
        Assert.Equal(content, read["a"].Content);
        // The assets take 300,000 and 4 bytes. Each fits the limit of 300,000 alone, but the total
        // of 300,004 does not, so the limit applies to the sum.
        Assert.Throws<InvalidDataException>(() => BundleArchive.Read(bytes, maxExpandedBytes: content.Length));
    }
}
