using Zorvane.Engine.Rendering;

namespace Zorvane.Engine.UI;

/// <summary>
/// The root of a UI tree, or a nested canvas that may sort itself independently
/// (<see cref="OverrideSorting"/>). A screen-space root canvas is sized to the screen divided by
/// its <see cref="ScaleFactor"/> each frame.
/// </summary>
public sealed class Canvas : Behaviour
{
    private static readonly List<Canvas> s_enabled = [];
    internal static IReadOnlyList<Canvas> EnabledCanvases { get { s_enabled.RemoveAll(c => c.IsDestroyed); return s_enabled; } }

    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;
    public bool OverrideSorting { get; set; }
    public int SortingOrder { get; set; }
    public string SortingLayerName { get; set; } = "Default";
    public int SortingLayerID
    {
        get => SortingLayer.NameToID(SortingLayerName);
        set => SortingLayerName = SortingLayer.IDToName(value) is { Length: > 0 } n ? n : "Default";
    }
    public float ScaleFactor { get; set; } = 1f;
    public float ReferencePixelsPerUnit { get; set; } = 100f;
    public float PlaneDistance { get; set; } = 100f;
    public Camera? WorldCamera { get; set; }
    public bool PixelPerfect { get; set; }

    /// <summary>The nearest enabled canvas above this one, or null for a root.</summary>
    public Canvas? ParentCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                var c = t.GameObject.GetComponent<Canvas>();
                if (c is not null && c.Enabled) return c;
            }
            return null;
        }
    }

    public bool IsRootCanvas => ParentCanvas is null;
    public Canvas RootCanvas => ParentCanvas?.RootCanvas ?? this;

    /// <summary>True when this canvas draws in its own sorting group.</summary>
    internal bool SortsIndependently => IsRootCanvas || OverrideSorting;

    public Rect PixelRect => new(0, 0, Rendering.Screen.Width, Rendering.Screen.Height);

    protected internal override void OnEnable()
    {
        if (!s_enabled.Contains(this)) s_enabled.Add(this);
    }

    protected internal override void OnDisable() => s_enabled.Remove(this);

    protected internal override void OnDestroy() => s_enabled.Remove(this);

    internal static void ResetAll() => s_enabled.Clear();
}
