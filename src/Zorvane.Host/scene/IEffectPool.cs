using Zorvane.Engine;

namespace Zorvane.Host.Scene;

/// <summary>Where UI line objects come from and go back to: pooled copies of a template placed under a parent.</summary>
public interface IEffectPool
{
    /// <summary>A copy of <paramref name="prefab"/> (reused from the pool when <paramref name="in_pool"/>) under <paramref name="panel_parent"/>, or null.</summary>
    GameObject? CreateEffect(Transform panel_parent, GameObject prefab, bool in_pool);

    /// <summary>Gives a pooled object back (others are destroyed).</summary>
    void CollectEffect(GameObject obj);
}
