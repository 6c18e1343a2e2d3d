/*
 * Forwards asset loads and unloads to the bundle loader, which it looks up afresh on each call and
 * does not keep. Without a loader, loads log an error and give null, while ResourceManagerInit
 * throws.
 */
namespace Brackenfall.Framework;

/// <summary>The facade through which screens and the test panel reach the registered bundle loader.</summary>
public sealed class ResourceManager : SingletonBehaviour<ResourceManager>
{
    private static AssetBundleManager? Loader
    {
        get
        {
            var loader = AssetBundleManager.GetInstance();
            if (loader == null) Log.Error("there is no AssetBundleManager");
            return loader;
        }
    }

    public void ResourceManagerInit() =>
        (AssetBundleManager.GetInstance() ?? throw new FrameworkException("there is no AssetBundleManager")).AssetBundleManagerInit();

    public object? LoadAsset(string assetPath) => Loader?.LoadAsset(assetPath);

    public T? LoadAsset<T>(string assetPath) where T : class => Loader?.LoadAsset<T>(assetPath);

    /// <summary>
    /// Without a loader the action is not called at all, not even with null.
    /// </summary>
    public void LoadAssetAsync<T>(string assetPath, Action<T?> action) where T : class => Loader?.LoadAssetAsync(assetPath, action);

    public void UnLoadAssetBundleOfAsset(string assetPath) => Loader?.UnloadAssetBundleManually(assetPath);
}
