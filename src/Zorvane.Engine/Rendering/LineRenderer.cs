/*
 * Turns a list of points into flat quads on screen, one for each pair of neighbouring points.
 * Drawing brings the points to world space if needed, projects both ends to pixels and widens the
 * segment sideways by a width measured at each end. Width and colour run from start to end values
 * by segment index, not by length.
 */
using System.Numerics;

namespace Zorvane.Engine.Rendering;

/// <summary>A polyline of constant screen-facing width, drawn as one quad per segment.</summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] _positions = [];

    public bool UseWorldSpace { get; set; } = true;
    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;
    public bool Loop { get; set; }

    public int PositionCount
    {
        get => _positions.Length;
        set => Array.Resize(ref _positions, Math.Max(0, value));
    }

    public void SetPosition(int index, Vector3 position) => _positions[index] = position;
    public Vector3 GetPosition(int index) => _positions[index];
    /// <summary>
    /// Copies the array, so later changes to the caller's array do not move the line.
    /// </summary>
    public void SetPositions(Vector3[] positions) => _positions = (Vector3[])positions.Clone();

    internal override void Draw(Camera camera, DrawList list)
    {
        int n = _positions.Length;
        if (n < 2) { IsVisible = false; return; }
        var m = Transform.LocalToWorldMatrix;
        // A loop adds a closing segment: with 3 points, i = 2 joins point 2 back to point 0
        // through the modulo.
        int segments = Loop ? n : n - 1;
        IsVisible = true;
        for (int i = 0; i < segments; i++)
        {
            var a = _positions[i]; var b = _positions[(i + 1) % n];
            if (!UseWorldSpace) { a = Vector3.Transform(a, m); b = Vector3.Transform(b, m); }
            float t0 = i / (float)segments, t1 = (i + 1) / (float)segments;
            if (!Project(camera, a, out var sa) || !Project(camera, b, out var sb)) continue;
            // Width is in world units at the segment's end points, converted to pixels there.
            float wa = PixelWidth(camera, a, float.Lerp(StartWidth, EndWidth, t0));
            float wb = PixelWidth(camera, b, float.Lerp(StartWidth, EndWidth, t1));
            var dir = sb - sa;
            // Ends that project to the same spot give no direction, and normalising a zero vector
            // would yield NaN corners.
            if (dir.LengthSquared() < 1e-8f) continue;
            var nrm = Vector2.Normalize(new Vector2(-dir.Y, dir.X));
            var color = Color.Lerp(StartColor, EndColor, (t0 + t1) / 2) * Material.Color;
            list.AddQuad(sa - nrm * wa / 2, sa + nrm * wa / 2, sb + nrm * wb / 2, sb - nrm * wb / 2,
                new Vector4(0, 0, 1, 1), color, null, null, null);
        }
    }

    /// <summary>
    /// Projects a second point offset along the camera's up axis and measures the gap; the floor of
    /// 1 keeps thin or distant lines a pixel wide.
    /// </summary>
    private static float PixelWidth(Camera camera, Vector3 at, float width)
    {
        var s0 = camera.WorldToScreenPoint(at);
        var s1 = camera.WorldToScreenPoint(at + camera.Transform.Up * width);
        return MathF.Max(1f, new Vector2(s1.X - s0.X, s1.Y - s0.Y).Length());
    }
}
