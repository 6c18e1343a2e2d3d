/*
 * Exercises AssetBundleManager on a simulated device: loading by path, reference counts across
 * dependencies, manifest checks, and the queue of asynchronous loads. Installed builds the
 * content, installs it and initialises a loader, and most tests then compare Counts after some
 * loads and releases. Asynchronous work advances only when the world is stepped, so those tests
 * choose the moment between frames at which a synchronous call or a release cuts in. The world is
 * disposed at the end of each test.
 */
using Brackenfall.Engine;

namespace Brackenfall.Framework.Tests.Bundles;

public class LoaderTests
{
    /// <summary>A device whose bundle folder holds P (needing Q, which needs R), a lone S and an asset without dependencies.</summary>
    private static (TestWorld World, AssetBundleManager Loader) Installed(bool cipher = true)
    {
        var world = new TestWorld(cipher);
        world.AddTemplate("Chain/R", "r");
        world.AddTemplate("Chain/Q", "q", "Chain/R");
        world.AddTemplate("Chain/P", "p", "Chain/Q");
        world.AddTemplate("Lone/S", "s");
        world.WriteSource("Notes/Readme.txt", "hello");
        // The content must be on the device before the loader is initialised, since initialising
        // reads the manifest from the local folder.
        world.InstallOnDevice();
        var loader = new SceneObject("AssetBundleManager").AddComponent<AssetBundleManager>();
        loader.AssetBundleManagerInit();
        return (world, loader);
    }

    /// <summary>
    /// Records are keyed by the lower-case path plus the extension, so Chain/P becomes
    /// chain/p.bundle.
    /// </summary>
    private static string Bundle(string path) => (path + ".bundle").ToLowerInvariant();

    /// <summary>
    /// Copies the counts into a dictionary, so that comparisons do not depend on the order in which
    /// bundles were loaded.
    /// </summary>
    private static Dictionary<string, int> Counts(AssetBundleManager loader) =>
        loader.LoadedBundleNames.ToDictionary(n => n, loader.ReferenceCount);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Dependencies_load_and_release_by_count(bool cipher)
    {
        var (world, loader) = Installed(cipher);
        using var _ = world;
        var p = loader.LoadAsset<SceneObject>("Chain/P");
        Assert.Equal("p", p!.GetComponent<TextLabel>()!.Text);
        // One load of P leaves R with two references although only Q names it directly, which fits
        // one taken for Q and one for P's own chain.
        Assert.Equal(new Dictionary<string, int> { [Bundle("Chain/P")] = 1, [Bundle("Chain/Q")] = 1, [Bundle("Chain/R")] = 2 }, Counts(loader));

        // A single release must undo all that the load took, bringing R from 2 to 0 and not just
        // to 1.
        loader.UnloadAssetBundleManually("Chain/P");
        Assert.Empty(Counts(loader));
        Assert.False(p.IsDestroyed); // taken assets outlive their bundle
    }

    [Fact]
    public void Loads_pair_with_releases_and_letter_case_shares_a_record()
    {
        var (world, loader) = Installed();
        using var _ = world;
        // Both spellings reach one record, whose count is now 2, so the single release below
        // leaves 1.
        Assert.Same(loader.LoadAsset("Lone/S"), loader.LoadAsset("lone/S"));
        loader.UnloadAssetBundleManually("Lone/S");
        Assert.Equal(1, loader.ReferenceCount(Bundle("Lone/S")));
        Assert.Equal("hello", loader.LoadAsset<string>("Notes/Readme"));
    }

    [Fact]
    public void Releasing_a_bundle_never_loaded_is_logged_and_changes_nothing()
    {
        var (world, loader) = Installed();
        using var _ = world;
        loader.LoadAsset("Lone/S");
        using var log = Log.Capture();
        loader.UnloadAssetBundle("never.bundle");
        Assert.Contains("UnLoadAssetBundle Function:There is no never.bundle in loadedAssetBundleDictionary", log.Errors);
        Assert.Equal(1, loader.ReferenceCount(Bundle("Lone/S")));
    }

    [Fact]
    public void A_tampered_or_unlisted_bundle_file_is_refused_and_keeps_no_reference()
    {
        var (world, loader) = Installed();
        using var _ = world;
        // One extra byte changes the file's hash. P itself is intact, but its load fails because Q
        // is refused.
        File.AppendAllText(world.LocalPath + "/" + Bundle("Chain/Q"), "x");
        using var log = Log.Capture();
        Assert.Null(loader.LoadAsset("Chain/P"));
        Assert.Contains(log.Errors, e => e.Contains("does not match its manifest hash"));
        Assert.Empty(Counts(loader)); // R, taken for Q, was given back
        Assert.Null(loader.LoadAsset("Chain/Unknown"));
        Assert.Contains(log.Errors, e => e.Contains("chain/unknown.bundle is not in the manifest"));
    }

    [Fact]
    public void A_second_init_keeps_every_record()
    {
        var (world, loader) = Installed();
        using var _ = world;
        loader.LoadAsset("Lone/S");
        loader.AssetBundleManagerInit();
        Assert.Equal(1, loader.ReferenceCount(Bundle("Lone/S")));
    }

    [Fact]
    public void Init_without_a_readable_manifest_fails_with_a_message()
    {
        var (world, loader) = Installed();
        using var _ = world;
        // Three bytes are no whole cipher block, so reading stops at the deciphering step, before
        // any JSON is parsed.
        File.WriteAllBytes(world.LocalPath + "/" + world.ManifestName, [1, 2, 3]);
        // A new component is needed because the one from Installed is already initialised.
        var fresh = new SceneObject("other").AddComponent<AssetBundleManager>();
        var error = Assert.Throws<FrameworkException>(fresh.AssetBundleManagerInit);
        Assert.Contains("cannot be deciphered", error.Message);
        Assert.False(fresh.IsInitialized);
    }

    [Theory]
    [InlineData("cycle", "lead back to it")]
    [InlineData("null dependency", "lists a dependency without a name")]
    public void Init_refuses_a_local_manifest_whose_dependencies_could_never_load(string fault, string shown)
    {
        // With the cipher off the manifest is plain JSON, which can be edited in place below.
        var (world, _) = Installed(cipher: false);
        using var __ = world;
        var path = world.LocalPath + "/" + world.ManifestName;
        var manifest = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path))!;
        var bundles = manifest["bundles"]!.AsArray();
        var r = bundles.First(b => (string?)b!["name"] == Bundle("Chain/R"))!;
        // The cycle closes P to Q to R and back to P. In the other case the cast selects the
        // constructor that takes items, giving a list with one null in it rather than a null list.
        r["dependencies"] = fault == "cycle"
            ? new System.Text.Json.Nodes.JsonArray(Bundle("Chain/P"))
            : new System.Text.Json.Nodes.JsonArray((System.Text.Json.Nodes.JsonNode?)null);
        File.WriteAllText(path, manifest.ToJsonString());
        var fresh = new SceneObject("other").AddComponent<AssetBundleManager>();
        var error = Assert.Throws<FrameworkException>(fresh.AssetBundleManagerInit);
        Assert.Contains(shown, error.Message);
        Assert.False(fresh.IsInitialized);
    }

    [Fact]
    public void Asynchronous_tasks_run_newest_first_and_refuse_duplicates_while_queued()
    {
        var (world, loader) = Installed();
        using var _ = world;
        var order = new List<string>();
        using var log = Log.Capture();
        // The three are queued as R, Q, S before a frame runs, so newest first means S, Q, R.
        foreach (var path in new[] { "Chain/R", "Chain/Q", "Lone/S" })
            loader.LoadAssetAsync<SceneObject>(path, a => order.Add(a!.Name));
        // The refused request's action must not run either: the exact order checked below has no
        // "duplicate" in it.
        loader.LoadAssetAsync<SceneObject>("Lone/S", _ => order.Add("duplicate"));
        Assert.Contains("Already have the same async loading task in progress:Lone/S", log.Errors);
        // Waiting for the pending count to reach 0 as well matters, because the path is accepted
        // again only once its task has left the queue.
        world.RunUntil(() => order.Count == 3 && loader.PendingTaskCount == 0, "three tasks");
        Assert.Equal(new[] { "S", "Q", "R" }, order);

        loader.LoadAssetAsync<SceneObject>("Lone/S", a => order.Add("again"));
        world.RunUntil(() => order.Count == 4, "the path accepted again");
    }

    [Fact]
    public void A_synchronous_load_during_an_asynchronous_one_gives_one_record()
    {
        var (world, loader) = Installed();
        using var _ = world;
        SceneObject? fromAsync = null;
        loader.LoadAssetAsync<SceneObject>("Chain/P", a => fromAsync = a);
        world.Step(2); // the runner has started reading P's file
        var fromSync = loader.LoadAsset<SceneObject>("Chain/P");
        world.RunUntil(() => fromAsync != null, "the asynchronous load");
        Assert.Same(fromSync, fromAsync);
        // P has one reference from each road, while Q and R have what a single load takes: a
        // further reference to a recorded bundle does not count its dependencies again.
        Assert.Equal(new Dictionary<string, int> { [Bundle("Chain/P")] = 2, [Bundle("Chain/Q")] = 1, [Bundle("Chain/R")] = 2 }, Counts(loader));
        // Two loads need two releases; only after both are P and its dependencies gone.
        loader.UnloadAssetBundleManually("Chain/P");
        loader.UnloadAssetBundleManually("Chain/P");
        Assert.Empty(Counts(loader));
    }

    [Fact]
    public void A_bundle_released_before_its_asset_is_taken_gives_none_without_failing()
    {
        var (world, loader) = Installed();
        using var _ = world;
        var called = false;
        SceneObject? asset = null;
        loader.LoadAssetAsync<SceneObject>("Lone/S", a => { called = true; asset = a; });
        // The bundle's record appears before the action is called. Releasing in that gap leaves
        // nothing to take the asset from, yet the action must still run, with null, or its caller
        // would wait for ever.
        world.RunUntil(() => loader.IsLoaded(Bundle("Lone/S")), "the bundle record");
        loader.UnloadAssetBundleManually("Lone/S");
        world.RunUntil(() => called, "the action");
        Assert.Null(asset);
        Assert.Empty(Counts(loader));
    }

    [Fact]
    public void The_asynchronous_road_for_a_recorded_bundle_only_adds_a_reference()
    {
        var (world, loader) = Installed();
        using var _ = world;
        loader.LoadAsset("Lone/S");
        var routine = loader.LoadAssetBundleAsync(Bundle("Lone/S"));
        // The routine is driven by hand, without the world. A first MoveNext that returns false
        // shows that it finished without yielding, and the count has gone from 1 to 2.
        Assert.False(routine.MoveNext()); // ends at its first step
        Assert.Equal(2, loader.ReferenceCount(Bundle("Lone/S")));
    }
}
