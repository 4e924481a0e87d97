using Zorvane.Engine;
using Zorvane.Host.UI;

namespace Zorvane.Host.Scene;

/// <summary>The panel manager's effect reuse pool as the line drawer uses it.</summary>
public sealed class PanelEffectPool(PanelManager panels) : IEffectPool
{
    public GameObject? CreateEffect(Transform panel_parent, GameObject prefab, bool in_pool) => panels.CreateEffect(panel_parent, prefab, in_pool);

    public void CollectEffect(GameObject obj) => panels.CollectEffect(obj);
}
