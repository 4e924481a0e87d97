using System.Numerics;
using Zorvane.Engine.Rendering;

namespace Zorvane.Engine.UI;

/// <summary>
/// Base of everything a canvas draws. Builds its quads in local space, cached until its look
/// or its rectangle changes, and tells listeners when it must be redrawn.
/// </summary>
public abstract class Graphic : Behaviour
{
    private Color _color = new(1, 1, 1, 1);
    // Caches and transition state belong to this instance; a clone builds its own.
    [NotCloned] private readonly UiMesh _mesh = new();
    [NotCloned] private bool _meshDirty = true;
    [NotCloned] private Rect _meshRect;
    [NotCloned] private Action? _dirtyVertices;
    [NotCloned] private Color _tint = new(1, 1, 1, 1), _tintFrom, _tintTo;
    [NotCloned] private float _tintElapsed, _tintDuration;
    [NotCloned] private bool _tintIgnoreTimeScale, _tintListed;
    private static readonly List<Graphic> s_fading = [];

    public Color Color
    {
        get => _color;
        set { if (!_color.Equals(value)) { _color = value; SetVerticesDirty(); } }
    }

    private bool _raycastTarget = true;

    public bool RaycastTarget { get => _raycastTarget; set => SceneChanges.Set(ref _raycastTarget, value); }
    private Material? _material;
    public Material? Material { get => _material; set => SceneChanges.Set(ref _material, value); }
    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>The canvas this graphic is drawn on, or null when it is not under one.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (Transform? t = Transform; t is not null; t = t.Parent)
            {
                var c = t.GameObject.GetComponent<Canvas>();
                if (c is not null && c.Enabled) return c;
            }
            return null;
        }
    }

    /// <summary>Position in the last drawing order (0 = drawn first), -1 when it was not drawn.</summary>
    public int Depth { get; internal set; } = -1;

    /// <summary>The colour multiplier that transitions animate (a button's tint).</summary>
    public Color TintColor => _tint;

    public void RegisterDirtyVerticesCallback(Action callback) => _dirtyVertices += callback;
    public void UnregisterDirtyVerticesCallback(Action callback) => _dirtyVertices -= callback;

    /// <summary>Marks the quads for rebuilding and raises the redraw notification.</summary>
    public virtual void SetVerticesDirty()
    {
        _meshDirty = true;
        // New quads may mean new preferred sizes (layout runs again) but no new drawing order;
        // other graphics keep theirs unless layout then moves something.
        MeshVersion++;
        LookChanged();
        _dirtyVertices?.Invoke();
    }

    public virtual void SetAllDirty() => SetVerticesDirty();

    /// <summary>Fades the tint to <paramref name="target"/>; duration 0 sets it at once.</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        if (!useAlpha) target = new Color(target.R, target.G, target.B, _tint.A);
        LookChanged();
        if (duration <= 0) { _tint = target; _tintDuration = 0; return; }
        _tintFrom = _tint; _tintTo = target; _tintElapsed = 0; _tintDuration = duration; _tintIgnoreTimeScale = ignoreTimeScale;
        if (!_tintListed) { _tintListed = true; s_fading.Add(this); }
    }

    /// <summary>
    /// Moves every running tint fade one frame on (once a frame, before the canvas pass). Only
    /// graphics that are active and enabled advance; a hidden one keeps its fade where it was.
    /// </summary>
    internal static void AdvanceTints()
    {
        for (int i = s_fading.Count - 1; i >= 0; i--)
        {
            var g = s_fading[i];
            if (g.IsDestroyed || g._tintDuration <= 0) { g._tintListed = false; s_fading.RemoveAt(i); continue; }
            if (g.IsActiveAndEnabled) g.AdvanceTint();
        }
    }

    private void AdvanceTint()
    {
        _tintElapsed += _tintIgnoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;
        float k = Math.Clamp(_tintElapsed / _tintDuration, 0, 1);
        _tint = new Color(float.Lerp(_tintFrom.R, _tintTo.R, k), float.Lerp(_tintFrom.G, _tintTo.G, k),
            float.Lerp(_tintFrom.B, _tintTo.B, k), float.Lerp(_tintFrom.A, _tintTo.A, k));
        if (k >= 1) _tintDuration = 0;
        LookChanged();
    }

    // Quads or tint of this graphic changed: it emits again, the others need not.
    private void LookChanged()
    {
        LookStamp++;
        LookVersion++;
    }

    /// <summary>Raised with every change of this graphic's quads or tint.</summary>
    [NotCloned] internal int LookStamp;

    /// <summary>Raised with every change of any graphic's quads or tint.</summary>
    internal static long LookVersion { get; private set; }

    /// <summary>Raised with every change of any graphic's quads (what layout measures).</summary>
    internal static long MeshVersion { get; private set; }

    internal static void ResetFades()
    {
        foreach (var g in s_fading) g._tintListed = false;
        s_fading.Clear();
    }

    /// <summary>The cached quads for the current rectangle, rebuilt when needed.</summary>
    internal UiMesh GetMesh()
    {
        var rect = RectTransform.Rect;
        if (_meshDirty || !rect.Equals(_meshRect))
        {
            _mesh.Clear();
            OnPopulateMesh(_mesh, rect);
            _meshRect = rect;
            _meshDirty = false;
        }
        return _mesh;
    }

    /// <summary>Fills <paramref name="mesh"/> with this graphic's quads for <paramref name="rect"/> (local space).</summary>
    protected virtual void OnPopulateMesh(UiMesh mesh, Rect rect) =>
        mesh.AddRect(rect.X, rect.Y, rect.X + rect.Width, rect.Y + rect.Height, new Vector4(0, 0, 1, 1), ToColor32(Color), null);

    /// <summary>True when a screen point hits this graphic (beyond its rectangle test); images refine it.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint) => true;

    protected internal override void OnEnable() => SetVerticesDirty();

    protected static Color32 ToColor32(Color c) => new(
        (byte)Math.Clamp(MathF.Round(c.R * 255), 0, 255), (byte)Math.Clamp(MathF.Round(c.G * 255), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.B * 255), 0, 255), (byte)Math.Clamp(MathF.Round(c.A * 255), 0, 255));
}
