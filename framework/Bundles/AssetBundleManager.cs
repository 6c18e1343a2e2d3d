using System.Collections;
using Brackenfall.Engine;

namespace Brackenfall.Framework;

/// <summary>
/// Loads assets out of the local bundle folder: every bundle with all its dependencies, counted
/// by reference, synchronously or through a queue of asynchronous tasks run one at a time. A
/// bundle file is checked against the manifest's SHA-256 and deciphered whole before it loads.
/// </summary>
public sealed class AssetBundleManager : SingletonBehaviour<AssetBundleManager>
{
    public sealed class LoadedAssetBundle(AssetBundle assetBundle)
    {
        public int referenceCount = 1;
        public readonly AssetBundle assetBundle = assetBundle;
    }

    public sealed class AsyncTaskInfo(string assetPath, IEnumerator task)
    {
        public readonly string assetPath = assetPath;
        public readonly IEnumerator task = task;
    }

    /// <summary>The bundle an asynchronous load ended with; null when it failed.</summary>
    internal sealed class LoadResult
    {
        public AssetBundle? Bundle;
    }

    private Dictionary<string, LoadedAssetBundle> m_LoadedAssetBundleDictionary = new(StringComparer.Ordinal);
    private Dictionary<string, string[]> m_LoadedAssetBundleDependenciesDictionary = new(StringComparer.Ordinal);
    private List<AsyncTaskInfo> m_AsyncLoadAssetTaskList = new();
    private BundleManifest? m_AssetBundleManifest;
    private string m_AssetBundleExtensions = "";
    private bool m_IsAssetBundleUseCipher;
    private string m_AssetBundleEncryptKey = "";
    private string m_AssetBundleIV = "";
    private EnryptType m_AssetBundleEnryptType;
    private string m_AssetBundleLocalPath = "";

    // Bundles whose asynchronous load is between its record check and its record.
    private readonly HashSet<string> _inFlight = new(StringComparer.Ordinal);
    // Bundles on the current synchronous load's stack (a dependency cycle would recurse for ever).
    private readonly HashSet<string> _syncLoading = new(StringComparer.Ordinal);
    private BundleCipher _cipher = new(false, "", "", EnryptType.AES);

    public bool IsInitialized { get; private set; }
    public BundleManifest? Manifest => m_AssetBundleManifest;
    public string Extension => m_AssetBundleExtensions;

    protected override void OnCreated()
    {
        base.OnCreated();
        SceneObject.SurviveSceneLoads();
    }

    /// <summary>
    /// Copies the settings, reads the local manifest and starts the task runner. A second call
    /// changes nothing. A missing record, an unreadable or undecipherable manifest throw
    /// <see cref="FrameworkException"/> and leave the loader uninitialised.
    /// </summary>
    public void AssetBundleManagerInit()
    {
        if (IsInitialized)
        {
            Log.Info("AssetBundleManager is already initialised");
            return;
        }
        var record = ConfigureManager.Configuration ?? throw new FrameworkException(ConfigureManager.MissingMessage);
        var extensions = record.AssetBundleExtensions;
        var localPath = record.AssetBundlesLocalPath;
        var manifestName = record.PlatformFolderName;
        var cipher = BundleCipher.From(record);
        var manifest = LoadAssetBundleManifest(localPath, manifestName, cipher);

        m_LoadedAssetBundleDictionary = new(StringComparer.Ordinal);
        m_LoadedAssetBundleDependenciesDictionary = new(StringComparer.Ordinal);
        m_AsyncLoadAssetTaskList = new();
        m_AssetBundleExtensions = extensions;
        m_IsAssetBundleUseCipher = cipher.UseCipher;
        m_AssetBundleEncryptKey = cipher.Key;
        m_AssetBundleIV = cipher.IV;
        m_AssetBundleEnryptType = cipher.Type;
        m_AssetBundleLocalPath = localPath;
        m_AssetBundleManifest = manifest;
        _cipher = new BundleCipher(m_IsAssetBundleUseCipher, m_AssetBundleEncryptKey, m_AssetBundleIV, m_AssetBundleEnryptType);
        IsInitialized = true;
        StartRoutine(StartAsyncLoadAssetTaskList());
    }

    /// <summary>Reads the manifest file named <paramref name="assetBundleManifestName"/> in a bundle folder.</summary>
    public static BundleManifest LoadAssetBundleManifest(string localPath, string assetBundleManifestName, BundleCipher cipher)
    {
        var file = string.Format("{0}/{1}", localPath, assetBundleManifestName);
        byte[] stored;
        try
        {
            stored = FileIOManager.FileConvertToBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FrameworkException($"the bundle manifest {file} cannot be read: {e.Message}", e);
        }
        var plain = cipher.Decipher(stored, "the bundle manifest " + file);
        try
        {
            return BundleManifest.Parse(plain, assetBundleManifestName);
        }
        catch (InvalidDataException e)
        {
            throw new FrameworkException($"the bundle manifest {file} is not valid: {e.Message}", e);
        }
    }

    public string BundleNameOf(string assetPath) => AssetNames.BundleNameOf(assetPath, m_AssetBundleExtensions);

    /// <summary>Whether a bundle has a record (is loaded).</summary>
    public bool IsLoaded(string assetBundleName) => m_LoadedAssetBundleDictionary.ContainsKey(assetBundleName);

    /// <summary>The reference count of a loaded bundle; 0 when it is not loaded.</summary>
    public int ReferenceCount(string assetBundleName) =>
        m_LoadedAssetBundleDictionary.TryGetValue(assetBundleName, out var r) ? r.referenceCount : 0;

    public IReadOnlyCollection<string> LoadedBundleNames => m_LoadedAssetBundleDictionary.Keys;
    public int PendingTaskCount => m_AsyncLoadAssetTaskList.Count;

    // ----- synchronous loads -----

    public object? LoadAsset(string assetPath) => LoadAssetBundle(BundleNameOf(assetPath))?.LoadAsset(AssetNames.AssetNameOf(assetPath));

    public T? LoadAsset<T>(string assetPath) where T : class => LoadAsset(assetPath) as T;

    /// <summary>
    /// Loads a bundle and its dependencies, one reference more each. A bundle that cannot be
    /// loaded gives null (logged) and keeps no reference, nor do the dependencies taken for it.
    /// </summary>
    public AssetBundle? LoadAssetBundle(string assetBundleName)
    {
        if (!RequireInit()) return null;
        if (m_LoadedAssetBundleDictionary.TryGetValue(assetBundleName, out var loaded))
        {
            loaded.referenceCount++;
            return loaded.assetBundle;
        }
        if (!_syncLoading.Add(assetBundleName))
        {
            Log.Error($"bundle {assetBundleName} depends on itself");
            return null;
        }
        try
        {
            var dependencies = m_AssetBundleManifest!.GetAllDependencies(assetBundleName);
            var taken = new List<string>();
            foreach (var d in dependencies)
            {
                if (LoadAssetBundle(d) == null)
                {
                    ReleaseAll(taken);
                    return null;
                }
                taken.Add(d);
            }
            var bundle = ReadBundle(assetBundleName);
            if (bundle == null)
            {
                ReleaseAll(taken);
                return null;
            }
            m_LoadedAssetBundleDependenciesDictionary.TryAdd(assetBundleName, dependencies);
            m_LoadedAssetBundleDictionary.Add(assetBundleName, new LoadedAssetBundle(bundle));
            return bundle;
        }
        finally
        {
            _syncLoading.Remove(assetBundleName);
        }
    }

    public void LoadAssetBundleDependencies(string assetBundleName)
    {
        if (!RequireInit()) return;
        var dependencies = m_AssetBundleManifest!.GetAllDependencies(assetBundleName);
        foreach (var d in dependencies) LoadAssetBundle(d);
        m_LoadedAssetBundleDependenciesDictionary.TryAdd(assetBundleName, dependencies);
    }

    public AssetBundle? LoadAssetBundleManually(string assetPath) => LoadAssetBundle(BundleNameOf(assetPath));

    // ----- release -----

    /// <summary>Releases one reference; at 0 the bundle unloads (keeping taken assets) and releases its dependencies.</summary>
    public void UnloadAssetBundle(string assetBundleName)
    {
        if (!m_LoadedAssetBundleDictionary.TryGetValue(assetBundleName, out var loaded))
        {
            Log.Error(string.Format("UnLoadAssetBundle Function:There is no {0} in loadedAssetBundleDictionary", assetBundleName));
            return;
        }
        if (--loaded.referenceCount > 0) return;
        m_LoadedAssetBundleDictionary.Remove(assetBundleName);
        loaded.assetBundle.Unload(false);
        UnLoadAssetBundleDependencies(assetBundleName);
    }

    public void UnLoadAssetBundleDependencies(string assetBundleName)
    {
        if (!m_LoadedAssetBundleDependenciesDictionary.Remove(assetBundleName, out var dependencies))
        {
            Log.Error(string.Format("There is no {0} 's assetBundleDependencies in loadedAssetBundleDependenciesDictionary", assetBundleName));
            return;
        }
        foreach (var d in dependencies) UnloadAssetBundle(d);
    }

    public void UnloadAssetBundleManually(string assetPath) => UnloadAssetBundle(BundleNameOf(assetPath));

    private void ReleaseAll(List<string> names)
    {
        foreach (var n in names) UnloadAssetBundle(n);
    }

    // ----- asynchronous loads -----

    /// <summary>Queues an asynchronous load; a path already queued or running is refused (its action is never called).</summary>
    public void LoadAssetAsync<T>(string assetPath, Action<T?> action) where T : class
    {
        if (!RequireInit()) return;
        if (m_AsyncLoadAssetTaskList.Any(t => t.assetPath == assetPath))
        {
            Log.Error(string.Format("Already have the same async loading task in progress:{0}", assetPath));
            return;
        }
        m_AsyncLoadAssetTaskList.Add(new AsyncTaskInfo(assetPath, LoadAssetAsyncTask(assetPath, action)));
    }

    public IEnumerator LoadAssetAsyncTask<T>(string assetPath, Action<T?> action) where T : class
    {
        var result = new LoadResult();
        yield return LoadAssetBundleAsync(BundleNameOf(assetPath), result);
        T? asset = null;
        if (result.Bundle is { IsUnloaded: false } bundle)
        {
            var request = bundle.LoadAssetAsync<T>(AssetNames.AssetNameOf(assetPath));
            yield return request;
            asset = request.Asset as T;
        }
        else if (result.Bundle != null)
        {
            Log.Warning($"{assetPath}: its bundle was released before the asset could be taken");
        }
        try
        {
            action(asset);
        }
        catch (Exception e)
        {
            Log.Exception($"the action of the asynchronous load of {assetPath}", e);
        }
    }

    public IEnumerator LoadAssetBundleAsync(string assetBundleName) => LoadAssetBundleAsync(assetBundleName, new LoadResult());

    /// <summary>
    /// Asynchronous load with reference counting. A load of a bundle whose asynchronous load is
    /// already under way waits for it and then adds its reference; one that finds a record made in
    /// the meantime by a synchronous load adds its reference to that record.
    /// </summary>
    internal IEnumerator LoadAssetBundleAsync(string assetBundleName, LoadResult result)
    {
        if (!RequireInit()) yield break;
        while (true)
        {
            if (m_LoadedAssetBundleDictionary.TryGetValue(assetBundleName, out var loaded))
            {
                loaded.referenceCount++;
                result.Bundle = loaded.assetBundle;
                yield break;
            }
            if (!_inFlight.Contains(assetBundleName)) break;
            yield return null;
        }

        _inFlight.Add(assetBundleName);
        var dependencies = m_AssetBundleManifest!.GetAllDependencies(assetBundleName);
        var taken = new List<string>();
        foreach (var d in dependencies)
        {
            var dependency = new LoadResult();
            yield return LoadAssetBundleAsync(d, dependency);
            if (dependency.Bundle == null)
            {
                _inFlight.Remove(assetBundleName);
                ReleaseAll(taken);
                yield break;
            }
            taken.Add(d);
        }
        m_LoadedAssetBundleDependenciesDictionary.TryAdd(assetBundleName, dependencies);

        BundleCreateRequest? request = null;
        var plain = ReadBundleBytes(assetBundleName);
        if (plain != null)
        {
            request = AssetBundle.LoadFromMemoryAsync(plain, assetBundleName);
            yield return request;
        }
        _inFlight.Remove(assetBundleName);
        var bundle = request?.AssetBundle;
        if (m_LoadedAssetBundleDictionary.TryGetValue(assetBundleName, out var meanwhile))
        {
            // A synchronous load recorded the bundle while this one was reading it: one record, one more reference.
            bundle?.Unload(true);
            meanwhile.referenceCount++;
            ReleaseAll(taken); // the record's own load holds its dependencies already
            result.Bundle = meanwhile.assetBundle;
            yield break;
        }
        if (bundle == null)
        {
            m_LoadedAssetBundleDependenciesDictionary.Remove(assetBundleName);
            ReleaseAll(taken);
            yield break;
        }
        m_LoadedAssetBundleDictionary.Add(assetBundleName, new LoadedAssetBundle(bundle));
        result.Bundle = bundle;
    }

    public IEnumerator LoadAssetBundleDependenciesAsync(string assetBundleName)
    {
        if (!RequireInit()) yield break;
        var dependencies = m_AssetBundleManifest!.GetAllDependencies(assetBundleName);
        foreach (var d in dependencies) yield return LoadAssetBundleAsync(d);
        m_LoadedAssetBundleDependenciesDictionary.TryAdd(assetBundleName, dependencies);
    }

    public IEnumerator LoadAssetBundleAsyncManually(string assetPath, Action<AssetBundle?>? assetBundleAction)
    {
        var result = new LoadResult();
        yield return LoadAssetBundleAsync(BundleNameOf(assetPath), result);
        assetBundleAction?.Invoke(result.Bundle);
    }

    /// <summary>The endless task runner: sweeps the list from its last task to its first, one task at a time, then waits a frame.</summary>
    public IEnumerator StartAsyncLoadAssetTaskList()
    {
        while (true)
        {
            var i = m_AsyncLoadAssetTaskList.Count - 1;
            while (i >= 0)
            {
                yield return m_AsyncLoadAssetTaskList[i].task;
                m_AsyncLoadAssetTaskList.RemoveAt(i);
                i--;
            }
            yield return null;
        }
    }

    // ----- files -----

    private AssetBundle? ReadBundle(string assetBundleName)
    {
        var plain = ReadBundleBytes(assetBundleName);
        return plain == null ? null : AssetBundle.LoadFromMemory(plain, assetBundleName);
    }

    /// <summary>The plain bytes of a listed bundle whose file matches its SHA-256; null (logged) otherwise.</summary>
    private byte[]? ReadBundleBytes(string assetBundleName)
    {
        try
        {
            var entry = m_AssetBundleManifest!.Get(assetBundleName) ?? throw new FrameworkException($"bundle {assetBundleName} is not in the manifest");
            var path = BundlePaths.Resolve(m_AssetBundleLocalPath, assetBundleName);
            byte[] stored;
            try
            {
                stored = FileIOManager.FileConvertToBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new FrameworkException($"bundle {assetBundleName} cannot be read: {e.Message}", e);
            }
            if (FileIOManager.CalculateSha256(stored) != entry.Sha256) throw new FrameworkException($"bundle {assetBundleName} does not match its manifest hash");
            return _cipher.Decipher(stored, "bundle " + assetBundleName);
        }
        catch (FrameworkException e)
        {
            Log.Error(e.Message);
            return null;
        }
    }

    private bool RequireInit()
    {
        if (IsInitialized) return true;
        Log.Error("AssetBundleManager is used before AssetBundleManagerInit");
        return false;
    }
}
