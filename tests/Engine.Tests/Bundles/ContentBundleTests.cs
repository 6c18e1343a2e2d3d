/*
 * Checks that assets packed with BundleArchive.Write come back through ContentBundle. The
 * constructor writes one bundle of four assets into the data directory of a fresh TestLoop, and
 * the tests open it through File1. They cover loading by name and type, the rule that a path is
 * open only once at a time, refusal of bad files, and loading spread over frames.
 */
using System.Text;

namespace Brackenfall.Engine.Tests.Bundles;

public sealed class ContentBundleTests : IDisposable
{
    /// <summary>A data-asset class, stored under its own name.</summary>
    public sealed class Sample_Asset
    {
        /// <summary>
        /// The field names match the keys in the JSON written by the constructor, so renaming one
        /// means changing both.
        /// </summary>
        public string label = "";
        public int count;
    }

    private readonly TestLoop _loop = new();
    private string File1 => Path.Combine(_loop.DataDirectory, "sample_bundle");

    /// <summary>
    /// xUnit makes a new instance for each test, so the bundle is written afresh every time.
    /// </summary>
    public ContentBundleTests()
    {
        Directory.CreateDirectory(_loop.DataDirectory);
        File.WriteAllBytes(File1, BundleArchive.Write(
        [
            Data("first", """{"label":"a","count":1}"""),
            new BundleAsset("notes", BundleAssetKind.Text, Encoding.UTF8.GetBytes("hello")),
            Data("second", """{"label":"b","count":2}"""),
            new BundleAsset("other", BundleAssetKind.Data, Encoding.UTF8.GetBytes("{}"), "Another_Asset"),
        ]));
    }

    /// <summary>
    /// Stores the class name with the asset; a load finds the asset only when the type asked for
    /// matches it.
    /// </summary>
    private static BundleAsset Data(string name, string json) => new(name, BundleAssetKind.Data, Encoding.UTF8.GetBytes(json), nameof(Sample_Asset));

    public void Dispose() => _loop.Dispose();

    /// <summary>
    /// Loading the same name twice gives the same object. Loading all of a type keeps the order of
    /// the bundle and passes over the text asset lying between the two.
    /// </summary>
    [Fact]
    public void Assets_load_by_name_and_type_and_all_of_a_type_in_order()
    {
        var bundle = ContentBundle.Open(File1)!;
        Assert.Equal(1, bundle.LoadAsset<Sample_Asset>("first")!.count);
        Assert.Same(bundle.LoadAsset<Sample_Asset>("first"), bundle.LoadAsset<Sample_Asset>("first"));
        Assert.Equal("hello", bundle.LoadAsset<string>("notes"));
        Assert.Null(bundle.LoadAsset<Sample_Asset>("other")); // held as another type
        Assert.Null(bundle.LoadAsset<Sample_Asset>("missing"));
        Assert.Equal(new[] { "a", "b" }, bundle.LoadAllAssets<Sample_Asset>().Select(a => a.label));
    }

    /// <summary>
    /// The second Open returns null and logs a line. Unload gives the path free again, and the
    /// bundle opened next builds its own objects instead of handing out the earlier ones.
    /// </summary>
    [Fact]
    public void A_file_opens_once_until_it_is_closed_and_a_closed_bundle_gives_nothing()
    {
        using var log = Log.Capture();
        var bundle = ContentBundle.Open(File1)!;
        var taken = bundle.LoadAsset<Sample_Asset>("first");
        Assert.Null(ContentBundle.Open(File1));
        Assert.Contains(log.Entries, e => e.Message == $"bundle {File1} is already open");

        bundle.Unload(true);
        Assert.Null(bundle.LoadAsset<Sample_Asset>("first"));
        Assert.Empty(bundle.LoadAllAssets<Sample_Asset>());
        var again = ContentBundle.Open(File1)!;
        Assert.NotSame(taken, again.LoadAsset<Sample_Asset>("first"));
    }

    /// <summary>
    /// The truncated row carries no bytes because the bundle to cut belongs to the test instance,
    /// which static data cannot reach. The test fills them in.
    /// </summary>
    public static TheoryData<string, byte[]?> Damaged => new()
    {
        { "missing", null },
        { "not a bundle", Encoding.UTF8.GetBytes("garbage") },
        { "truncated", null },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_or_missing_file_is_refused_with_one_line_naming_it(string what, byte[]? bytes)
    {
        var path = Path.Combine(_loop.DataDirectory, "damaged");
        if (what == "truncated") bytes = File.ReadAllBytes(File1)[..40];
        if (bytes != null) File.WriteAllBytes(path, bytes);
        // Capturing starts just before the call, so the single entry expected is the one from
        // Open.
        using var log = Log.Capture();
        Assert.Null(ContentBundle.Open(path));
        var line = Assert.Single(log.Entries);
        Assert.Contains(path, line.Message);
        if (bytes != null)
        {
            // Putting a good file at the same path shows that the failed attempt did not leave the
            // path marked as open.
            File.Copy(File1, path, overwrite: true);
            Assert.NotNull(ContentBundle.Open(path)); // a refused file is not left counted as open
        }
    }

    [Fact]
    public void Opening_and_loading_over_frames_finish_on_later_frames()
    {
        var open = ContentBundle.OpenAsync(File1);
        // Opening finishes without a step of the loop, so the test just waits for it; the deadline
        // keeps a stuck open from hanging the run.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!open.IsDone && DateTime.UtcNow < deadline) Thread.Sleep(1);
        var bundle = open.Bundle!;
        var one = bundle.LoadAssetAsync<Sample_Asset>("second");
        var all = bundle.LoadAllAssetsAsync<Sample_Asset>();
        // Loading does depend on the loop: the requests are still pending right after the calls,
        // and a single step completes both.
        Assert.False(one.IsDone);
        Assert.Null(one.Asset);
        _loop.Step();
        Assert.True(one.IsDone && all.IsDone);
        Assert.Equal(2, one.Asset!.count);
        Assert.Equal(2, all.Asset!.Count);
    }
}
