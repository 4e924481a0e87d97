namespace Zorvane.Engine;

/// <summary>
/// A part of a game object. Subclasses override the hooks they need; the loop only calls hooks a type overrides.
/// Components need a parameterless constructor (they are created by AddComponent and by cloning).
/// </summary>
public abstract class Component : EngineObject
{
    private GameObject? gameObject;

    internal HookSet Hooks { get; private set; }
    internal bool Awoken { get; set; }
    internal bool EnableCalled { get; set; }
    internal bool Started { get; set; }
    internal bool StartQueued { get; set; }
    internal bool Destroying { get; set; }

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException("Component is not attached.");

    public Transform Transform => GameObject.Transform;

    public override string Name
    {
        get => gameObject?.Name ?? base.Name;
        set
        {
            if (gameObject is not null)
                gameObject.Name = value;
            else
                base.Name = value;
        }
    }

    public string Tag
    {
        get => GameObject.Tag;
        set => GameObject.Tag = value;
    }

    /// <summary>Enabled switch of behaviours; plain components are always enabled.</summary>
    internal virtual bool IsEnabledSelf => true;

    /// <summary>True when the component is enabled and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => !IsDestroyed && gameObject is { ActiveInHierarchy: true } && IsEnabledSelf;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public Component? GetComponent(Type type) => GameObject.GetComponent(type);

    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    public bool CompareTag(string value) => GameObject.CompareTag(value);

    /// <summary>Runs once, inside AddComponent (or at the object's first activation when it was added inactive).</summary>
    protected internal virtual void Awake() { }

    /// <summary>Runs once, at the start of the first frame in which the component is active and enabled.</summary>
    protected internal virtual void Start() { }

    protected internal virtual void Update() { }

    protected internal virtual void LateUpdate() { }

    protected internal virtual void FixedUpdate() { }

    protected internal virtual void OnEnable() { }

    protected internal virtual void OnDisable() { }

    protected internal virtual void OnDestroy() { }

    protected internal virtual void OnApplicationPause(bool paused) { }

    protected internal virtual void OnApplicationQuit() { }

    /// <summary>
    /// Copies this component's state into <paramref name="clone"/> while an object tree is cloned.
    /// The default copies every instance field declared below <see cref="Behaviour"/> (fields marked
    /// <see cref="NotClonedAttribute"/> keep the clone's constructor value), remapping references to objects
    /// and components of the cloned tree onto their copies and copying arrays and lists of engine objects.
    /// Other reference fields are shared; override (calling base) to deep-copy mutable state.
    /// </summary>
    protected internal virtual void CopyTo(Component clone, CloneContext context)
        => FieldCloner.CopyFields(this, clone, context);

    internal static Component Create(Type type)
    {
        Component c;
        try
        {
            c = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (MissingMethodException e)
        {
            throw new ArgumentException($"Component type '{type.FullName}' needs a parameterless constructor.", nameof(type), e);
        }
        c.Hooks = HookSet.For(type);
        return c;
    }

    internal void Attach(GameObject owner)
    {
        gameObject = owner;
        SceneChanges.Mark();
    }

    /// <summary>Awake (when active) and OnEnable (when active and enabled), then queue Start.</summary>
    internal void RunAwakeAndEnable()
    {
        if (gameObject is null || !gameObject.ActiveInHierarchy || IsDestroyed)
            return;
        if (!Awoken)
        {
            Awoken = true;
            Invoke(HookKind.Awake, static c => c.Awake());
            if (IsDestroyed || !gameObject.ActiveInHierarchy)
                return;
        }
        if (IsEnabledSelf)
            RunEnable();
    }

    internal void RunEnable()
    {
        if (EnableCalled)
            return;
        EnableCalled = true;
        SceneChanges.Mark();
        if (!Started && !StartQueued)
        {
            if (Hooks.NeedsStart)
            {
                StartQueued = true;
                SceneRegistry.QueueStart(this);
            }
            else
            {
                Started = true; // nothing per frame to gate
            }
        }
        Invoke(HookKind.OnEnable, static c => c.OnEnable());
    }

    internal void RunDisable()
    {
        if (!EnableCalled)
            return;
        EnableCalled = false;
        SceneChanges.Mark();
        Invoke(HookKind.OnDisable, static c => c.OnDisable());
    }

    /// <summary>Calls a hook when the type overrides it; an exception is logged, never propagated into the loop.</summary>
    internal void Invoke(HookKind kind, Action<Component> hook)
    {
        if (!Hooks.Has(kind))
            return;
        try
        {
            hook(this);
        }
        catch (Exception e)
        {
            Debug.LogException(e, this);
        }
    }

    internal override void DestroyNow()
    {
        if (IsDestroyed)
            return;
        if (this is Transform)
        {
            // a transform goes only with its object
            Debug.LogError($"A transform cannot be destroyed on its own; destroy its object '{Name}' instead.");
            return;
        }
        SceneDestroyer.DestroyComponent(this);
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
