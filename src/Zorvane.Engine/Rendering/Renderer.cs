namespace Zorvane.Engine.Rendering;

/// <summary>
/// Something drawn in the world outside the canvases, sorted by sorting layer, then by
/// <see cref="SortingOrder"/>, then by creation.
/// </summary>
public abstract class Renderer : Behaviour
{
    private static readonly List<Renderer> s_enabled = [];
    internal static IReadOnlyList<Renderer> EnabledRenderers { get { s_enabled.RemoveAll(r => r.IsDestroyed); return s_enabled; } }

    public string SortingLayerName { get; set; } = "Default";
    public int SortingLayerID
    {
        get => UI.SortingLayer.NameToID(SortingLayerName);
        set => SortingLayerName = UI.SortingLayer.IDToName(value) is { Length: > 0 } n ? n : "Default";
    }
    public int SortingOrder { get; set; }
    public Material? SharedMaterial { get; set; }

    /// <summary>This renderer's own material, copied from the shared one on first use.</summary>
    [NotCloned] private Material? _instanceMaterial;
    public Material Material
    {
        get => _instanceMaterial ??= SharedMaterial is null ? new Material("Sprites/Default") : new Material(SharedMaterial);
        set => _instanceMaterial = value;
    }

    public bool IsVisible { get; internal set; }

    /// <summary>Adds this renderer's quads, projected by <paramref name="camera"/>, to the frame.</summary>
    internal abstract void Draw(Camera camera, DrawList list);

    protected internal override void OnEnable()
    {
        if (!s_enabled.Contains(this)) s_enabled.Add(this);
    }

    protected internal override void OnDisable() => s_enabled.Remove(this);

    protected internal override void OnDestroy() => s_enabled.Remove(this);

    /// <summary>Projects a world point to screen pixels; false when it lies behind the camera.</summary>
    protected static bool Project(Camera camera, System.Numerics.Vector3 world, out System.Numerics.Vector2 screen)
    {
        var s = camera.RenderProjection is { } p ? p.WorldToScreen(world) : camera.WorldToScreenPoint(world);
        screen = new(s.X, s.Y);
        return s.Z >= camera.NearClipPlane && s.Z <= camera.FarClipPlane;
    }
}
