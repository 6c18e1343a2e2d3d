using System.Text.Json;
using System.Text.Json.Nodes;
using Brackenfall.Engine;

namespace Brackenfall.Framework.Tests;

/// <summary>
/// A temporary world for one test: a source folder of bundle content, a server folder, a device
/// data folder, an engine loop over the repository's content (for the built-in resources) and the
/// settings record installed for the framework in that loop.
/// </summary>
public sealed class TestWorld : IDisposable
{
    public const float Frame = 1f / 60f;

    public TestWorld(bool useCipher = true, EnryptType scheme = EnryptType.AES)
    {
        Root = Path.Combine(Path.GetTempPath(), "brackenfall-framework-tests", Guid.NewGuid().ToString("N"));
        Source = Path.Combine(Root, "source");
        ServerFolder = Path.Combine(Root, "server");
        DataFolder = Path.Combine(Root, "device");
        Directory.CreateDirectory(Source);
        Directory.CreateDirectory(ServerFolder);
        Record = new ConfigurationAsset
        {
            AssetBundlesUseCipher = useCipher,
            AssetBundleEnryptType = scheme,
            DownloadTimeoutSeconds = 5,
            DownloadRetries = 1,
        };
        Loop = StartLoop();
    }

    public string Root { get; }
    public string Source { get; }
    public string ServerFolder { get; }
    public string DataFolder { get; }
    public ConfigurationAsset Record { get; }
    public EngineLoop Loop { get; private set; }

    /// <summary>Starts the program anew on the same device: a new engine loop over the same data folder.</summary>
    public void Restart()
    {
        Loop.Shutdown();
        Loop = StartLoop();
    }

    private EngineLoop StartLoop()
    {
        var loop = TestLoop.Open(Repository.Content, dataDirectory: DataFolder);
        ConfigureManager.Use(loop, Record);
        return loop;
    }

    public BundleServer? Server { get; private set; }

    public string LocalPath => Record.LocalPathUnder(DataFolder);
    public string ServerBundles => Record.LocalPathUnder(ServerFolder);
    public string ManifestName => Record.PlatformFolderName;

    // ----- content -----

    /// <summary>Writes a template source file: an object named after the path's last part, with a marker label and dependencies.</summary>
    public void AddTemplate(string assetPath, string marker = "", params string[] dependencies)
    {
        var node = new JsonObject
        {
            ["name"] = AssetNames.AssetNameOf(assetPath),
            ["components"] = new JsonArray(new JsonObject { ["type"] = "TextLabel", ["text"] = marker }),
        };
        if (dependencies.Length > 0) node["dependencies"] = new JsonArray(dependencies.Select(d => (JsonNode)d).ToArray());
        WriteSource(assetPath + ".json", node.ToJsonString());
    }

    public void WriteSource(string relative, string text)
    {
        var path = Path.Combine(Source, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public void RemoveSource(string relative) => File.Delete(Path.Combine(Source, relative));

    /// <summary>Copies the repository's sample bundle content into the source folder.</summary>
    public void AddSampleContent()
    {
        var sample = Path.Combine(Repository.Content, "bundles");
        foreach (var file in Directory.EnumerateFiles(sample, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(Source, Path.GetRelativePath(sample, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    /// <summary>Builds the source folder into the server folder.</summary>
    public BundleBuildResult BuildServer() => BundleBuilder.Build(Source, ServerFolder, Record);

    /// <summary>Builds the source folder straight into the device's bundle folder, as a finished update would leave it.</summary>
    public BundleBuildResult InstallOnDevice() => BundleBuilder.Build(Source, DataFolder, Record);

    public async Task StartServerAsync()
    {
        Server = await BundleServer.StartAsync(ServerFolder, port: 0);
        Record.AssetBundlesServerURL = Server.Address.ToString().TrimEnd('/');
    }

    /// <summary>Every file under a folder with its bytes, by relative path.</summary>
    public static Dictionary<string, byte[]> Snapshot(string folder) =>
        !Directory.Exists(folder)
            ? new Dictionary<string, byte[]>()
            : Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
                .ToDictionary(f => Path.GetRelativePath(folder, f).Replace('\\', '/'), File.ReadAllBytes);

    // ----- frames -----

    public void Step(int frames = 1, float delta = Frame)
    {
        for (var i = 0; i < frames; i++) Loop.Step(delta);
    }

    /// <summary>Steps frames until the condition holds, giving downloads time to arrive; fails after 15 s.</summary>
    public void RunUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(15);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("timed out waiting for " + what);
            Loop.Step(Frame);
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        Loop.Shutdown();
        Server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }

    public static JsonNode Json(byte[] bytes) => JsonNode.Parse(bytes) ?? throw new JsonException("empty");
}
