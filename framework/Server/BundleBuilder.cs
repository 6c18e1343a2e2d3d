using System.Text.Json;
using Brackenfall.Engine;

namespace Brackenfall.Framework;

/// <summary>What a bundle build wrote.</summary>
public sealed record BundleBuildResult(string Folder, string ManifestName, BundleManifest Manifest);

/// <summary>
/// Makes the bundle folder the server serves, from a folder of content: every file becomes one
/// bundle named after its asset path (its path without extension), holding one asset named after
/// the path's last part. JSON files are scene-object templates; their top-level "dependencies"
/// lists the asset paths whose bundles they need. Text files hold text, other files bytes. The
/// output is "{out}/{build folder}/{platform folder}", enciphered when the settings say so, with
/// the manifest (named like the platform folder) listing every bundle's hashes and dependencies.
/// </summary>
public static class BundleBuilder
{
    public static BundleBuildResult Build(string from, string outRoot, ConfigurationAsset record)
    {
        var source = Path.GetFullPath(from);
        if (!Directory.Exists(source)) throw new FrameworkException($"the content folder {source} does not exist");
        var cipher = BundleCipher.From(record);
        var manifestName = record.PlatformFolderName;
        var folder = record.LocalPathUnder(Path.GetFullPath(outRoot));

        var assets = new SortedDictionary<string, (string AssetPath, BundleAssetKind Kind, byte[] Content, string[] Uses)>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var relative = Path.GetRelativePath(source, file).Replace('\\', '/');
            var extension = Path.GetExtension(relative);
            var assetPath = relative[..^extension.Length];
            var bundleName = AssetNames.BundleNameOf(assetPath, record.AssetBundleExtensions);
            if (!BundlePaths.IsPlainRelativeName(bundleName) || bundleName == manifestName)
                throw new FrameworkException($"{relative} cannot become a bundle named \"{bundleName}\"");
            var content = File.ReadAllBytes(file);
            var kind = extension.ToLowerInvariant() switch
            {
                ".json" => BundleAssetKind.Template,
                ".txt" => BundleAssetKind.Text,
                _ => BundleAssetKind.Bytes,
            };
            var uses = kind == BundleAssetKind.Template ? DependenciesOf(content, relative) : [];
            if (!assets.TryAdd(bundleName, (assetPath, kind, content, uses)))
                throw new FrameworkException($"two files make the bundle {bundleName}");
        }

        string BundleOf(string assetPath, string user)
        {
            var name = AssetNames.BundleNameOf(assetPath, record.AssetBundleExtensions);
            return assets.ContainsKey(name) ? name : throw new FrameworkException($"{user} depends on {assetPath}, which is not in the content folder");
        }

        // All direct and indirect dependencies, direct ones first, each once.
        List<string> AllDependencies(string bundle)
        {
            var result = new List<string>();
            void Visit(string current, Stack<string> path)
            {
                foreach (var use in assets[current].Uses)
                {
                    var d = BundleOf(use, current);
                    if (d == bundle || path.Contains(d)) throw new FrameworkException($"bundle {d} depends on itself");
                    if (result.Contains(d)) continue;
                    result.Add(d);
                    path.Push(d);
                    Visit(d, path);
                    path.Pop();
                }
            }
            Visit(bundle, new Stack<string>([bundle]));
            return result;
        }

        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        Directory.CreateDirectory(folder);
        var entries = new List<BundleManifestEntry>();
        foreach (var (bundleName, asset) in assets)
        {
            var plain = BundleArchive.Write([new BundleAsset(AssetNames.AssetNameOf(asset.AssetPath), asset.Kind, asset.Content)]);
            var stored = cipher.Encipher(plain);
            FileIOManager.BytesConvertToFileIfFileCurrentDirectoryNotExistThenCreateDirectoryFirst(stored, BundlePaths.Resolve(folder, bundleName));
            entries.Add(new BundleManifestEntry(bundleName, FileIOManager.CalculateMd5(plain), FileIOManager.CalculateSha256(stored), stored.LongLength, AllDependencies(bundleName)));
        }
        var manifest = new BundleManifest(entries);
        FileIOManager.BytesConvertToFile(cipher.Encipher(manifest.ToBytes()), string.Format("{0}/{1}", folder, manifestName));
        return new BundleBuildResult(folder, manifestName, manifest);
    }

    private static string[] DependenciesOf(byte[] json, string file)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            if (!document.RootElement.TryGetProperty("name", out _)) throw new FrameworkException($"{file}: a template needs a \"name\"");
            if (!document.RootElement.TryGetProperty("dependencies", out var uses)) return [];
            return uses.EnumerateArray().Select(u => u.GetString() ?? throw new FrameworkException($"{file}: a dependency must be an asset path")).ToArray();
        }
        catch (JsonException e)
        {
            throw new FrameworkException($"{file} is not valid JSON: {e.Message}", e);
        }
    }
}
