/*
 * Runs the bundle update as nested routines: StartUpdateAssetBundles puts up the progress screen,
 * then starts AssetBundlesUpdateStart, which reads the configuration and hands over to
 * UpdateAssetBundle. That compares the two manifests, fetches the needed files through
 * DownLoadAssetBundle and lets SwapIn change the local folder. Routines return no value, so
 * failure travels through m_HasError, which ErrorHandle sets and the calling routine tests
 * afterwards. The planned total must be settled before the first Count, since a count reports done
 * against planned to the screen. After a successful run started this way the object destroys
 * itself; after an error HasError and ErrorMessage stay readable.
 */
using System.Collections;
using Brackenfall.Engine;

namespace Brackenfall.Framework;

/// <summary>
/// Brings the local bundle folder up to date with the bundle server. New and changed files are
/// downloaded into a staging folder beside the local one and checked against the server
/// manifest's SHA-256; only when the whole set has arrived are they moved in, removed bundles
/// deleted and the manifest written, last. A failed update leaves the local folder as it was and
/// keeps the files already staged, so the next start resumes where this one stopped.
/// </summary>
public sealed class AssetBundleUpdateManager : SingletonBehaviour<AssetBundleUpdateManager>
{
    public const string StagingSuffix = ".download";

    /// <summary>
    /// True once a bundle, a dependency list or a removal differs; while false, SwapIn is skipped
    /// and the local manifest stays.
    /// </summary>
    private bool m_LocalAssetBundlesIsNotEqualServerAssetBundles;
    /// <summary>
    /// Counts steps, not just files: with a usable local manifest it is the downloads plus one for
    /// the manifest, on a first installation the downloads alone.
    /// </summary>
    private int m_NeedDownLoadAssetBundlesTotalNum;
    private int m_CurrentDownLoadedAssetBundlesTotalNum;
    private readonly List<string> m_NeedDownloadAssetBundleNamesList = new();
    private readonly string m_ShowUpdateAssetBundleProgressUIAssetPath = "UI/Prefab/UIShowUpdateAssetBundleProgress";
    private SceneObject? m_ShowUpdateAssetBundleProgressUIAsset;
    private bool m_HasError;

    /// <summary>
    /// Created on first use, shared by the manifest and bundle transfers, and disposed in
    /// OnDestroyed.
    /// </summary>
    private BundleDownloader? _downloader;
    private BundleCipher _cipher = new(false, "", "", EnryptType.AES);
    private string _manifestName = "";

    public bool HasError => m_HasError;

    /// <summary>The error the update stopped at, shown on the progress screen; null while none.</summary>
    public string? ErrorMessage { get; private set; }

    public int PlannedTotal => m_NeedDownLoadAssetBundlesTotalNum;
    public int CompletedDownloads => m_CurrentDownLoadedAssetBundlesTotalNum;
    public IReadOnlyList<string> NeedDownloadAssetBundleNames => m_NeedDownloadAssetBundleNamesList;

    /// <summary>Set once an update has ended, whether it succeeded or not.</summary>
    public bool IsFinished { get; private set; }

    /// <summary>
    /// Each download holds the frame it is waited for in until it has arrived (or failed), so a
    /// run of counted frames (a screenshot) shows the same progress at the same frame however
    /// fast the server answers.
    /// </summary>
    public bool WaitsForDownloads { get; set; }

    protected override void OnCreated()
    {
        base.OnCreated();
        m_ShowUpdateAssetBundleProgressUIAsset = BuiltInResources.LoadTemplate(m_ShowUpdateAssetBundleProgressUIAssetPath);
    }

    protected override void OnDestroyed() => _downloader?.Dispose();

    /// <summary>
    /// The screen goes up before the routine starts, so that errors and counts can reach it through
    /// GetInstance; without a screen the update still runs.
    /// </summary>
    public void StartUpdateAssetBundles(Action? eventWhenUpdateAssetBundlesComplete)
    {
        StartShowUpdateAssetBundleProgressUI(eventWhenUpdateAssetBundlesComplete);
        StartRoutine(AssetBundlesUpdateStart());
    }

    /// <summary>
    /// The callback is handed to the screen alone, whose OnUpdate invokes it; the update routine
    /// only releases it through NextStep.
    /// </summary>
    public void StartShowUpdateAssetBundleProgressUI(Action? eventWhenUpdateAssetBundlesComplete)
    {
        var root = UIManager.GetInstance()?.UIRootTransform;
        if (m_ShowUpdateAssetBundleProgressUIAsset == null || root == null)
        {
            Log.Error("the progress screen cannot be shown: " + (root == null ? "there is no screen root" : $"{m_ShowUpdateAssetBundleProgressUIAssetPath} is missing"));
            return;
        }
        var screen = SceneObject.Instantiate(m_ShowUpdateAssetBundleProgressUIAsset, root);
        screen.Name = "UIShowUpdateAssetBundleProgress";
        screen.SetAsLastSibling();
        if (screen.GetComponent<UIShowUpdateAssetBundlesProgress>() is { } progress)
            progress.eventWhenUpdateAssetBundlesComplete = eventWhenUpdateAssetBundlesComplete;
    }

    public IEnumerator AssetBundlesUpdateStart()
    {
        var record = ConfigureManager.Configuration;
        if (record == null)
        {
            ErrorHandle(ConfigureManager.MissingMessage);
            yield break;
        }
        var useCipher = record.AssetBundlesUseCipher;
        Log.Info("UseCipher:" + (useCipher ? "True" : "False"));
        string serverPath, localPath;
        // Only the property reads sit in the try, because C# allows no yield return inside a try
        // block that has a catch.
        try
        {
            serverPath = record.AssetBundlesServerPath;
            localPath = record.AssetBundlesLocalPath;
            _manifestName = record.PlatformFolderName;
        }
        catch (FrameworkException e)
        {
            ErrorHandle(e.Message);
            yield break;
        }
        _cipher = BundleCipher.From(record);
        // Settings are clamped: a timeout of 0 becomes 1 second, and negative retries become 0,
        // which still leaves one attempt.
        _downloader ??= new BundleDownloader(TimeSpan.FromSeconds(Math.Max(1, record.DownloadTimeoutSeconds)), Math.Max(0, record.DownloadRetries));

        yield return UpdateAssetBundle(serverPath, localPath, useCipher);
        IsFinished = true;
        if (m_HasError) yield break;

        var progress = UIShowUpdateAssetBundlesProgress.GetInstance();
        if (progress != null)
        {
            // The target is set directly because an update that found nothing to do has counted no
            // step, and the bar must still fill before the callback can fire.
            progress.TargetDownloadedProgress = 1f;
            progress.NextStep = true;
        }
        SceneObject.Destroy();
    }

    public IEnumerator UpdateAssetBundle(string assetBundleServerPath, string assetBundleLocalPath, bool isAssetBundlesUseCipher)
    {
        _cipher = _cipher with { UseCipher = isAssetBundlesUseCipher };
        // When this routine is run without AssetBundlesUpdateStart, no platform folder name has
        // been set, so the name is derived from the local path.
        if (_manifestName.Length == 0) _manifestName = AssetNames.AssetNameOf(assetBundleLocalPath);
        var localManifestPath = string.Format("{0}/{1}", assetBundleLocalPath, _manifestName);
        var serverManifestUrl = string.Format("{0}/{1}", assetBundleServerPath, _manifestName);
        var staging = assetBundleLocalPath + StagingSuffix;

        BundleManifest? local = null;
        byte[]? localPlain = null;
        // A missing and an unusable local manifest both leave local null, and the update then goes
        // on as a first installation.
        if (FileIOManager.CheckFileIsExist(localManifestPath))
        {
            localPlain = TryRead(localManifestPath, out local);
            if (local == null) Log.Warning($"the local bundle manifest is unusable; every bundle is downloaded anew");
        }

        // The server manifest (not counted).
        var fetch = Download(serverManifestUrl);
        yield return Wait(fetch);
        if (fetch.Result.Error != null)
        {
            ErrorHandle(string.Format("{0} Error : {1}", serverManifestUrl, fetch.Result.Error));
            yield break;
        }
        var serverStored = fetch.Result.Bytes!;
        var serverPlain = ParseServerManifest(serverStored, serverManifestUrl, out var server);
        if (server == null) yield break;

        var removed = new List<string>();
        if (local == null)
        {
            // Set directly, not through the Mark method, so no step is planned for the manifest:
            // five bundles give a total of 5.
            m_LocalAssetBundlesIsNotEqualServerAssetBundles = true;
            m_NeedDownloadAssetBundleNamesList.AddRange(server.GetAllAssetBundles());
            m_NeedDownLoadAssetBundlesTotalNum = m_NeedDownloadAssetBundleNamesList.Count;
        }
        else
        {
            // The deciphered bytes are compared, not the stored ones. localPlain cannot be null
            // here, as TryRead returns the bytes whenever it sets the manifest.
            if (FileIOManager.CalculateMd5(localPlain!) == FileIOManager.CalculateMd5(serverPlain!))
            {
                Log.Info("localAssetBundleManifest is equal to serverAssetBundleManifest");
                FileIOManager.DeleteDirectory(staging, isRecursive: true);
                yield break;
            }
            Log.Info("localAssetBundleManifest is not equal to serverAssetBundleManifest");
            foreach (var bundle in server.Bundles)
            {
                // Both hashes must match for a bundle to be skipped. Get is evaluated only after
                // the first one matched, which is what the null-forgiving access relies on.
                if (local.GetAssetBundleHash(bundle.Name) == bundle.Hash && local.Get(bundle.Name)!.Sha256 == bundle.Sha256) continue;
                MarkLocalAssetBundles_IsNotEqual_ServerAssetBundles_OnlyOnce();
                m_NeedDownloadAssetBundleNamesList.Add(bundle.Name);
            }
            // Dependencies need checking only when no bundle is due, since a listed bundle already
            // causes the manifest to be rewritten. If they alone differ, nothing is downloaded,
            // the total is 1 and just the manifest is replaced.
            if (m_NeedDownloadAssetBundleNamesList.Count == 0)
                foreach (var bundle in server.Bundles)
                    if (!local.GetAllDependencies(bundle.Name).SequenceEqual(bundle.Dependencies, StringComparer.Ordinal))
                    {
                        MarkLocalAssetBundles_IsNotEqual_ServerAssetBundles_OnlyOnce();
                        break;
                    }
            foreach (var name in local.GetAllAssetBundles())
            {
                // Removals are not counted singly: if three bundles vanish and nothing else
                // changes, the total is 1, for the manifest.
                if (server.Contains(name)) continue;
                MarkLocalAssetBundles_IsNotEqual_ServerAssetBundles_OnlyOnce();
                removed.Add(name);
            }
            // Added, not assigned, to keep the 1 that marking put in: three changed bundles make 1
            // + 3 = 4.
            m_NeedDownLoadAssetBundlesTotalNum += m_NeedDownloadAssetBundleNamesList.Count;
        }

        // Every new or changed file into the staging folder, checked before anything is replaced.
        foreach (var name in m_NeedDownloadAssetBundleNamesList)
        {
            yield return DownLoadAssetBundle(string.Format("{0}/{1}", assetBundleServerPath, name), BundlePaths.Resolve(staging, name), true, server.Get(name)!.Size, server.Get(name)!.Sha256);
            // A yield break in DownLoadAssetBundle ends only that routine, so the flag has to be
            // tested here before the next file.
            if (m_HasError) yield break;
        }

        // The manifests can differ in their bytes yet agree on every point compared above; the
        // local one is then left alone.
        if (!m_LocalAssetBundlesIsNotEqualServerAssetBundles)
        {
            FileIOManager.DeleteDirectory(staging, isRecursive: true);
            yield break;
        }
        // The server manifest is passed on as received, before deciphering, because TryRead
        // deciphers the local copy at the next start.
        if (!SwapIn(staging, assetBundleLocalPath, localManifestPath, serverStored, removed)) yield break;
        // The manifest, written last, is the last counted step (a first installation does not count it).
        if (local != null) Count();
        GC.Collect();
    }

    /// <summary>Streams one file into the staging folder, counted or not; the file must match its size and SHA-256.</summary>
    public IEnumerator DownLoadAssetBundle(string assetBundleServerPath, string assetBundleLocalPath, bool needCountFile, long size, string sha256)
    {
        // Sha256Of gives lower-case hex and the comparison is case-sensitive, so a staged file is
        // reused only if the manifest's digest is lower-case too.
        if (FileIOManager.CheckFileIsExist(assetBundleLocalPath) && Sha256Of(assetBundleLocalPath) == sha256)
        {
            // Staged by an earlier, interrupted update.
            if (needCountFile) Count();
            yield break;
        }
        var fetch = (_downloader ??= new BundleDownloader(TimeSpan.FromSeconds(30), 2)).GetFileAsync(assetBundleServerPath, assetBundleLocalPath, size, sha256);
        yield return Wait(fetch);
        if (fetch.Result is { } error)
        {
            ErrorHandle(string.Format("{0} download error : {1}", assetBundleServerPath, error));
            yield break;
        }
        if (needCountFile) Count();
    }

    /// <summary>Stops the update with an error: logged and shown on the progress screen. The local bundle folder stays as it was.</summary>
    public void ErrorHandle(string message)
    {
        m_HasError = true;
        IsFinished = true;
        ErrorMessage = message;
        Log.Error(message);
        UIShowUpdateAssetBundlesProgress.GetInstance()?.ShowError(message);
    }

    /// <summary>
    /// Adds a single step for the manifest, however many differences are found.
    /// </summary>
    private void MarkLocalAssetBundles_IsNotEqual_ServerAssetBundles_OnlyOnce()
    {
        if (m_LocalAssetBundlesIsNotEqualServerAssetBundles) return;
        m_LocalAssetBundlesIsNotEqualServerAssetBundles = true;
        m_NeedDownLoadAssetBundlesTotalNum++;
    }

    private void Count()
    {
        m_CurrentDownLoadedAssetBundlesTotalNum++;
        UIShowUpdateAssetBundlesProgress.GetInstance()?.SetTargetDownloadedProgress(m_CurrentDownLoadedAssetBundlesTotalNum, m_NeedDownLoadAssetBundlesTotalNum);
    }

    private TaskWait Wait(Task download)
    {
        // Blocks the calling thread. Unlike Task.Wait, the wait handle does not throw when the
        // task failed; that surfaces where Result is read.
        if (WaitsForDownloads) ((IAsyncResult)download).AsyncWaitHandle.WaitOne();
        return new TaskWait(download);
    }

    private Task<DownloadResult> Download(string url) =>
        (_downloader ??= new BundleDownloader(TimeSpan.FromSeconds(30), 2)).GetAsync(url);

    /// <summary>
    /// A failure is only a warning here, since the bundles can be fetched again, while an unusable
    /// server manifest ends the update. If Parse throws, manifest keeps the null set at the start.
    /// </summary>
    private byte[]? TryRead(string manifestPath, out BundleManifest? manifest)
    {
        manifest = null;
        try
        {
            var plain = _cipher.Decipher(FileIOManager.FileConvertToBytes(manifestPath), "the local bundle manifest");
            manifest = BundleManifest.Parse(plain, _manifestName);
            return plain;
        }
        catch (Exception e) when (e is FrameworkException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{manifestPath}: {e.Message}");
            return null;
        }
    }

    private byte[]? ParseServerManifest(byte[] stored, string url, out BundleManifest? manifest)
    {
        manifest = null;
        try
        {
            var plain = _cipher.Decipher(stored, "the server bundle manifest");
            manifest = BundleManifest.Parse(plain, _manifestName);
            return plain;
        }
        catch (Exception e) when (e is FrameworkException or InvalidDataException)
        {
            ErrorHandle($"{url} refused: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Hashes from the stream, so a large bundle is not loaded whole. For an unreadable file the
    /// result is no digest, and the caller downloads it again.
    /// </summary>
    private static string Sha256Of(string path)
    {
        try
        {
            using var file = File.OpenRead(path);
            return Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }

    /// <summary>Moves the staged set into the local folder, deletes removed bundles, then writes the manifest.</summary>
    private bool SwapIn(string staging, string localPath, string localManifestPath, byte[] serverManifest, List<string> removed)
    {
        try
        {
            // Until the manifest is replaced further down, the old one stays in force, so after a
            // failed move the next start still finds the update due. Bundles already moved have
            // left staging and are then downloaded again.
            foreach (var name in m_NeedDownloadAssetBundleNamesList)
            {
                var target = BundlePaths.Resolve(localPath, name);
                // A bundle name may lead into a subfolder, and File.Move does not create missing
                // folders.
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Move(BundlePaths.Resolve(staging, name), target, overwrite: true);
            }
            foreach (var name in removed)
            {
                var path = BundlePaths.Resolve(localPath, name);
                FileIOManager.DeleteFile(path);
                FileIOManager.IfDeletedFileCurrentDirectoryIsEmptyDeleteRecursively(path);
            }
            // Needed when no bundle was moved, since nothing above has then created the folder.
            Directory.CreateDirectory(localPath);
            // Written under a temporary name and renamed, so an interrupted write leaves no
            // partial manifest under the real name.
            var written = localManifestPath + StagingSuffix;
            FileIOManager.BytesConvertToFile(serverManifest, written);
            File.Move(written, localManifestPath, overwrite: true);
            FileIOManager.DeleteDirectory(staging, isRecursive: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FrameworkException)
        {
            ErrorHandle($"the downloaded bundles cannot be moved into {localPath}: {e.Message}");
            return false;
        }
    }
}
