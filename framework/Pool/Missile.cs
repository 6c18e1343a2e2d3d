using System.Collections;
using Brackenfall.Engine;

namespace Brackenfall.Framework;

/// <summary>A pooled object that returns itself to its pool <see cref="recycleTime"/> seconds of game time after it becomes active.</summary>
public sealed class Missile : PoolItem
{
    public float recycleTime = 3f;

    protected override void OnEnabled() => StartRoutine(RecycleLater());

    private IEnumerator RecycleLater()
    {
        yield return new WaitSeconds(recycleTime);
        Recycle();
    }
}
