namespace Brackenfall.Framework;

/// <summary>
/// The framework's start-up component: at the first frame it runs the bundle update, then
/// initialises the loader and the screen manager, clears the screens and hands over to
/// <see cref="updateAssetBundleFinishEvent"/>. A failure is shown on the progress screen.
/// </summary>
public sealed class AppStartManager : SingletonBehaviour<AppStartManager>
{
    /// <summary>The hand-over to the application, wired by the scene.</summary>
    public event Action? updateAssetBundleFinishEvent;

    /// <summary>The error that stopped the start-up; null while none.</summary>
    public string? Error { get; private set; }

    public bool HandedOver { get; private set; }

    protected override void OnStart()
    {
        var updater = AssetBundleUpdateManager.GetInstance();
        if (updater == null)
        {
            Fail("there is no AssetBundleUpdateManager in the scene");
            return;
        }
        updater.StartUpdateAssetBundles(Init);
    }

    public void Init()
    {
        try
        {
            (ResourceManager.GetInstance() ?? throw new FrameworkException("there is no ResourceManager in the scene")).ResourceManagerInit();
            var screens = UIManager.GetInstance() ?? throw new FrameworkException("there is no UIManager in the scene");
            screens.UIManagerInit();
            screens.UIDestroyAll();
        }
        catch (FrameworkException e)
        {
            Fail(e.Message);
            return;
        }
        HandedOver = true;
        try
        {
            updateAssetBundleFinishEvent?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception("the start-up's hand-over", e);
        }
    }

    private void Fail(string message)
    {
        Error = message;
        Log.Error("the start-up stopped: " + message);
        UIShowUpdateAssetBundlesProgress.GetInstance()?.ShowError(message);
    }
}
