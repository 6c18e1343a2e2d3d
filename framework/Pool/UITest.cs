/*
 * Drives the pools from a panel of buttons. OnCreated finds the warning label and wires each
 * button to its action. Creating loads the templates, one through a callback and three directly,
 * and asks PoolManager for a pool per template; the spawn buttons then draw from those pools, and
 * clearing destroys them and resets the fields. One flag makes creating and clearing alternate, so
 * a second click on either does nothing until the other has run.
 */
using System.Numerics;
using Brackenfall.Engine;
using Button = Brackenfall.Engine.Button;

namespace Brackenfall.Framework;

/// <summary>
/// The test panel: loads four test templates from the bundles, makes a pool for each and spawns
/// copies in front of the main camera.
/// </summary>
public sealed class UITest : Component
{
    public const string SpherePath = "Test/Prefab/Sphere";
    public const string CubePath = "Test/Prefab/Cube";
    public const string CylinderPath = "Test/Prefab/Cylinder";
    public const string CapsulePath = "Test/Prefab/Capsule";

    /// <summary>
    /// Null before creation and after clearing; Spawn answers a null pool with the red warning.
    /// </summary>
    private Pool? m_SpherePool;
    private Pool? m_CubePool;
    private Pool? m_CylinderPool;
    private Pool? m_CapsulePool;
    /// <summary>
    /// These are the keys the pools are registered under, so they must be kept until DestroyPool
    /// has been called with them.
    /// </summary>
    private PoolItem? m_Sphere_PoolItem;
    private PoolItem? m_Cube_PoolItem;
    private PoolItem? m_Cylinder_PoolItem;
    private PoolItem? m_Capsule_PoolItem;
    /// <summary>
    /// The preload counts are read when a pool is created; a later change takes effect only after
    /// clearing and creating again.
    /// </summary>
    public int m_SpherePreloadNum = 6;
    public int m_CubePreloadNum = 6;
    public int m_CylinderPreloadNum = 6;
    public int m_CapsulePreloadNum = 6;
    private bool m_CreateSceneObjectPoolsLock;
    private Button? m_CreatePoolsButton;
    private Button? m_ClearPoolsButton;
    private Button? m_SpawnSphereButton;
    private Button? m_SpawnCubeButton;
    private Button? m_SpawnCylinderButton;
    private Button? m_SpawnCapsuleButton;
    private TextLabel? m_WarningText;

    private readonly Random _random = new();

    public static readonly Color WarningBlue = new(0.35f, 0.6f, 1f);
    public static readonly Color WarningRed = new(1f, 0.3f, 0.3f);

    public bool PoolsCreated => m_CreateSceneObjectPoolsLock;
    public Pool? SpherePool => m_SpherePool;
    public Pool? CubePool => m_CubePool;
    public Pool? CylinderPool => m_CylinderPool;
    public Pool? CapsulePool => m_CapsulePool;
    public TextLabel? WarningText => m_WarningText;

    protected override void OnCreated()
    {
        // The panel's own tree is searched by name only if the first lookup yields no label.
        m_WarningText = SceneObject.Find("WarningText")?.GetComponent<TextLabel>() ?? FindDeep("WarningText")?.GetComponent<TextLabel>();
        if (m_WarningText != null)
        {
            m_WarningText.Color = WarningBlue;
            m_WarningText.SceneObject.SetActive(true);
        }
        m_CreatePoolsButton = Wire("CreatePoolsButton", () =>
        {
            CreateSomeSceneObjectPool();
            m_WarningText?.SceneObject.SetActive(false);
        });
        m_ClearPoolsButton = Wire("ClearPoolsButton", ClearAllSceneObjectPool);
        // The lambda reads the field at click time. Passing the pool's value here would fix it at
        // null, since no pool exists yet.
        m_SpawnSphereButton = Wire("SpawnSphereButton", () => Spawn(m_SpherePool));
        m_SpawnCubeButton = Wire("SpawnCubeButton", () => Spawn(m_CubePool));
        m_SpawnCylinderButton = Wire("SpawnCylinderButton", () => Spawn(m_CylinderPool));
        m_SpawnCapsuleButton = Wire("SpawnCapsuleButton", () => Spawn(m_CapsulePool));
    }

    public void CreateSomeSceneObjectPool()
    {
        if (m_CreateSceneObjectPoolsLock) return;
        var resources = ResourceManager.GetInstance();
        var pools = PoolManager.GetInstance();
        if (resources == null || pools == null)
        {
            // Returning before the flag is set lets the button be tried again once both managers
            // exist.
            Log.Error("the test pools need a ResourceManager and a PoolManager");
            return;
        }
        // The sphere pool is set only when this callback runs. If that is after the method
        // returns, sphere spawns show the warning meanwhile, though the other pools are ready.
        resources.LoadAssetAsync<SceneObject>(SpherePath, template =>
        {
            resources.UnLoadAssetBundleOfAsset(SpherePath);
            // A missing template or component gives a null item, for which CreatePool logs an
            // error and returns null.
            m_Sphere_PoolItem = template?.GetComponent<PoolItem>();
            m_SpherePool = PoolManager.GetInstance()?.CreatePool(m_Sphere_PoolItem, m_SpherePreloadNum);
        });
        var cube = resources.LoadAsset<SceneObject>(CubePath);
        var cylinder = resources.LoadAsset<SceneObject>(CylinderPath);
        var capsule = resources.LoadAsset<SceneObject>(CapsulePath);
        m_Cube_PoolItem = cube?.GetComponent<PoolItem>();
        m_Cylinder_PoolItem = cylinder?.GetComponent<PoolItem>();
        m_Capsule_PoolItem = capsule?.GetComponent<PoolItem>();
        // Each load is paired with one release of the same path; the templates stay referenced
        // through the PoolItem fields.
        resources.UnLoadAssetBundleOfAsset(CubePath);
        resources.UnLoadAssetBundleOfAsset(CylinderPath);
        resources.UnLoadAssetBundleOfAsset(CapsulePath);
        m_CubePool = pools.CreatePool(m_Cube_PoolItem, m_CubePreloadNum);
        m_CylinderPool = pools.CreatePool(m_Cylinder_PoolItem, m_CylinderPreloadNum);
        m_CapsulePool = pools.CreatePool(m_Capsule_PoolItem, m_CapsulePreloadNum);
        m_CreateSceneObjectPoolsLock = true;
    }

    public void ClearAllSceneObjectPool()
    {
        if (!m_CreateSceneObjectPoolsLock) return;
        var pools = PoolManager.GetInstance();
        if (pools != null)
        {
            // The pools go before the fields are cleared below, because DestroyPool finds each one
            // by its item.
            pools.DestroyPool(m_Sphere_PoolItem);
            pools.DestroyPool(m_Cube_PoolItem);
            pools.DestroyPool(m_Cylinder_PoolItem);
            pools.DestroyPool(m_Capsule_PoolItem);
        }
        m_SpherePool = m_CubePool = m_CylinderPool = m_CapsulePool = null;
        m_Sphere_PoolItem = m_Cube_PoolItem = m_Cylinder_PoolItem = m_Capsule_PoolItem = null;
        // Collecting after the fields are null lets the objects they alone kept reachable be
        // reclaimed now.
        GC.Collect();
        m_CreateSceneObjectPoolsLock = false;
    }

    /// <summary>Spawns from a pool at the main camera plus (x, y, 15), x and y uniform in -10 to 10; without the pool the warning turns red.</summary>
    public PoolItem? Spawn(Pool? pool)
    {
        // The alive check catches a pool that was destroyed while a reference to it was still
        // held.
        if (pool == null || !IsAlive(pool))
        {
            if (m_WarningText != null)
            {
                m_WarningText.Color = WarningRed;
                m_WarningText.SceneObject.SetActive(true);
            }
            return null;
        }
        var camera = Scenes.FindFirst<Camera>();
        var origin = camera?.Transform.Position ?? Vector3.Zero;
        // The offset follows the world axes and ignores the camera's rotation: a camera at (0, 0,
        // -10) with draws 3 and -4 spawns at (3, -4, 5). Without a camera the origin is zero.
        var offset = new Vector3(Uniform(), Uniform(), 15f);
        return pool.SpawnSceneObjectPoolItem(origin + offset, Quaternion.Identity);
    }

    /// <summary>
    /// NextDouble gives 0 up to but not including 1, so 0 maps to -10, 0.5 to 0 and 0.75 to 5.
    /// </summary>
    private float Uniform() => (float)(_random.NextDouble() * 20.0 - 10.0);

    /// <summary>
    /// A missing button is logged and returned as null, so the remaining buttons still get wired.
    /// </summary>
    private Button? Wire(string child, Action onClick)
    {
        var button = FindDeep(child)?.GetComponent<Button>();
        if (button == null)
        {
            Log.Error($"the test panel has no \"{child}\" button");
            return null;
        }
        button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>
    /// The search includes the panel's own object and stops at the first match, so names should be
    /// unique within the panel.
    /// </summary>
    private SceneObject? FindDeep(string name) => SceneObject.SelfAndDescendants().FirstOrDefault(o => o.Name == name);
}
