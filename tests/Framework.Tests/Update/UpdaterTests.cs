/*
 * Runs the start-up against a served bundle folder and checks what ends up on the device, what the
 * server was asked for and what the progress screen says. ServedAsync() builds and serves the
 * content; InstalledAsync() adds one completed start-up, for tests of a later one. StartUp() steps
 * frames until hand-over or an error, and the test asserts which of them came. Tests of a second
 * start call Restart() first, so that a new loop meets the same device data. The last test asks
 * the server directly, without a start-up.
 */
using Brackenfall.Engine;

namespace Brackenfall.Framework.Tests.Update;

/// <summary>The start-up road against a real bundle server on 127.0.0.1.</summary>
public class UpdaterTests
{
    /// <summary>
    /// Builds before serving, and must finish before StartUp(), because StartServerAsync() writes
    /// the server's address into the record that the start-up reads. The two Extra templates are
    /// there for tests to change, remove or tamper with. The caller disposes the world.
    /// </summary>
    private static async Task<TestWorld> ServedAsync(bool cipher = true)
    {
        var world = new TestWorld(cipher);
        world.AddSampleContent();
        world.AddTemplate("Extra/Old", "old");
        world.AddTemplate("Extra/Deep/Gone", "gone");
        world.BuildServer();
        await world.StartServerAsync();
        return world;
    }

    /// <summary>A served world whose device has been through one successful start-up.</summary>
    private static async Task<TestWorld> InstalledAsync()
    {
        // The device is filled by a real start-up, not by InstallOnDevice(), so the server's
        // request list already has entries when a test begins. Tests that look at later requests
        // must note the count first.
        var world = await ServedAsync();
        Assert.True(StartUp(world).Start.HandedOver);
        return world;
    }

    /// <summary>Runs the framework scene until the start-up hands over or stops with an error.</summary>
    private static (AppStartManager Start, AssetBundleUpdateManager Updater) StartUp(TestWorld world, List<string>? labels = null)
    {
        world.Loop.MakeCurrent(); // a loop made inside an awaited call is not current here
        var start = FrameworkTestScene.Populate();
        // Taken right after the scene is populated, so callers can still read its counts and error
        // message if GetInstance() returns null later on.
        var updater = AssetBundleUpdateManager.GetInstance()!;
        // The condition is checked before each frame and also ends on an error, so a failed
        // start-up returns at once instead of running into the 15 s timeout.
        world.RunUntil(() =>
        {
            // Records a label only when it is not empty and differs from the last one: 0/2, 0/2,
            // 1/2 gives two entries.
            if (labels != null && UIShowUpdateAssetBundlesProgress.GetInstance() is { } p && p.LabelText is { Length: > 0 } text && (labels.Count == 0 || labels[^1] != text))
                labels.Add(text);
            return start.HandedOver || start.Error != null || AssetBundleUpdateManager.GetInstance()?.HasError == true;
        }, "the start-up");
        return (start, updater);
    }

    /// <summary>
    /// Valid only once a UIManager with a root exists, so call it after a successful hand-over.
    /// </summary>
    private static bool TestPanelShown() =>
        UIManager.GetInstance()!.UIRootTransform!.Children.Any(c => c.Name == "UITest" && c.ActiveSelf && !c.IsDestroyPending);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task First_installation_downloads_every_bundle_and_shows_the_test_panel(bool cipher)
    {
        using var world = await ServedAsync(cipher);
        var labels = new List<string>();
        var (start, _) = StartUp(world, labels);
        Assert.True(start.HandedOver, start.Error);
        world.Step();
        Assert.True(TestPanelShown());
        // Compares relative paths and bytes, so a missing file, an extra file or a changed byte on
        // the device fails the test.
        Assert.Equal(TestWorld.Snapshot(world.ServerBundles), TestWorld.Snapshot(world.LocalPath));
        // Builds the unchanged source again just to learn how many bundles the manifest lists.
        var total = world.BuildServer().Manifest.Bundles.Count;
        // The label counts up through the downloads to the total (the shown count may lag the full bar by a rounding step).
        var counts = labels.Select(l => l.Split('\uFF1A', '/')).Select(p => (Prefix: p[0], Shown: int.Parse(p[1]), Total: int.Parse(p[2]))).ToList();
        // Splitting at the full-width colon and the slash turns a label ending in 3/7 into the
        // prefix, 3 and 7.
        Assert.All(counts, c => Assert.Equal(("Updating AssetBundles", total), (c.Prefix, c.Total)));
        // Pairs each count with the next, so 1, 2, 3 passes and 1, 3, 2 fails. At least three
        // entries are required because a single one would leave no pairs and pass unchecked. With
        // a total of 7, the last count may be 6 or 7.
        Assert.True(counts.Count > 2 && counts.Zip(counts.Skip(1)).All(p => p.First.Shown < p.Second.Shown) && counts[^1].Shown >= total - 1, string.Join(" | ", labels));
        Assert.False(Directory.Exists(world.LocalPath + AssetBundleUpdateManager.StagingSuffix));
    }

    [Fact]
    public async Task An_update_fetches_changed_and_new_bundles_and_deletes_removed_ones()
    {
        using var world = await InstalledAsync();
        // Marks where the first installation's requests end, so that only the update's requests
        // are compared below.
        var before = world.Server!.Requests.Count;

        world.AddTemplate("Extra/Old", "changed");
        world.AddTemplate("Extra/New", "new");
        world.RemoveSource("Extra/Deep/Gone.json");
        world.BuildServer();
        using var log = Log.Capture();
        world.Restart();
        var (start, updater) = StartUp(world);
        Assert.True(start.HandedOver, start.Error);
        // Keeps what follows the last slash of each request, so a path ending in /extra/old.bundle
        // becomes old.bundle.
        var asked = world.Server.Requests.Skip(before).Select(r => r[(r.LastIndexOf('/') + 1)..]).ToList();
        // The order matters: the manifest comes first because it decides what to fetch, then the
        // bundles in manifest order. Unchanged bundles must not appear.
        Assert.Equal(new[] { world.ManifestName, "new.bundle", "old.bundle" }, asked);
        Assert.Equal(3, updater.PlannedTotal); // two bundles and the manifest
        Assert.Equal(3, updater.CompletedDownloads);
        Assert.Equal(TestWorld.Snapshot(world.ServerBundles), TestWorld.Snapshot(world.LocalPath));
        Assert.False(Directory.Exists(world.LocalPath + "/extra/deep")); // emptied by the removal
        Assert.Contains(log.Entries, e => e.Message == "localAssetBundleManifest is not equal to serverAssetBundleManifest");
    }

    [Fact]
    public async Task Equal_manifests_download_nothing_and_still_hand_over()
    {
        using var world = await InstalledAsync();
        var before = world.Server!.Requests.Count;
        using var log = Log.Capture();
        world.Restart();
        Assert.True(StartUp(world).Start.HandedOver);
        // One request is still expected, since the server's manifest has to be fetched before the
        // two can be compared.
        Assert.Single(world.Server.Requests.Skip(before));
        Assert.Contains(log.Entries, e => e.Message == "localAssetBundleManifest is equal to serverAssetBundleManifest");
    }

    [Fact]
    public async Task A_corrupted_download_is_refused_and_the_old_set_stays()
    {
        using var world = await InstalledAsync();
        var installed = TestWorld.Snapshot(world.LocalPath);
        world.AddTemplate("Extra/Old", "changed");
        world.BuildServer();
        // The file is altered after BuildServer(), so the manifest still describes the untouched
        // bytes. The length stays the same, which leaves the hash as the check that must catch the
        // change.
        var served = world.ServerBundles + "/extra/old.bundle";
        var tampered = File.ReadAllBytes(served);
        tampered[^1] ^= 0x5a; // same length, other bytes
        File.WriteAllBytes(served, tampered);

        world.Restart();
        var (start, updater) = StartUp(world);
        Assert.False(start.HandedOver);
        // The second argument prints the actual message when the check fails; a null message fails
        // as well.
        Assert.True(updater.ErrorMessage?.Contains("does not match its expected SHA-256"), updater.ErrorMessage);
        Assert.Equal(updater.ErrorMessage, UIShowUpdateAssetBundlesProgress.GetInstance()!.LabelText);
        Assert.Equal(installed, TestWorld.Snapshot(world.LocalPath));
    }

    /// <summary>Server manifests that must be refused whole, before any file is written: (change to one entry, words of the shown error).</summary>
    public static TheoryData<string, string> HostileManifests => new()
    {
        { "name=../../../escape.bundle", "outside the bundle folder" },
        { "dependency=null", "lists a dependency without a name" },
        { "dependency=self", "lead back to it" },
        { "size=0", "has no size" },
    };

    [Theory]
    [MemberData(nameof(HostileManifests))]
    public async Task A_hostile_manifest_is_refused_on_the_progress_screen_and_writes_nothing(string change, string shown)
    {
        // Without the cipher the manifest is plain JSON, which this test can parse, edit and write
        // back.
        using var world = await ServedAsync(cipher: false);
        var path = world.ServerBundles + "/" + world.ManifestName;
        var manifest = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path))!;
        var entry = manifest["bundles"]!.AsArray().First(b => (string?)b!["name"] == "extra/old.bundle")!;
        // The labels must match the first column of HostileManifests. A new row without a case
        // here would leave the manifest unchanged, and the start-up would not be refused.
        switch (change)
        {
            case "name=../../../escape.bundle": entry["name"] = "../../../escape.bundle"; break;
            case "dependency=null": entry["dependencies"] = new System.Text.Json.Nodes.JsonArray((System.Text.Json.Nodes.JsonNode?)null); break;
            case "dependency=self": entry["dependencies"] = new System.Text.Json.Nodes.JsonArray("extra/old.bundle"); break;
            case "size=0": entry["size"] = 0; break;
        }
        File.WriteAllText(path, manifest.ToJsonString());

        var (start, updater) = StartUp(world);
        Assert.False(start.HandedOver);
        Assert.Contains(shown, updater.ErrorMessage);
        // The keys are paths relative to the data folder, so a folder with "bundle" in its name
        // would fail this too. A data folder that was never created gives an empty snapshot and
        // passes.
        Assert.DoesNotContain(TestWorld.Snapshot(world.DataFolder).Keys, k => k.Contains("bundle", StringComparison.OrdinalIgnoreCase));
        // Searches the whole test root, because the name climbs three levels and would land
        // outside the bundle folder.
        Assert.Empty(Directory.EnumerateFiles(world.Root, "escape.bundle", SearchOption.AllDirectories));
    }

    [Fact]
    public async Task A_served_file_longer_than_its_manifest_size_is_refused()
    {
        using var world = await ServedAsync(cipher: false);
        var bundle = world.ServerBundles + "/extra/old.bundle";
        // Adds 4 MiB after the build, so the manifest still states the old size. The using block
        // closes the file before the server has to read it.
        using (var file = File.OpenWrite(bundle)) file.SetLength(file.Length + 4 * 1024 * 1024);

        var (start, updater) = StartUp(world);
        Assert.False(start.HandedOver);
        Assert.Contains("announces", updater.ErrorMessage);
        Assert.False(File.Exists(world.LocalPath + "/extra/old.bundle"));
        // Looks for temporary download files as well, since a refused download must not leave a
        // partial one behind.
        Assert.Empty(Directory.EnumerateFiles(world.Root, "*" + FileDownloader.TemporarySuffix, SearchOption.AllDirectories));
    }

    [Fact]
    public async Task A_manifest_made_with_another_key_is_reported_on_the_progress_screen()
    {
        using var world = await ServedAsync();
        // The builder and the device share this record, so the key is changed only after
        // ServedAsync() has built the manifest with the earlier one.
        world.Record.AssetBundleEncryptKey = "another key";
        var (start, updater) = StartUp(world);
        Assert.False(start.HandedOver);
        Assert.True(updater.ErrorMessage?.Contains("cannot be deciphered"), updater.ErrorMessage);
        Assert.Equal(updater.ErrorMessage, UIShowUpdateAssetBundlesProgress.GetInstance()!.LabelText);
        Assert.False(Directory.Exists(world.LocalPath));
    }

    [Fact]
    public async Task An_interrupted_update_keeps_the_old_set_and_resumes_without_fetching_again()
    {
        using var world = await InstalledAsync();
        var installed = TestWorld.Snapshot(world.LocalPath);
        world.AddTemplate("Extra/Old", "changed");
        world.AddTemplate("Extra/New", "new");
        world.BuildServer();
        // Downloads go in manifest order, new.bundle then old.bundle; the server loses the second.
        var oldFile = world.ServerBundles + "/extra/old.bundle";
        // Kept so that the same bytes, which still match the manifest, can be put back for the
        // second attempt.
        var held = File.ReadAllBytes(oldFile);
        File.Delete(oldFile);

        world.Restart();
        var (failed, failedUpdater) = StartUp(world);
        Assert.False(failed.HandedOver);
        Assert.True(failedUpdater.ErrorMessage?.Contains("download error : HTTP 404"), failedUpdater.ErrorMessage);
        Assert.Equal(installed, TestWorld.Snapshot(world.LocalPath));

        // The first installation came before new.bundle existed, so this one request belongs to
        // the failed attempt. It is the baseline for the same check after the second.
        Assert.Equal(1, world.Server!.RequestCount("/extra/new.bundle"));
        File.WriteAllBytes(oldFile, held);
        world.Restart();
        var (start, updater) = StartUp(world);
        Assert.True(start.HandedOver, start.Error);
        Assert.Equal(1, world.Server.RequestCount("/extra/new.bundle")); // staged by the first attempt, not fetched again
        Assert.Equal(TestWorld.Snapshot(world.ServerBundles), TestWorld.Snapshot(world.LocalPath));
    }

    [Fact]
    public async Task An_unreachable_server_stops_at_the_progress_screen_with_a_message()
    {
        using var world = await InstalledAsync();
        var installed = TestWorld.Snapshot(world.LocalPath);
        // The record keeps the address of the stopped server, so the next start-up finds nothing
        // listening. Disposing the world calls DisposeAsync() on this server again, so a second
        // call has to work.
        await world.Server!.DisposeAsync();
        world.Restart();
        var (start, updater) = StartUp(world);
        Assert.False(start.HandedOver);
        // Checks only the start of the message, the manifest's address and the word Error, and
        // leaves the connection error's own wording open.
        Assert.StartsWith(world.Record.AssetBundlesServerPath + "/" + world.ManifestName + " Error : ", updater.ErrorMessage);
        Assert.Equal(installed, TestWorld.Snapshot(world.LocalPath));
    }

    [Fact]
    public async Task The_server_refuses_paths_outside_its_folder()
    {
        using var world = await ServedAsync();
        // Lies in the test root, one level above the served folder, which is where the request's
        // percent-encoded ".." points.
        File.WriteAllText(Path.Combine(world.Root, "secret.txt"), "outside");
        using var client = new HttpClient();
        var response = await client.GetAsync(new Uri(world.Server!.Address, "/%2e%2e/secret.txt"));
        Assert.Equal(System.Net.HttpStatusCode.NotFound, response.StatusCode);
        // An ordinary request must succeed, which shows that the 404 above was not caused by a
        // server that answers nothing.
        var manifest = await client.GetAsync(world.Record.AssetBundlesServerPath + "/" + world.ManifestName);
        Assert.True(manifest.IsSuccessStatusCode);
    }
}
