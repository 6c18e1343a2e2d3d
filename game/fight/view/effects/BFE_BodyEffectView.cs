using Brackenfall.Engine;

namespace Brackenfall.Game.Fight.View.Effects;

/// <summary>A body-effect particle object: it follows its mesh and emits from the mesh's area.</summary>
public sealed class BFE_BodyEffectView : Component
{
    public ObjectPool? pool;

    /// <summary>The mesh the particles are emitted from, while attached.</summary>
    public BodyMesh? Mesh { get; private set; }

    public void UpdateMeshEffect(BodyMesh mesh, ObjectPool from)
    {
        pool = from;
        Mesh = mesh;
        foreach (var particles in SceneObject.GetComponentsInChildren<EffectParticles>(includeInactive: true))
        {
            particles.SceneObject.SetActive(false);
            particles.Area = mesh.Extent;
            particles.SceneObject.SetActive(true);
            particles.Restart();
        }
        Follow();
    }

    protected override void OnLateUpdate() => Follow();

    public void Despawn()
    {
        Mesh = null;
        if (pool == null || !pool.Give(SceneObject)) SceneObject.SetActive(false);
    }

    private void Follow()
    {
        if (Mesh == null || !IsAlive(Mesh)) return;
        Transform.Position = Mesh.Transform.Position + Mesh.Center;
    }
}
