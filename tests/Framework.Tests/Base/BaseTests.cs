/*
 * Checks the framework's basic parts: the configuration record and its derived paths, file
 * deletion and digests, singletons, and the rules for asset and bundle names. The name and path
 * tests call static functions with no engine running, while those that read ConfigureManager or
 * GetInstance first open a TestLoop, because the answers belong to the loop that is current.
 * Logged errors are read through Log.Capture, which has to be open before the call under test.
 * Loops and captures are held by using declarations, so they are disposed even when an assertion
 * throws.
 */
using CsCheck;
using Brackenfall.Engine;

namespace Brackenfall.Framework.Tests.Base;

public class BaseTests
{
    [Theory]
    [InlineData(true, "EncryptAssetBundlesFolder", "AndroidEncrypt")]
    [InlineData(false, "UnEncryptAssetBundlesFolder", "AndroidUnEncrypt")]
    public void Paths_follow_the_cipher_flag(bool cipher, string build, string platform)
    {
        var record = new ConfigurationAsset { Platform = RuntimePlatform.Android, AssetBundlesUseCipher = cipher };
        Assert.Equal($"/data/{build}/{platform}", record.LocalPathUnder("/data"));
        Assert.Equal($"http://127.0.0.1:8080/{build}/{platform}", record.AssetBundlesServerPath);
        // Until an address is set the server path starts with the loopback address; setting one
        // replaces only that part and leaves the build and platform folders as they were.
        record.AssetBundlesServerURL = "http://10.0.0.2:9000";
        Assert.Equal($"http://10.0.0.2:9000/{build}/{platform}", record.AssetBundlesServerPath);
    }

    [Theory]
    [InlineData(RuntimePlatform.OSXEditor, "OSX")]
    [InlineData(RuntimePlatform.WindowsPlayer, "StandaloneWindows")]
    [InlineData(RuntimePlatform.IPhonePlayer, "iOS")]
    [InlineData(RuntimePlatform.WebGLPlayer, "WebGL")]
    [InlineData(RuntimePlatform.Other, null)]
    public void Platform_words(RuntimePlatform platform, string? word)
    {
        Assert.Equal(word, ConfigurationAsset.GetPlatformName(platform));
        // A platform without a word gives null from the static lookup, but the folder name built
        // from it throws, so no path with an empty platform part can arise.
        if (word == null) Assert.Throws<FrameworkException>(() => new ConfigurationAsset { Platform = platform }.EncryptAssetBundlesFolderName);
    }

    [Fact]
    public void A_stored_record_keeps_defaults_for_fields_it_leaves_out()
    {
        var record = ConfigurationAsset.Parse("""{ "AssetBundleIV": "other", "AssetBundleEnryptType": "DES" }""");
        Assert.Equal("other", record.AssetBundleIV);
        Assert.Equal(EnryptType.DES, record.AssetBundleEnryptType);
        Assert.Equal("PlainHarborKeyString", record.AssetBundleEncryptKey);
        Assert.True(record.AssetBundlesUseCipher);
    }

    [Fact]
    public void A_missing_record_is_logged_on_every_read_and_reads_that_need_it_fail()
    {
        using var loop = TestLoop.Open(Path.GetTempPath() + "/no-such-content");
        using var log = Log.Capture();
        Assert.Null(ConfigureManager.Configuration);
        Assert.Null(ConfigureManager.Configuration);
        // Two reads give two lines: a failed lookup is reported again on the next read, not only
        // the first time.
        Assert.Equal(2, log.Errors.Count(e => e == ConfigureManager.MissingMessage));
        Assert.Equal(ConfigureManager.MissingMessage, Assert.Throws<FrameworkException>(() => ConfigureManager.AssetBundlesLocalPath).Message);
        // The URL falls back to the persistent data folder without a record, whereas the local
        // path just above throws because it needs one.
        Assert.Equal(loop.PersistentDataPath, ConfigureManager.AssetBundlesLocalURL);
    }

    [Fact]
    public void The_repository_record_is_found_among_the_built_in_resources()
    {
        using var loop = TestLoop.Open(Repository.Content);
        var record = ConfigureManager.Configuration;
        Assert.NotNull(record);
        Assert.Equal(new ConfigurationAsset().ToJson(), record!.ToJson()); // deployed with the defaults
    }

    [Fact]
    public void Pruning_removes_the_folders_a_deletion_emptied_and_stops_at_the_first_one_in_use()
    {
        // The Guid keeps parallel or repeated runs apart, and the backslashes are replaced so that
        // the later forward-slash concatenations give uniform paths.
        var root = Path.Combine(Path.GetTempPath(), "prune-" + Guid.NewGuid().ToString("N")).Replace('\\', '/');
        Directory.CreateDirectory(root + "/a/b/c");
        File.WriteAllText(root + "/a/keep.txt", "x");
        File.WriteAllText(root + "/a/b/c/f", "x");
        FileIOManager.DeleteFile(root + "/a/b/c/f");
        // The argument is the file that has just been deleted, and the climb starts at its folder:
        // c is empty and goes, which empties b, which goes too, and a stays because it holds
        // keep.txt.
        FileIOManager.IfDeletedFileCurrentDirectoryIsEmptyDeleteRecursively(root + "/a/b/c/f");
        Assert.False(Directory.Exists(root + "/a/b"));
        Assert.True(File.Exists(root + "/a/keep.txt"));
        Directory.Delete(root, recursive: true);
    }

    [Fact]
    public void Deleting_a_missing_file_is_logged()
    {
        using var log = Log.Capture();
        FileIOManager.DeleteFile("/no/such/file");
        Assert.Contains("The /no/such/file you want to delete is not exist", log.Errors);
    }

    [Fact]
    public void Digests_are_32_lower_case_hexadecimal_digits() =>
        Gen.Byte.Array[0, 200].Sample(bytes =>
        {
            // The lengths include 0, so the empty array must give a full digest as well; MD5 has
            // 16 bytes, written as two digits each.
            var md5 = FileIOManager.CalculateMd5(bytes);
            return md5.Length == 32 && md5.All(c => char.IsAsciiDigit(c) || c is >= 'a' and <= 'f');
        });

    [Fact]
    public void The_last_created_singleton_is_the_instance_and_the_first_stays_alive()
    {
        using var loop = TestLoop.Open(Repository.Content);
        var first = new SceneObject("one").AddComponent<ResourceManager>();
        var second = new SceneObject("two").AddComponent<ResourceManager>();
        loop.Step(0.1f);
        Assert.Same(second, ResourceManager.GetInstance());
        Assert.True(Component.IsAlive(first));
    }

    [Fact]
    public void Loops_side_by_side_each_keep_their_own_record_and_singletons()
    {
        EngineLoop Loop() => TestLoop.Open(Repository.Content);
        using var left = Loop();
        var leftRecord = new ConfigurationAsset { AssetBundleIV = "left" };
        // The record is tied to the left loop only, so the right loop still reads the stored one
        // from its content.
        ConfigureManager.Use(left, leftRecord);
        var leftLoader = new SceneObject("left").AddComponent<ResourceManager>();
        using var right = Loop(); // now the current loop
        var rightLoader = new SceneObject("right").AddComponent<ResourceManager>();

        right.MakeCurrent();
        Assert.Same(rightLoader, ResourceManager.GetInstance());
        Assert.Equal(new ConfigurationAsset().AssetBundleIV, ConfigureManager.AssetBundleIV); // the stored record, not the left one
        left.MakeCurrent();
        Assert.Same(leftLoader, ResourceManager.GetInstance());
        Assert.Same(leftRecord, ConfigureManager.Configuration);
    }

    /// <summary>
    /// The last slash counts only past index 0. In "UI/Prefab/UITest" it is at index 9 and the name
    /// starts at 10, "/Rooted" keeps its slash, and "a/b/" leaves an empty name.
    /// </summary>
    [Theory]
    [InlineData("UI/Prefab/UITest", "UITest")]
    [InlineData("Plain", "Plain")]
    [InlineData("/Rooted", "/Rooted")]
    [InlineData("a/b/", "")]
    public void Asset_names_are_the_text_after_a_slash_past_the_first_character(string path, string name) =>
        Assert.Equal(name, AssetNames.AssetNameOf(path));

    /// <summary>
    /// A name is refused for a parent step, a leading slash, a drive, a backslash, an empty segment
    /// or no text. Resolve throws for the same names, so a caller that skips the check still gets
    /// no path.
    /// </summary>
    [Theory]
    [InlineData("ui/prefab/uitest.bundle", true)]
    [InlineData("../escape.bundle", false)]
    [InlineData("a/../../b", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("C:/x", false)]
    [InlineData("a\\..\\b", false)]
    [InlineData("a//b", false)]
    [InlineData("", false)]
    public void Bundle_names_must_stay_in_the_bundle_folder(string name, bool allowed)
    {
        Assert.Equal(allowed, BundlePaths.IsPlainRelativeName(name));
        if (!allowed) Assert.Throws<FrameworkException>(() => BundlePaths.Resolve(Path.GetTempPath(), name));
    }
}
