namespace Zorvane.Engine;

/// <summary>
/// The process-global scene: root objects in creation order, live components in creation order
/// (the order hooks run in), components waiting for Start and objects waiting for deferred destruction.
/// Main thread only.
/// </summary>
internal static class SceneRegistry
{
    private static readonly List<GameObject> roots = new();
    private static readonly List<Component> components = new();
    private static readonly List<Component> startQueue = new();
    private static readonly List<(EngineObject Target, double Due)> destroyQueue = new();
    private static int deadComponents;

    public static IReadOnlyList<GameObject> Roots => roots;

    public static void AddRoot(GameObject go) => roots.Add(go);

    public static void RemoveRoot(GameObject go) => roots.Remove(go);

    public static int RootIndex(GameObject go) => roots.IndexOf(go);

    public static void MoveRoot(GameObject go, int index)
    {
        if (!roots.Remove(go))
            return;
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
    }

    public static void AddComponent(Component c) => components.Add(c);

    public static void ComponentDied() => deadComponents++;

    public static void QueueStart(Component c) => startQueue.Add(c);

    /// <summary>Every live object, roots first in order then each tree depth first.</summary>
    public static IEnumerable<GameObject> AllObjects()
    {
        for (var i = 0; i < roots.Count; i++)
        {
            foreach (var go in roots[i].Transform.DepthFirst())
            {
                if (!go.IsDestroyed)
                    yield return go;
            }
        }
    }

    /// <summary>First live object, in the order of <see cref="AllObjects"/>, that matches; walks without allocating.</summary>
    public static GameObject? FindFirst<TState>(TState state, Func<GameObject, TState, bool> match)
    {
        for (var i = 0; i < roots.Count; i++)
        {
            var found = FindIn(roots[i].Transform, state, match);
            if (found is not null)
                return found;
        }
        return null;
    }

    private static GameObject? FindIn<TState>(Transform t, TState state, Func<GameObject, TState, bool> match)
    {
        var go = t.GameObject;
        if (go.IsDestroyed)
            return null;
        if (match(go, state))
            return go;
        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = FindIn(children[i], state, match);
            if (found is not null)
                return found;
        }
        return null;
    }

    public static void ScheduleDestroy(EngineObject target, float delay)
    {
        if (target is GameObject { DestroyPending: true } && delay <= 0)
            return;
        if (target is GameObject go && delay <= 0)
            go.DestroyPending = true;
        destroyQueue.Add((target, Time.CurrentTimeExact + Math.Max(0, delay)));
    }

    /// <summary>Runs Start for components that became active and enabled since the last call.</summary>
    public static void RunStarts()
    {
        if (startQueue.Count == 0)
            return;
        var batch = startQueue.ToArray();
        startQueue.Clear();
        foreach (var c in batch)
        {
            c.StartQueued = false;
            if (c.Started || c.IsDestroyed)
                continue;
            if (!c.IsActiveAndEnabled)
                continue; // queued again when it is next enabled
            c.Started = true;
            c.Invoke(HookKind.Start, static x => x.Start());
        }
    }

    /// <summary>Calls a per-frame hook on every started, active and enabled component existing when the pass began.</summary>
    public static void RunHook(HookKind kind, Action<Component> hook)
    {
        var count = components.Count;
        for (var i = 0; i < count && i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Started || !c.Hooks.Has(kind) || !c.IsActiveAndEnabled)
                continue;
            c.Invoke(kind, hook);
        }
    }

    /// <summary>Calls a broadcast hook (pause, quit) on every active and enabled component, started or not.</summary>
    public static void Broadcast(HookKind kind, Action<Component> hook)
    {
        var count = components.Count;
        for (var i = 0; i < count && i < components.Count; i++)
        {
            var c = components[i];
            if (c.Hooks.Has(kind) && c.IsActiveAndEnabled)
                c.Invoke(kind, hook);
        }
    }

    /// <summary>The end-of-frame stage: destructions that are due, including ones requested by OnDestroy hooks.</summary>
    public static void RunDeferredDestruction()
    {
        var now = Time.CurrentTimeExact;
        // bounded so OnDestroy hooks that keep destroying cannot hang the frame
        for (var pass = 0; pass < 64 && destroyQueue.Count > 0; pass++)
        {
            var due = new List<EngineObject>();
            for (var i = 0; i < destroyQueue.Count;)
            {
                if (destroyQueue[i].Due <= now)
                {
                    due.Add(destroyQueue[i].Target);
                    destroyQueue.RemoveAt(i);
                }
                else
                {
                    i++;
                }
            }
            if (due.Count == 0)
                break;
            foreach (var target in due)
                target.DestroyNow();
        }
        Compact();
    }

    private static void Compact()
    {
        if (deadComponents < 64 || deadComponents * 4 < components.Count)
            return;
        components.RemoveAll(c => c.IsDestroyed);
        deadComponents = 0;
    }

    /// <summary>Destroys everything at once, without hooks (tests start from an empty scene).</summary>
    public static void Clear()
    {
        foreach (var root in roots.ToArray())
        {
            foreach (var go in root.Transform.DepthFirst().ToArray())
            {
                foreach (var c in go.Components)
                    c.IsDestroyed = true;
                go.MarkDestroyed();
            }
        }
        roots.Clear();
        components.Clear();
        startQueue.Clear();
        destroyQueue.Clear();
        deadComponents = 0;
    }
}
