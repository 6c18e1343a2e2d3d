using Brackenfall.Engine;

namespace Brackenfall.Framework;

/// <summary>
/// Shows, hides and destroys the framework's screens: children of one screen root (the "Canvas"
/// child of the manager's object), drawn in order, the last on top. Screen N is made from the
/// template "UI/Prefab/N" in the bundles; loaded templates are cached for good.
/// </summary>
public sealed class UIManager : SingletonBehaviour<UIManager>
{
    public const string TestPanel = "UITest";

    private SceneObject? m_UIRootTransform;
    private Dictionary<string, SceneObject> m_UIPrefabAssetDictionary = new(StringComparer.Ordinal);

    public SceneObject? UIRootTransform => m_UIRootTransform;

    protected override void OnCreated()
    {
        base.OnCreated();
        SceneObject.SurviveSceneLoads();
        m_UIRootTransform = SceneObject.FindChild("Canvas");
        if (m_UIRootTransform == null) Log.Error("UIManager has no \"Canvas\" child to show its screens under");
        m_UIPrefabAssetDictionary = new(StringComparer.Ordinal);
    }

    public static string TemplatePathOf(string uiPrefabName) => string.Format("UI/Prefab/{0}", uiPrefabName);

    public void UIManagerInit()
    {
        var path = TemplatePathOf(TestPanel);
        if (IsCached(path)) return; // nothing is loaded, so there is no reference to release
        PreLoadUIPrefabAsset(path);
        // A failed preload has released its reference already.
        if (IsCached(path)) UnloadAssetBundleOfPreLoadUIPrefabAsset(path);
    }

    public void PreLoadUIPrefabAsset(string uiPrefabPath)
    {
        if (m_UIPrefabAssetDictionary.ContainsKey(uiPrefabPath)) return;
        var template = ResourceManager.GetInstance()?.LoadAsset<SceneObject>(uiPrefabPath);
        if (template == null)
        {
            // The load took a reference on the bundle even though the bundle lacks the template.
            ReleaseIfHeld(uiPrefabPath);
            Log.Error(string.Format("load uiPrefabAsset failed, {0} is not exist", uiPrefabPath));
            return;
        }
        m_UIPrefabAssetDictionary[uiPrefabPath] = template;
    }

    public void UnloadAssetBundleOfPreLoadUIPrefabAsset(string uiPrefabPath) => ReleaseIfHeld(uiPrefabPath);

    public SceneObject? GetUIPrefabAsset(string uiPrefabPath)
    {
        if (m_UIPrefabAssetDictionary.TryGetValue(uiPrefabPath, out var template)) return template;
        Log.Warning(string.Format("{0} is not be loaded,you better preload in UIManagerInit() first!", uiPrefabPath));
        return null;
    }

    public bool IsCached(string uiPrefabPath) => m_UIPrefabAssetDictionary.ContainsKey(uiPrefabPath);

    public void UIShow(string uiPrefabName)
    {
        if (m_UIRootTransform == null) return;
        var screen = Shown(uiPrefabName);
        if (screen != null)
        {
            screen.SetActive(true);
        }
        else
        {
            var path = TemplatePathOf(uiPrefabName);
            var template = GetUIPrefabAsset(path);
            if (template == null)
            {
                template = ResourceManager.GetInstance()?.LoadAsset<SceneObject>(path);
                // The reference taken by the load is released whether or not the template was found.
                ReleaseIfHeld(path);
                if (template == null)
                {
                    Log.Error(string.Format("load uiPrefabAsset failed, {0} is not exist", path));
                    return;
                }
                m_UIPrefabAssetDictionary[path] = template;
            }
            screen = SceneObject.Instantiate(template, m_UIRootTransform);
            screen.Name = uiPrefabName;
        }
        screen.SetAsLastSibling();
    }

    public void UIHide(string uiPrefabName)
    {
        if (Shown(uiPrefabName) is not { } screen) return;
        screen.SetAsFirstSibling();
        screen.SetActive(false);
    }

    public void UIHideAll()
    {
        if (m_UIRootTransform == null) return;
        foreach (var child in m_UIRootTransform.Children.ToArray()) child.SetActive(false);
    }

    public void UIHideAllThenShow(string uiPrefabName)
    {
        UIHideAll();
        UIShow(uiPrefabName);
    }

    public void UIDestroy(string uiPrefabName)
    {
        if (Shown(uiPrefabName) is not { } screen) return;
        screen.SetAsFirstSibling();
        screen.Destroy();
    }

    public void UIDestroyAll()
    {
        if (m_UIRootTransform == null) return;
        foreach (var child in m_UIRootTransform.Children.ToArray()) child.Destroy();
    }

    /// <summary>Destroys every screen and shows a fresh copy of the named one.</summary>
    public void UIDestroyAllThenShow(string uiPrefabName)
    {
        UIDestroyAll();
        UIShow(uiPrefabName);
    }

    /// <summary>The root's child of that name that is not being destroyed at the end of this frame.</summary>
    private SceneObject? Shown(string uiPrefabName)
    {
        if (m_UIRootTransform == null) return null;
        foreach (var child in m_UIRootTransform.Children)
            if (child.Name == uiPrefabName && !child.IsDestroyPending) return child;
        return null;
    }

    private static void ReleaseIfHeld(string assetPath)
    {
        var loader = AssetBundleManager.GetInstance();
        if (loader != null && loader.IsLoaded(loader.BundleNameOf(assetPath))) ResourceManager.GetInstance()?.UnLoadAssetBundleOfAsset(assetPath);
    }
}
