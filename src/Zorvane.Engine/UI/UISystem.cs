using System.Numerics;
using Zorvane.Engine.Rendering;
using Zorvane.Engine.UI.Events;
using Zorvane.Engine.UI.Layout;

namespace Zorvane.Engine.UI;

/// <summary>
/// The canvas pass of a frame: sizes screen-space root canvases to the screen (through their
/// scalers), runs layout, puts every canvas and world renderer in drawing order and turns
/// them into quads. The same order, read backwards, is what the pointer raycast walks.
/// Layout, the graphics' order and the screen-space canvases' quads are kept from frame to
/// frame and built again only when <see cref="SceneChanges"/> moved since they were built.
/// A graphic's new quads or tint (a label's text, a button's hover fade) move only
/// <see cref="Graphic.LookVersion"/>: the order stands, layout runs again only for new quads
/// (and counts as a change only if it moves a rectangle), and only those graphics emit again;
/// the rest copy their quads. Canvases drawn through a camera are walked and emitted every
/// frame, since the camera's projection is not part of the counter. World renderers are always
/// drawn afresh.
/// </summary>
public static class UISystem
{
    internal sealed class DrawnGraphic
    {
        public Graphic Graphic = null!;
        public Canvas Canvas = null!;
        public Camera? Camera;
        public Rect? Clip;
        public Vector2 C0, C1, C2, C3;
        public float Alpha;
        public bool Raycastable;
        // The quads last emitted for this entry, at the change counter and look stamp given.
        public DrawCommand[] Quads = [];
        public int QuadCount;
        public long EmitVersion = -1;
        public int EmitLook;
    }

    private readonly record struct SortItem(int Layer, int Order, int Seq, Canvas? Canvas, Renderer? Renderer);

    private static readonly List<DrawnGraphic> s_drawn = [];
    private static readonly List<DrawnGraphic> s_pool = [];
    private static readonly List<SortItem> s_overlay = [], s_world = [];
    private static readonly Vector3[] s_corners = new Vector3[4];
    private static int s_orderFrame = -1;
    // The change counter each cached result was built at (-1: build again).
    private static long s_layoutVersion = -1, s_orderVersion = -1, s_emitVersion = -1;
    private static long s_layoutMeshVersion = -1, s_emitLookVersion = -1;
    private static bool s_orderHasCameraCanvas;

    /// <summary>Graphics in the order they were last drawn (first = bottom).</summary>
    internal static IReadOnlyList<DrawnGraphic> Drawn => s_drawn;

    /// <summary>
    /// On (the default), a frame keeps what did not change since the last one. Off, every frame lays
    /// out, sorts and emits from nothing, and the raycast sorts once a frame: a way to rule the
    /// reuse out when a drawing fault is chased, and the reference the reuse is measured against.
    /// </summary>
    public static bool ReuseStillFrames { get; set; } = true;

    /// <summary>Runs the whole pass and fills <paramref name="list"/> with the frame's quads.</summary>
    public static void Render(DrawList list)
    {
        list.Clear();
        if (!ReuseStillFrames) s_layoutVersion = s_orderVersion = s_emitVersion = -1;
        Graphic.AdvanceTints();
        PrepareCanvases();
        long v = SceneChanges.Version, meshes = Graphic.MeshVersion;
        if (v != s_layoutVersion || meshes != s_layoutMeshVersion)
        {
            foreach (var c in Canvas.EnabledCanvases)
                if (c.IsActiveAndEnabled && c.IsRootCanvas) LayoutRebuilder.Rebuild(c.RectTransformOrNull());
            // Layout that moved something runs again next frame, until a pass changes nothing.
            s_layoutVersion = SceneChanges.Version == v ? v : -1;
            s_layoutMeshVersion = meshes;
        }
        v = SceneChanges.Version;
        CollectOrder(walk: v != s_orderVersion || s_orderHasCameraCanvas);
        EmitWorld(list);
        bool reuse = s_emitVersion == v && s_emitLookVersion == Graphic.LookVersion;
        foreach (var item in s_overlay)
        {
            var c = item.Canvas!;
            if (reuse) list.AddRange(c.CachedQuads.AsSpan(0, c.CachedQuadCount));
            else EmitCanvas(c, list, cache: true);
        }
        if (!reuse)
        {
            s_emitVersion = SceneChanges.Version == v ? v : -1;
            s_emitLookVersion = Graphic.LookVersion;
        }
    }

    /// <summary>Sizes root canvases to the screen and applies scalers; cheap, safe to call more than once a frame.</summary>
    public static void PrepareCanvases()
    {
        foreach (var c in Canvas.EnabledCanvases)
        {
            if (!c.IsActiveAndEnabled || !c.IsRootCanvas) continue;
            var scaler = c.GetComponent<CanvasScaler>();
            if (scaler is not null && scaler.Enabled) scaler.Apply(c);
            if (c.RenderMode == RenderMode.WorldSpace || c.Transform is not RectTransform rt) continue;
            float s = c.ScaleFactor <= 0 ? 1 : c.ScaleFactor;
            rt.Pivot = new Vector2(0.5f, 0.5f);
            rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
            rt.SizeDelta = new Vector2(Screen.Width / s, Screen.Height / s);
            var parentScale = rt.Parent?.LossyScale ?? Vector3.One;
            var cam = CameraFor(c);
            if (cam is null)
            {
                rt.Rotation = Quaternion.Identity;
                rt.LocalScale = new Vector3(s / Nz(parentScale.X), s / Nz(parentScale.Y), 1 / Nz(parentScale.Z));
                rt.Position = new Vector3(Screen.Width / 2f, Screen.Height / 2f, 0);
                continue;
            }
            // A camera canvas faces its camera at the plane distance and fills the view there.
            float d = c.PlaneDistance;
            float viewHeight = cam.Orthographic ? 2 * cam.OrthographicSize : 2 * d * MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
            float k = viewHeight / Screen.Height * s;
            rt.Rotation = cam.Transform.Rotation;
            rt.LocalScale = new Vector3(k / Nz(parentScale.X), k / Nz(parentScale.Y), k / Nz(parentScale.Z));
            rt.Position = cam.Transform.Position + Vector3.Transform(Vector3.UnitZ, cam.Transform.Rotation) * d;
        }
    }

    private static float Nz(float v) => v == 0 ? 1 : v;

    /// <summary>
    /// Sorts canvases and renderers for this frame and, with <paramref name="walk"/>, walks the
    /// canvases again for the graphics' order; without it the graphics' order of the last walk stands.
    /// </summary>
    internal static void CollectOrder(bool walk = true)
    {
        s_overlay.Clear();
        s_world.Clear();
        int seq = 0;
        foreach (var c in Canvas.EnabledCanvases)
        {
            if (!c.IsActiveAndEnabled || !c.SortsIndependently) continue;
            var root = c.RootCanvas;
            var item = new SortItem(SortingLayer.GetLayerValueFromName(c.SortingLayerName), c.SortingOrder, seq++, c, null);
            (root.RenderMode == RenderMode.ScreenSpaceOverlay || CameraFor(root) is null ? s_overlay : s_world).Add(item);
        }
        foreach (var r in Renderer.EnabledRenderers)
            if (r.IsActiveAndEnabled) s_world.Add(new SortItem(SortingLayer.GetLayerValueFromName(r.SortingLayerName), r.SortingOrder, seq++, null, r));
        s_overlay.Sort(Compare);
        s_world.Sort(Compare);
        if (!walk) return;
        long v = SceneChanges.Version;
        s_orderFrame = Time.FrameCount;
        s_orderHasCameraCanvas = false;
        foreach (var item in s_world) if (item.Canvas is not null) s_orderHasCameraCanvas = true;
        foreach (var d in s_drawn) { d.Graphic.Depth = -1; s_pool.Add(d); }
        s_drawn.Clear();
        int depth = 0;
        foreach (var item in s_world) if (item.Canvas is not null) Walk(item.Canvas, ref depth);
        foreach (var item in s_overlay) Walk(item.Canvas!, ref depth);
        s_orderVersion = SceneChanges.Version == v ? v : -1;
    }

    private static int Compare(SortItem a, SortItem b) =>
        a.Layer != b.Layer ? a.Layer.CompareTo(b.Layer) : a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Seq.CompareTo(b.Seq);

    private static Camera? CameraFor(Canvas root) =>
        root.RenderMode == RenderMode.ScreenSpaceOverlay ? null : !EngineObject.IsNull(root.WorldCamera) ? root.WorldCamera : Camera.Main;

    private static void Walk(Canvas group, ref int depth)
    {
        var root = group.RootCanvas;
        var camera = CameraFor(root);
        bool raycastable = HasRaycaster(group);
        var (alpha, _, blocks) = CanvasGroup.Resolve(group.Transform);
        WalkNode(group.Transform, group, camera, null, alpha, blocks && raycastable, true, ref depth);
    }

    private static bool HasRaycaster(Canvas c)
    {
        for (Canvas? k = c; k is not null; k = k.ParentCanvas)
        {
            var r = k.GetComponent<GraphicRaycaster>();
            if (r is not null && r.Enabled) return true;
        }
        return false;
    }

    private static void WalkNode(Transform t, Canvas group, Camera? camera, Rect? clip, float alpha, bool raycast, bool isGroupRoot, ref int depth)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        Graphic? graphic = null;
        bool clips = false, drawGraphic = true;
        var comps = go.Components;
        for (int ci = 0; ci < comps.Count; ci++)
        {
            switch (comps[ci])
            {
                case Canvas c when !isGroupRoot && c.Enabled && c.SortsIndependently:
                    return; // drawn in its own group
                case CanvasGroup g when g.Enabled && !isGroupRoot:
                    alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
                    raycast &= g.BlocksRaycasts;
                    break;
                case RectMask2D m when m.Enabled:
                    clips = true;
                    break;
                case Mask m when m.Enabled:
                    clips = true;
                    drawGraphic = m.ShowMaskGraphic;
                    break;
                case Graphic gr when gr.Enabled && graphic is null:
                    graphic = gr;
                    break;
            }
        }
        if (graphic is not null && drawGraphic && t is RectTransform grt)
        {
            var d = s_pool.Count > 0 ? Pop() : new DrawnGraphic();
            d.Graphic = graphic; d.Canvas = group; d.Camera = camera; d.Clip = clip; d.Alpha = alpha; d.Raycastable = raycast;
            d.EmitVersion = -1;
            ScreenCorners(grt, camera, out d.C0, out d.C1, out d.C2, out d.C3);
            graphic.Depth = depth++;
            s_drawn.Add(d);
        }
        if (clips && t is RectTransform mrt)
        {
            ScreenCorners(mrt, camera, out var a, out var b, out var c2, out var e);
            var box = Rect.MinMaxRect(Min4(a.X, b.X, c2.X, e.X), Min4(a.Y, b.Y, c2.Y, e.Y), Max4(a.X, b.X, c2.X, e.X), Max4(a.Y, b.Y, c2.Y, e.Y));
            clip = clip is Rect outer ? Intersect(outer, box) : box;
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) WalkNode(children[i], group, camera, clip, alpha, raycast, false, ref depth);
    }

    private static DrawnGraphic Pop()
    {
        var d = s_pool[^1];
        s_pool.RemoveAt(s_pool.Count - 1);
        return d;
    }

    private static void ScreenCorners(RectTransform rt, Camera? camera, out Vector2 c0, out Vector2 c1, out Vector2 c2, out Vector2 c3)
    {
        rt.GetWorldCorners(s_corners);
        c0 = ToScreen(s_corners[0], camera); c1 = ToScreen(s_corners[1], camera);
        c2 = ToScreen(s_corners[2], camera); c3 = ToScreen(s_corners[3], camera);
    }

    internal static Vector2 ToScreen(Vector3 world, Camera? camera)
    {
        if (camera is null) return new Vector2(world.X, world.Y);
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    private static float Min4(float a, float b, float c, float d) => MathF.Min(MathF.Min(a, b), MathF.Min(c, d));
    private static float Max4(float a, float b, float c, float d) => MathF.Max(MathF.Max(a, b), MathF.Max(c, d));

    internal static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.XMin, b.XMin), y0 = MathF.Max(a.YMin, b.YMin);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return Rect.MinMaxRect(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }

    private static void EmitWorld(DrawList list)
    {
        if (s_world.Count == 0) return;
        var cameras = Camera.AllCameras.Where(c => c.IsActiveAndEnabled).OrderBy(c => c.Depth).ToList();
        foreach (var cam in cameras)
        {
            cam.RenderProjection = new CameraProjection(cam);
            try
            {
                foreach (var item in s_world)
                {
                    if (item.Renderer is { } r)
                    {
                        if ((cam.CullingMask & (1 << r.GameObject.Layer)) != 0) r.Draw(cam, list);
                    }
                    else if (CameraFor(item.Canvas!.RootCanvas) == cam) EmitCanvas(item.Canvas!, list, cache: false);
                }
            }
            finally { cam.RenderProjection = null; }
        }
    }

    private static void EmitCanvas(Canvas group, DrawList list, bool cache)
    {
        int start = list.Count;
        long v = SceneChanges.Version;
        foreach (var d in s_drawn)
        {
            if (!ReferenceEquals(d.Canvas, group)) continue;
            if (!cache) { EmitGraphic(d, list); continue; }
            // A graphic whose inputs did not move since its last emission (only the quads or
            // tint of other graphics did) copies its quads from then.
            if (d.EmitVersion == v && d.EmitLook == d.Graphic.LookStamp)
            {
                list.AddRange(d.Quads.AsSpan(0, d.QuadCount));
                continue;
            }
            int from = list.Count;
            EmitGraphic(d, list);
            var made = list.Items[from..];
            if (d.Quads.Length < made.Length) d.Quads = new DrawCommand[Math.Max(made.Length, d.Quads.Length * 2)];
            made.CopyTo(d.Quads);
            d.QuadCount = made.Length;
            d.EmitVersion = v;
            d.EmitLook = d.Graphic.LookStamp;
        }
        if (cache) group.CacheQuads(list.Items[start..]);
    }

    private static void EmitGraphic(DrawnGraphic d, DrawList list)
    {
        var g = d.Graphic;
        var mesh = g.GetMesh();
        if (mesh.Quads.Count == 0) return;
        var m = g.Transform.LocalToWorldMatrix;
        var tint = g.TintColor;
        tint = new Color(tint.R, tint.G, tint.B, tint.A * d.Alpha);
        bool plain = tint.R == 1 && tint.G == 1 && tint.B == 1 && tint.A == 1;
        var material = g.Material;
        foreach (var q in mesh.Quads)
        {
            var texture = material is { IsGrey: true } ? GreyTextures.Resolve(q.Texture, material) : q.Texture;
            var color = plain ? q.Color : (Color32)((Color)q.Color * tint);
            if (q.Corners is { } k)
                list.AddQuad(P(q.BL, m, d.Camera), P(q.TL, m, d.Camera), P(q.TR, m, d.Camera), P(q.BR, m, d.Camera),
                    k.BL, k.TL, k.TR, k.BR, color, texture, q.Page, d.Clip);
            else
                list.AddQuad(P(q.BL, m, d.Camera), P(q.TL, m, d.Camera), P(q.TR, m, d.Camera), P(q.BR, m, d.Camera),
                    q.Uv, color, texture, q.Page, d.Clip);
        }
    }

    private static Vector2 P(Vector2 local, in Matrix4x4 m, Camera? camera) =>
        ToScreen(Vector3.Transform(new Vector3(local, 0), m), camera);

    /// <summary>Graphics under a screen point, topmost first, that take pointer hits.</summary>
    public static void Raycast(Vector2 screen, List<RaycastResult> results)
    {
        results.Clear();
        PrepareCanvases();
        long v = SceneChanges.Version;
        bool stale = ReuseStillFrames ? v != s_orderVersion || (s_orderHasCameraCanvas && s_orderFrame != Time.FrameCount)
            : s_orderFrame != Time.FrameCount;
        if (stale) CollectOrder();
        for (int i = s_drawn.Count - 1; i >= 0; i--)
        {
            var d = s_drawn[i];
            var g = d.Graphic;
            if (!d.Raycastable || !g.RaycastTarget || EngineObject.IsNull(g) || !g.IsActiveAndEnabled) continue;
            if (d.Clip is Rect clip && !clip.Contains(screen)) continue;
            if (!Contains(d, screen)) continue;
            if (!g.IsRaycastLocationValid(screen)) continue;
            results.Add(new RaycastResult(g.GameObject, g, g.Depth, d.Canvas.SortingOrder, screen));
        }
    }

    /// <summary>
    /// Whether the graphic's box holds a screen point: on screen canvases the box's screen quad;
    /// through a camera, where the pointer's ray meets the box's plane, because corners behind the
    /// camera have no meaningful screen point (a chart lying on the ground reaches behind it).
    /// </summary>
    private static bool Contains(DrawnGraphic d, Vector2 screen)
    {
        if (d.Camera is null || d.Graphic.Transform is not RectTransform rt) return InsideQuad(screen, d.C0, d.C1, d.C2, d.C3);
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, screen, d.Camera, out var local)) return false;
        var r = rt.Rect;
        // a box without area takes no hits, as on screen canvases
        return r.Width > 0 && r.Height > 0 && local.X >= r.XMin && local.X <= r.XMax && local.Y >= r.YMin && local.Y <= r.YMax;
    }

    /// <summary>
    /// Forgets the kept layout, order and quads, so the next raycast and frame build them again
    /// (for a change no setter reports, such as pixels edited inside a texture a hit test reads).
    /// </summary>
    public static void MarkOrderDirty()
    {
        s_orderFrame = -1;
        s_layoutVersion = s_orderVersion = s_emitVersion = -1;
    }

    /// <summary>
    /// True when <paramref name="p"/> lies in the convex quad a-b-c-d (edges included). A quad with no
    /// area (a zero-width fill, a collapsed rectangle) contains nothing: every edge test is zero for
    /// any point on its line, and would otherwise pass all along that line across the screen.
    /// </summary>
    internal static bool InsideQuad(Vector2 p, Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        Vector2 ac = c - a, bd = d - b;
        if (MathF.Abs(Cross(ac, bd)) <= 1e-6f * (ac.LengthSquared() + bd.LengthSquared())) return false;
        float s1 = Cross(b - a, p - a), s2 = Cross(c - b, p - b), s3 = Cross(d - c, p - c), s4 = Cross(a - d, p - d);
        bool neg = s1 < 0 || s2 < 0 || s3 < 0 || s4 < 0, pos = s1 > 0 || s2 > 0 || s3 > 0 || s4 > 0;
        return !(neg && pos);
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>Forgets the drawing order (scene reset).</summary>
    internal static void Reset()
    {
        s_drawn.Clear();
        s_pool.Clear();
        s_orderFrame = -1;
        s_layoutVersion = s_orderVersion = s_emitVersion = -1;
        Graphic.ResetFades();
    }
}
