using System.Net;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Brackenfall.Backend.Host;
using Brackenfall.Backend.Service;
using Brackenfall.Backend.Service.Content;
using Brackenfall.Engine;

namespace Brackenfall.Bench;

/// <summary>
/// The content pipeline: a file of <see cref="Megabytes"/> MB fetched by the game's downloader
/// from the service's content route, in memory (the embedded service's handler) and over Kestrel
/// on loopback, with the bytes allocated (flat in the file's size when the body streams); opening
/// a skin bundle and taking its character asset; the builder's whole run over content/.
/// </summary>
[MemoryDiagnoser]
public class BundleBenchmarks
{
    [Params(2, 20)]
    public int Megabytes { get; set; }

    private string _root = "";
    private BackendService? _service;
    private BackendWebHost? _host;
    private FileDownloader? _inMemory;
    private FileDownloader? _overSocket;
    private string _path = "";
    private string _sha = "";
    private long _size;
    private string _skin = "";

    /// <summary>A copy of the shipped seed whose bundle folder also lists the measured file.</summary>
    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "bf-bench-bundles-" + Guid.NewGuid().ToString("N"));
        Copy(Path.Combine(Repository.Content, "backend"), Path.Combine(_root, "backend"));
        Copy(Path.Combine(Repository.Content, "game-bundles"), Path.Combine(_root, "game-bundles"));
        _path = $"PC_2.199/1/Bench/file_{Megabytes}";
        var bytes = new byte[Megabytes * 1024 * 1024];
        new Random(7).NextBytes(bytes);
        var file = Path.Combine(_root, "game-bundles", _path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
        (_sha, _size) = (Convert.ToHexStringLower(SHA256.HashData(bytes)), bytes.Length);
        var manifestFile = Path.Combine(_root, "game-bundles", "manifest.json");
        var manifest = JsonNode.Parse(File.ReadAllText(manifestFile))!;
        manifest["files"]!.AsArray().Add(new JsonObject { ["path"] = _path, ["sha256"] = _sha, ["size"] = _size });
        File.WriteAllText(manifestFile, manifest.ToJsonString());

        Directory.CreateDirectory(Path.Combine(_root, "data"));
        _service = EmbeddedBackend.Start(Path.Combine(_root, "data"), Path.Combine(_root, "backend"));
        _host = BackendWebHost.StartAsync(_service, new IPEndPoint(IPAddress.Loopback, 0), null).GetAwaiter().GetResult();
        _inMemory = new FileDownloader(new EmbeddedContentHandler(() => _service));
        _overSocket = new FileDownloader();
        _skin = Path.Combine(Repository.Content, "game-bundles", "PC_2.199", "1", "_c01", "skin_01");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _inMemory?.Dispose();
        _overSocket?.Dispose();
        _host?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _service?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    [Benchmark]
    public long DownloadInMemory() => Fetch(_inMemory!, EmbeddedContentHandler.BaseAddress);

    [Benchmark]
    public long DownloadOverLoopback() => Fetch(_overSocket!, _host!.Address.ToString());

    private long Fetch(FileDownloader downloader, string baseAddress)
    {
        var outcome = downloader.DownloadAsync(baseAddress + "content/" + _path, Path.Combine(_root, "fetched"), _size, _sha).GetAwaiter().GetResult();
        return outcome.Succeeded ? outcome.Bytes : throw new InvalidOperationException(outcome.Error);
    }

    /// <summary>Opening the first fighter's skin bundle and taking its character asset (read as JSON), then closing it.</summary>
    [Benchmark]
    public int OpenSkinAndLoadCharacter()
    {
        var bundle = ContentBundle.Open(_skin)!;
        var asset = bundle.LoadAsset<BFE_CharacterDataAsset>("_c01_skin_01")!;
        bundle.Unload(true);
        return asset.Settings!.Count;
    }

    /// <summary>The builder's whole run over content/, in memory (nothing written).</summary>
    [Benchmark]
    public int BuildAll() => BundleGen.Output.Render(Repository.Content).Count;

    /// <summary>The character asset's data as the bundle stores it.</summary>
    public sealed class BFE_CharacterDataAsset
    {
        public JsonObject? Settings;
    }

    private static void Copy(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
