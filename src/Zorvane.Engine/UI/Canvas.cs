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

    private RenderMode _renderMode = RenderMode.ScreenSpaceOverlay;

    public RenderMode RenderMode { get => _renderMode; set => SceneChanges.Set(ref _renderMode, value); }
    private bool _overrideSorting;
    public bool OverrideSorting { get => _overrideSorting; set => SceneChanges.Set(ref _overrideSorting, value); }
    private int _sortingOrder;
    public int SortingOrder { get => _sortingOrder; set => SceneChanges.Set(ref _sortingOrder, value); }
    private string _sortingLayerName = "Default";
    public string SortingLayerName { get => _sortingLayerName; set => SceneChanges.Set(ref _sortingLayerName, value); }
    public int SortingLayerID
    {
        get => SortingLayer.NameToID(SortingLayerName);
        set => SortingLayerName = SortingLayer.IDToName(value) is { Length: > 0 } n ? n : "Default";
    }
    private float _scaleFactor = 1f;
    public float ScaleFactor { get => _scaleFactor; set => SceneChanges.Set(ref _scaleFactor, value); }
    private float _referencePixelsPerUnit = 100f;
    public float ReferencePixelsPerUnit { get => _referencePixelsPerUnit; set => SceneChanges.Set(ref _referencePixelsPerUnit, value); }
    private float _planeDistance = 100f;
    public float PlaneDistance { get => _planeDistance; set => SceneChanges.Set(ref _planeDistance, value); }
    private Camera? _worldCamera;
    public Camera? WorldCamera { get => _worldCamera; set => SceneChanges.Set(ref _worldCamera, value); }
    private bool _pixelPerfect;
    public bool PixelPerfect { get => _pixelPerfect; set => SceneChanges.Set(ref _pixelPerfect, value); }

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

    [NotCloned] private DrawCommand[] _cachedQuads = [];

    /// <summary>The quads this canvas's group produced when last emitted from screen space.</summary>
    internal DrawCommand[] CachedQuads => _cachedQuads;
    internal int CachedQuadCount { get; private set; }

    internal void CacheQuads(ReadOnlySpan<DrawCommand> quads)
    {
        if (_cachedQuads.Length < quads.Length) _cachedQuads = new DrawCommand[Math.Max(quads.Length, _cachedQuads.Length * 2)];
        quads.CopyTo(_cachedQuads);
        CachedQuadCount = quads.Length;
    }
}
