using System.Numerics;

namespace Zorvane.Engine.Rendering;

/// <summary>
/// A view into the world. Looks along its local +z with +y up; perspective (vertical field of
/// view in degrees) or orthographic (half the view height in world units). Screen points are
/// pixels with the origin at the bottom-left; their z is the distance along the view axis.
/// </summary>
public sealed class Camera : Behaviour
{
    private static readonly List<Camera> s_enabled = [];

    public float FieldOfView { get; set; } = 60f;
    public bool Orthographic { get; set; }
    public float OrthographicSize { get; set; } = 5f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    public float Depth { get; set; }
    public int CullingMask { get; set; } = -1;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);
    /// <summary>Viewport as fractions of the screen.</summary>
    public Rect Rect { get; set; } = new(0, 0, 1, 1);

    public static IReadOnlyList<Camera> AllCameras { get { s_enabled.RemoveAll(c => c.IsDestroyed); return s_enabled; } }
    public static int AllCamerasCount => s_enabled.Count;

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public static Camera? Main => s_enabled.FirstOrDefault(c => !IsNull(c) && c.GameObject.CompareTag("MainCamera"));

    public Rect PixelRect => new(Rect.X * Screen.Width, Rect.Y * Screen.Height, Rect.Width * Screen.Width, Rect.Height * Screen.Height);
    public int PixelWidth => (int)PixelRect.Width;
    public int PixelHeight => (int)PixelRect.Height;
    public float Aspect => PixelRect.Height > 0 ? PixelRect.Width / PixelRect.Height : 1f;

    public Matrix4x4 CameraToWorldMatrix
    {
        get
        {
            // Rotation and position only: the view is not scaled by the camera object's scale.
            var t = Transform;
            return Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
        }
    }

    public Matrix4x4 WorldToCameraMatrix => Matrix4x4.Invert(CameraToWorldMatrix, out var m) ? m : Matrix4x4.Identity;

    private float HalfHeightAt(float depth) => Orthographic ? OrthographicSize : depth * MathF.Tan(FieldOfView * MathF.PI / 360f);

    /// <summary>World point to viewport (0..1 across the camera's rectangle; z = view distance).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var p = Vector3.Transform(world, WorldToCameraMatrix);
        float h = HalfHeightAt(p.Z);
        if (h == 0) return new Vector3(0.5f, 0.5f, p.Z);
        float w = h * Aspect;
        return new Vector3(0.5f + p.X / (2 * w), 0.5f + p.Y / (2 * h), p.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float h = HalfHeightAt(viewport.Z), w = h * Aspect;
        var local = new Vector3((viewport.X - 0.5f) * 2 * w, (viewport.Y - 0.5f) * 2 * h, viewport.Z);
        return Vector3.Transform(local, CameraToWorldMatrix);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var r = PixelRect;
        return new Vector3(r.X + v.X * r.Width, r.Y + v.Y * r.Height, v.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var r = PixelRect;
        if (r.Width <= 0 || r.Height <= 0) return Transform.Position;
        return ViewportToWorldPoint(new Vector3((screen.X - r.X) / r.Width, (screen.Y - r.Y) / r.Height, screen.Z));
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3((screen.X - r.X) / r.Width, (screen.Y - r.Y) / r.Height, screen.Z);
    }

    /// <summary>The ray from the near plane through a screen point.</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        var near = ScreenToWorldPoint(new Vector3(screen.X, screen.Y, NearClipPlane));
        if (Orthographic) return new Ray(near, Vector3.Normalize(Transform.Forward));
        var far = ScreenToWorldPoint(new Vector3(screen.X, screen.Y, NearClipPlane + 1f));
        return new Ray(near, Vector3.Normalize(far - near));
    }

    /// <summary>The mapping used by the render pass in progress (set while the pass draws for this camera).</summary>
    internal CameraProjection? RenderProjection { get; set; }

    protected internal override void OnEnable()
    {
        if (!s_enabled.Contains(this)) s_enabled.Add(this);
    }

    protected internal override void OnDisable() => s_enabled.Remove(this);

    protected internal override void OnDestroy() => s_enabled.Remove(this);
}
