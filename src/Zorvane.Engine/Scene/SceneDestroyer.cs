namespace Zorvane.Engine;

/// <summary>
/// Destruction of objects and components. Hooks run first (disable, then destroy) while the whole
/// tree is still intact; only then is everything marked destroyed and unlinked, so OnDestroy can still
/// read its neighbours.
/// </summary>
internal static class SceneDestroyer
{
    public static void DestroyTree(GameObject root)
    {
        if (root.IsDestroyed || root.Destroying)
            return;
        root.Destroying = true;
        var tree = root.Transform.DepthFirst().Where(g => !g.IsDestroyed).ToList();
        foreach (var go in tree)
        {
            foreach (var c in go.Components.ToArray())
            {
                if (c is Behaviour b)
                    b.StopAllCoroutines();
                c.RunDisable();
            }
        }
        foreach (var go in tree)
        {
            // Newest first: a component added later may rely on earlier ones (the game manager on
            // the script host) while it shuts down, as with objects built on one another.
            var components = go.Components.ToArray();
            for (var i = components.Length - 1; i >= 0; i--)
                RunDestroyHook(components[i]);
        }
        if (root.IsDestroyed)
            return; // an OnDestroy hook destroyed it already
        root.Transform.DetachForDestroy();
        foreach (var go in tree)
        {
            foreach (var c in go.Components)
            {
                if (c.IsDestroyed)
                    continue;
                c.IsDestroyed = true;
                if (c is not Transform)
                    SceneRegistry.ComponentDied(); // transforms are not in the hook list
            }
            go.MarkDestroyed();
        }
    }

    public static void DestroyComponent(Component c)
    {
        if (c.Destroying)
            return;
        if (c is Behaviour b)
            b.StopAllCoroutines();
        c.RunDisable();
        RunDestroyHook(c);
        if (c.IsDestroyed)
            return;
        c.IsDestroyed = true;
        SceneRegistry.ComponentDied();
        c.GameObject.RemoveComponent(c);
    }

    private static void RunDestroyHook(Component c)
    {
        if (c.Destroying || c.IsDestroyed)
            return;
        c.Destroying = true;
        if (c.Awoken)
            c.Invoke(HookKind.OnDestroy, static x => x.OnDestroy());
    }
}
