/*
 * Holds the component list of a scene object and answers every component and object lookup made
 * through it. Construction and AddComponent create a component through Component.Create, attach
 * it, list it and then run its Awake and OnEnable, so the hooks see a finished object. Clones come
 * in through the internal constructor and AddClonedComponent, which run no hooks. Hierarchy and
 * active state are worked out with the Transform, registration goes to SceneRegistry, and teardown
 * goes to SceneDestroyer.
 */
namespace Zorvane.Engine;

/// <summary>A scene object: a name, a tag, a layer, an active switch and its components (the first is its transform).</summary>
public sealed class GameObject : EngineObject
{
    internal const string DefaultTag = "Untagged";

    /// <summary>
    /// Slot 0 holds the transform, which ReplaceTransform relies on; the others follow in the order
    /// they were added, which decides the match in GetComponent.
    /// </summary>
    private readonly List<Component> components = new();
    private string tag = DefaultTag;
    private int layer;

    public GameObject() : this("New Game Object")
    {
    }

    public GameObject(string name) : this(name, Type.EmptyTypes)
    {
    }

    /// <summary>Creates the object with the given components; a <see cref="RectTransform"/> among them replaces the plain transform.</summary>
    public GameObject(string name, params Type[] componentTypes)
    {
        Name = name ?? "";
        // The first transform type in the list wins and the loop below skips the rest: {
        // RectTransform, X } gives a RectTransform in slot 0, then X.
        var transformType = componentTypes.FirstOrDefault(t => typeof(Transform).IsAssignableFrom(t)) ?? typeof(Transform);
        var transform = (Transform)Component.Create(transformType);
        transform.Attach(this);
        components.Add(transform);
        Transform = transform;
        // A new object has no parent and is switched on, so it is active. This must be set before
        // the hooks, because RunAwakeAndEnable returns early on an inactive object.
        ActiveInHierarchy = true;
        SceneRegistry.AddRoot(this);
        transform.RunAwakeAndEnable();
        foreach (var type in componentTypes)
        {
            if (!typeof(Transform).IsAssignableFrom(type))
                AddComponent(type);
        }
    }

    /// <summary>Internal constructor for clones: the transform is supplied and nothing runs yet.</summary>
    internal GameObject(string name, Transform transform, bool activeSelf)
    {
        Name = name;
        ActiveSelf = activeSelf;
        transform.Attach(this);
        components.Add(transform);
        Transform = transform;
        // Starts inactive so that a clone's components can be added and filled before any Awake
        // runs.
        ActiveInHierarchy = false;
    }

    public Transform Transform { get; private set; }

    public string Tag
    {
        get => tag;
        // Null and empty are stored as "Untagged", so CompareTag("") is false for an object
        // without a tag.
        set => tag = string.IsNullOrEmpty(value) ? DefaultTag : value;
    }

    /// <summary>Layer index 0..31 (see <see cref="LayerMask"/>).</summary>
    public int Layer
    {
        get => layer;
        set
        {
            // An out-of-range value is logged rather than thrown, and the old layer stays.
            if (value < 0 || value > 31)
            {
                Debug.LogError($"Layer {value} is out of range 0..31; '{Name}' keeps layer {layer}.");
                return;
            }
            layer = value;
        }
    }

    /// <summary>
    /// The object's own switch; under an inactive parent it can be true while ActiveInHierarchy is
    /// false.
    /// </summary>
    public bool ActiveSelf { get; private set; } = true;

    /// <summary>True when this object and all its parents are active.</summary>
    public bool ActiveInHierarchy { get; internal set; }

    /// <summary>Set by DontDestroyOnLoad on root objects.</summary>
    internal bool KeepAlive { get; set; }

    /// <summary>True while a deferred destruction is scheduled.</summary>
    internal bool DestroyPending { get; set; }

    /// <summary>Set while its destruction hooks run, so a nested destroy does not run them twice.</summary>
    internal bool Destroying { get; set; }

    /// <summary>
    /// This is the live list, not a copy: adding or removing a component while enumerating it
    /// throws.
    /// </summary>
    internal IReadOnlyList<Component> Components => components;

    public void SetActive(bool value)
    {
        if (IsDestroyed || ActiveSelf == value)
            return;
        ActiveSelf = value;
        SceneChanges.Mark();
        Transform.RefreshActiveState();
    }

    public bool CompareTag(string value) => tag == value;

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    /// <summary>Adds a component; its Awake runs inside this call when the object is active.</summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type.", nameof(type));
        if (IsDestroyed)
            throw new InvalidOperationException($"Cannot add a component to the destroyed object '{Name}'.");
        if (typeof(Transform).IsAssignableFrom(type))
        {
            // Asking for a kind the object already has returns the existing transform: Transform
            // matches any object, RectTransform matches one that has a RectTransform.
            if (type.IsInstanceOfType(Transform))
                return Transform;
            // An exact plain Transform can be upgraded in place; any other mismatch, such as a
            // custom subclass, throws.
            if (type == typeof(RectTransform) && Transform.GetType() == typeof(Transform))
                return ReplaceTransform(type);
            throw new InvalidOperationException($"'{Name}' already has a transform of kind {Transform.GetType().Name}.");
        }
        var component = Component.Create(type);
        component.Attach(this);
        components.Add(component);
        SceneRegistry.AddComponent(component);
        // Runs last because Awake may use GameObject or look up this component. Awake may also
        // destroy it, so the returned component can already be destroyed.
        component.RunAwakeAndEnable();
        return component;
    }

    /// <summary>
    /// Same steps as AddComponent without the hooks, so that state can be copied in before the
    /// clone wakes.
    /// </summary>
    internal void AddClonedComponent(Component component)
    {
        component.Attach(this);
        components.Add(component);
        SceneRegistry.AddComponent(component);
    }

    private Transform ReplaceTransform(Type type)
    {
        var old = Transform;
        var replacement = (Transform)Component.Create(type);
        replacement.Attach(this);
        replacement.TakeOverFrom(old);
        components[0] = replacement;
        Transform = replacement;
        // Flagged directly because DestroyNow refuses a transform on its own. The old transform's
        // disable and destroy hooks do not run here, and references to it held elsewhere now point
        // to a destroyed component.
        old.IsDestroyed = true;
        replacement.RunAwakeAndEnable();
        return replacement;
    }

    /// <summary>
    /// Takes the component off the list without running hooks or marking it destroyed; that is left
    /// to the caller.
    /// </summary>
    internal void RemoveComponent(Component c)
    {
        components.Remove(c);
        SceneChanges.Mark();
    }

    /// <summary>
    /// T may be an interface. Destroyed components still on the list are passed over.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
                return t;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
                return c;
        }
        return null;
    }

    /// <summary>Component by type name (simple or full), as scripts ask for it.</summary>
    public Component? GetComponent(string typeName)
    {
        foreach (var c in components)
        {
            var t = c.GetType();
            if (!c.IsDestroyed && (t.Name == typeName || t.FullName == typeName))
                return c;
        }
        return null;
    }

    public T[] GetComponents<T>() where T : class
        => components.Where(c => !c.IsDestroyed).OfType<T>().ToArray();

    public Component[] GetComponents(Type type)
        => components.Where(c => !c.IsDestroyed && type.IsInstanceOfType(c)).ToArray();

    /// <summary>First match on this object or its descendants (depth first); inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var go in Transform.DepthFirst())
        {
            if (!includeInactive && !go.ActiveInHierarchy)
                continue;
            var c = go.GetComponent<T>();
            if (c is not null)
                return c;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        foreach (var go in Transform.DepthFirst())
        {
            if (!includeInactive && !go.ActiveInHierarchy)
                continue;
            foreach (var c in go.components)
            {
                if (c is T t && !c.IsDestroyed)
                    result.Add(t);
            }
        }
        return result.ToArray();
    }

    /// <summary>
    /// Starts at this object and walks up to the root. Unlike the child searches, it does not skip
    /// inactive objects.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null)
                return c;
        }
        return null;
    }

    /// <summary>
    /// Active object by name, or by path "a/b/c" from a root ("/a/b" requires "a" to be a root).
    /// </summary>
    public static GameObject? Find(string name)
    {
        if (string.IsNullOrEmpty(name))
            return null;
        if (name.Contains('/'))
        {
            var rooted = name.StartsWith('/');
            var path = rooted ? name[1..] : name;
            // "a/b/c" splits into first "a" and rest "b/c"; "/a" leaves rest empty, so the root
            // itself is the result. Without the leading slash, an object named "a" at any depth
            // can be the start.
            var slash = path.IndexOf('/');
            var first = slash < 0 ? path : path[..slash];
            var rest = slash < 0 ? "" : path[(slash + 1)..];
            foreach (var go in rooted ? SceneRegistry.Roots : SceneRegistry.AllObjects())
            {
                if (go.Name != first || !go.ActiveInHierarchy)
                    continue;
                var found = rest.Length == 0 ? go.Transform : go.Transform.Find(rest);
                // When the path fails or ends at an inactive object, the loop goes on to the next
                // object with the same first name.
                if (found is not null && found.GameObject.ActiveInHierarchy)
                    return found.GameObject;
            }
            return null;
        }
        return SceneRegistry.FindFirst(name, static (go, n) => go.ActiveInHierarchy && go.Name == n);
    }

    /// <summary>First active object with the tag.</summary>
    public static GameObject? FindWithTag(string tag)
        => SceneRegistry.FindFirst(tag, static (go, t) => go.ActiveInHierarchy && go.tag == t);

    public static GameObject? FindGameObjectWithTag(string tag) => FindWithTag(tag);

    /// <summary>
    /// The result is a snapshot, empty when nothing matches, so callers may destroy objects while
    /// looping over it.
    /// </summary>
    public static GameObject[] FindGameObjectsWithTag(string tag)
        => SceneRegistry.AllObjects().Where(go => go.ActiveInHierarchy && go.tag == tag).ToArray();

    internal override void DestroyNow()
    {
        if (IsDestroyed)
            return;
        SceneDestroyer.DestroyTree(this);
    }

    /// <summary>
    /// Sets state and runs no hooks. From here on SetActive does nothing, AddComponent throws and
    /// DestroyNow returns at once.
    /// </summary>
    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        DestroyPending = false;
        SceneChanges.Mark();
    }

    public override string ToString() => $"{Name} (GameObject)";
}
