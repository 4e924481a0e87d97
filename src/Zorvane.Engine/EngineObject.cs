namespace Zorvane.Engine;

/// <summary>
/// Base of everything the engine owns and can destroy (scene objects, components, assets).
/// A destroyed object stays reachable through old references but tests as absent.
/// </summary>
public abstract class EngineObject
{
    private static int nextInstanceId;
    private string name = "";

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref nextInstanceId);
    }

    /// <summary>True once the object has been destroyed; look-ups skip it and bindings refuse it.</summary>
    public bool IsDestroyed { get; protected internal set; }

    /// <summary>Process-unique id, stable for the object's life.</summary>
    public int InstanceId { get; private set; }

    public int GetInstanceID() => InstanceId;

    public virtual string Name
    {
        get => name;
        set => name = value ?? "";
    }

    /// <summary>True for a null reference or a destroyed object.</summary>
    public static bool IsNull(EngineObject? obj) => obj is null || obj.IsDestroyed;

    /// <summary>Destroys the object at the end of the current frame (a game object with its whole tree).</summary>
    public static void Destroy(EngineObject? obj) => Destroy(obj, 0f);

    /// <summary>Destroys the object at the end of the first frame at least <paramref name="delay"/> game seconds from now.</summary>
    public static void Destroy(EngineObject? obj, float delay)
    {
        if (IsNull(obj))
            return;
        SceneRegistry.ScheduleDestroy(obj!, delay);
    }

    /// <summary>Destroys the object now: hooks run and it is gone from every look-up when this returns.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (IsNull(obj))
            return;
        obj!.DestroyNow();
    }

    /// <summary>Clones a game object tree, a component (with its object's tree) or an asset.</summary>
    public static T Instantiate<T>(T original) where T : EngineObject
        => Instantiate(original, null, false);

    /// <summary>Clones under <paramref name="parent"/>; the clone keeps the original's local placement (its world placement when there is no parent).</summary>
    public static T Instantiate<T>(T original, Transform? parent) where T : EngineObject
        => Instantiate(original, parent, false);

    /// <summary>
    /// Clones under <paramref name="parent"/>. With <paramref name="instantiateInWorldSpace"/> the clone keeps
    /// the original's world placement, otherwise its local placement relative to the new parent.
    /// </summary>
    public static T Instantiate<T>(T original, Transform? parent, bool instantiateInWorldSpace) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed)
            throw new ArgumentException($"Cannot clone the destroyed object '{original.name}'.", nameof(original));
        return original switch
        {
            GameObject go => (T)(EngineObject)ObjectCloner.CloneTree(go, parent, instantiateInWorldSpace),
            Component c => (T)(EngineObject)ObjectCloner.CloneComponent(c, parent, instantiateInWorldSpace),
            _ => (T)original.CloneAsset(),
        };
    }

    /// <summary>Clones at a world position and rotation.</summary>
    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) where T : EngineObject
    {
        var clone = Instantiate(original, parent, false);
        var t = clone switch { GameObject go => go.Transform, Component c => c.Transform, _ => null };
        if (t is not null)
        {
            t.Position = position;
            t.Rotation = rotation;
        }
        return clone;
    }

    /// <summary>First component of the kind on an active object, in hierarchy order.</summary>
    public static T? FindObjectOfType<T>() where T : class
    {
        T? found = null;
        SceneRegistry.FindFirst(0, (go, _) => go.ActiveInHierarchy && (found = go.GetComponent<T>()) is not null);
        return found;
    }

    /// <summary>Every component of the kind in the scene, in hierarchy order; inactive objects only when asked.</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        foreach (var go in SceneRegistry.AllObjects())
        {
            if (!includeInactive && !go.ActiveInHierarchy)
                continue;
            foreach (var c in go.Components)
            {
                if (c is T t && !c.IsDestroyed)
                    result.Add(t);
            }
        }
        return result.ToArray();
    }

    /// <summary>Keeps the object's root alive across scene changes.</summary>
    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        if (IsNull(obj))
            return;
        var go = obj switch { GameObject g => g, Component c => c.GameObject, _ => null };
        if (go is null)
            return;
        go.Transform.Root.GameObject.KeepAlive = true;
    }

    /// <summary>Asset kinds override this to clone themselves; the default is a shallow copy.</summary>
    protected virtual EngineObject CloneAsset()
    {
        var copy = (EngineObject)MemberwiseClone();
        copy.InstanceId = Interlocked.Increment(ref nextInstanceId);
        copy.IsDestroyed = false;
        return copy;
    }

    /// <summary>The object's own destruction; the base just marks it.</summary>
    internal virtual void DestroyNow()
    {
        if (IsDestroyed)
            return;
        OnObjectDestroyed();
        IsDestroyed = true;
    }

    /// <summary>Assets release what they hold here.</summary>
    protected virtual void OnObjectDestroyed()
    {
    }

    public override string ToString() => $"{name} ({GetType().Name})";
}
