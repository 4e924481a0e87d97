/*
 * Turns a sprite or a plain colour into the quads a canvas draws, and gives layout the sizes it
 * asks for. Setters that affect the shape mark the cached quads dirty; the base class then calls
 * OnPopulateMesh the next time the mesh is fetched, as it also does when the rectangle has
 * changed. That method picks a builder by Type and falls back to one stretched quad. The builders
 * only append to a mesh the base class has already cleared. Pointer tests do not look at the quads
 * but read the sprite's alpha directly.
 */
using System.Numerics;
using Zorvane.Engine.Textures;
using Zorvane.Engine.UI.Layout;

namespace Zorvane.Engine.UI;

/// <summary>
/// Draws a sprite (or a plain colour): stretched (simple), nine-sliced by the sprite's border,
/// tiled, or filled (horizontally, vertically or radially up to <see cref="FillAmount"/>).
/// </summary>
public class Image : Graphic, ILayoutElement
{
    public enum ImageType { Simple, Sliced, Tiled, Filled }
    public enum FillMethodKind { Horizontal, Vertical, Radial90, Radial180, Radial360 }

    private Sprite? _sprite;
    private ImageType _type;
    private FillMethodKind _fillMethod = FillMethodKind.Radial360;
    private float _fillAmount = 1f;
    private int _fillOrigin;
    private bool _fillClockwise = true, _preserveAspect, _fillCenter = true;

    /// <summary>
    /// Compared by reference, so assigning the sprite already held costs no rebuild.
    /// </summary>
    public Sprite? Sprite { get => _sprite; set { if (!ReferenceEquals(_sprite, value)) { _sprite = value; SetVerticesDirty(); } } }
    public Sprite? OverrideSprite { get => Sprite; set => Sprite = value; }
    public ImageType Type { get => _type; set { _type = value; SetVerticesDirty(); } }
    public FillMethodKind FillMethod { get => _fillMethod; set { _fillMethod = value; SetVerticesDirty(); } }
    /// <summary>
    /// Compared after clamping: setting 1.5 on a full image gives 1 again, so nothing is rebuilt.
    /// </summary>
    public float FillAmount { get => _fillAmount; set { float v = Math.Clamp(value, 0, 1); if (v != _fillAmount) { _fillAmount = v; SetVerticesDirty(); } } }
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial360: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin { get => _fillOrigin; set { _fillOrigin = value; SetVerticesDirty(); } }
    public bool FillClockwise { get => _fillClockwise; set { _fillClockwise = value; SetVerticesDirty(); } }
    public bool FillCenter { get => _fillCenter; set { _fillCenter = value; SetVerticesDirty(); } }
    public bool PreserveAspect { get => _preserveAspect; set { _preserveAspect = value; SetVerticesDirty(); } }
    /// <summary>Alpha below which a pointer passes through (0 = the whole rectangle takes hits).</summary>
    public float AlphaHitTestMinimumThreshold { get; set; }
    public Texture2D? MainTexture => Sprite?.Texture;

    /// <summary>
    /// Sliced and tiled images ask only for their two borders, since the middle can take up the
    /// rest; other types ask for the full sprite. A sprite 64 wide with borders of 8 gives 16 when
    /// sliced and 64 when simple.
    /// </summary>
    public float PreferredWidth => Sprite is null ? 0 : Type is ImageType.Sliced or ImageType.Tiled ? Sprite.Border.X + Sprite.Border.Z : Sprite.Rect.Width;
    public float PreferredHeight => Sprite is null ? 0 : Type is ImageType.Sliced or ImageType.Tiled ? Sprite.Border.Y + Sprite.Border.W : Sprite.Rect.Height;
    /// <summary>
    /// The pattern covers both types before the null test applies, so an image without a sprite
    /// gives 0 instead of reading its border.
    /// </summary>
    public float MinWidth => Type is ImageType.Sliced or ImageType.Tiled && Sprite is not null ? Sprite.Border.X + Sprite.Border.Z : 0;
    public float MinHeight => Type is ImageType.Sliced or ImageType.Tiled && Sprite is not null ? Sprite.Border.Y + Sprite.Border.W : 0;
    public float FlexibleWidth => -1;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (Sprite is null) return;
        // The anchors are brought together first, so that SizeDelta is the size itself and not an
        // addition to a stretched span.
        RectTransform.AnchorMax = RectTransform.AnchorMin;
        RectTransform.SizeDelta = new Vector2(Sprite.Rect.Width, Sprite.Rect.Height);
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(UiMesh mesh, Rect r)
    {
        // Only Color is baked into the quads. TintColor stays out, so a running fade needs no new
        // mesh.
        var color = ToColor32(Color);
        var uv = Sprite?.UvRect ?? new Vector4(0, 0, 1, 1);
        var tex = Sprite?.Texture;
        // Fitting comes before any quad is built, so a fill fraction counts over the fitted area.
        // Sliced and tiled images ignore PreserveAspect.
        if (PreserveAspect && Sprite is not null && Type is ImageType.Simple or ImageType.Filled) r = FitAspect(r, Sprite.Rect.Width / Sprite.Rect.Height);
        switch (Type)
        {
            // The guards here and on the tiled case let NineSlice and Tile use Sprite without a
            // null test. A sliced sprite with no border, or either type without a sprite, ends in
            // the default case as one stretched quad.
            case ImageType.Sliced when Sprite is not null && Sprite.Border != Vector4.Zero:
                NineSlice(mesh, r, color);
                break;
            case ImageType.Tiled when Sprite is not null:
                Tile(mesh, r, color);
                break;
            case ImageType.Filled:
                Fill(mesh, r, uv, color, tex);
                break;
            default:
                mesh.AddRect(r.XMin, r.YMin, r.XMax, r.YMax, uv, color, tex);
                break;
        }
    }

    /// <summary>
    /// Gives the largest centred rectangle of the wanted width-to-height ratio. For 200 by 100 and
    /// aspect 1, the width becomes 100 and the left edge moves in by 50.
    /// </summary>
    private static Rect FitAspect(Rect r, float aspect)
    {
        if (r.Width / Math.Max(r.Height, 1e-6f) > aspect)
        {
            float w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) / 2, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) / 2, r.Width, h);
    }

    private void NineSlice(UiMesh mesh, Rect r, Color32 color)
    {
        var s = Sprite!;
        var b = s.Border; // left, bottom, right, top in sprite pixels
        // Borders shrink evenly when the rectangle is smaller than both borders together.
        float kx = Math.Min(1, r.Width / Math.Max(b.X + b.Z, 1e-6f)), ky = Math.Min(1, r.Height / Math.Max(b.Y + b.W, 1e-6f));
        // Four cuts on each axis bound three columns and three rows. Positions use the shrunken
        // borders while the texture cuts below keep the full ones, so a squeezed corner still
        // shows all of its art. Borders of 10 and 10 in a width of 10 give kx 0.5 and corners 5
        // wide.
        float[] xs = [r.XMin, r.XMin + b.X * kx, r.XMax - b.Z * kx, r.XMax];
        float[] ys = [r.YMin, r.YMin + b.Y * ky, r.YMax - b.W * ky, r.YMax];
        float tw = s.Texture.Width, th = s.Texture.Height;
        float[] us = [s.Rect.XMin / tw, (s.Rect.XMin + b.X) / tw, (s.Rect.XMax - b.Z) / tw, s.Rect.XMax / tw];
        float[] vs = [s.Rect.YMin / th, (s.Rect.YMin + b.Y) / th, (s.Rect.YMax - b.W) / th, s.Rect.YMax / th];
        for (int iy = 0; iy < 3; iy++)
            for (int ix = 0; ix < 3; ix++)
            {
                if (ix == 1 && iy == 1 && !FillCenter) continue;
                mesh.AddRect(xs[ix], ys[iy], xs[ix + 1], ys[iy + 1], new Vector4(us[ix], vs[iy], us[ix + 1], vs[iy + 1]), color, s.Texture);
            }
    }

    private void Tile(UiMesh mesh, Rect r, Color32 color)
    {
        var s = Sprite!;
        float w = s.Rect.Width, h = s.Rect.Height;
        var uv = s.UvRect;
        // A sprite without area would not move the loops forward and would put a zero divisor into
        // the texture cut.
        if (w <= 0 || h <= 0) return;
        int count = 0;
        // Tiles run from the lower left, row by row. The cap bounds the mesh at 4096 quads: 1 by 1
        // tiles on a 100 by 100 rectangle fill 40 rows and 96 tiles of the next, and the rest
        // stays undrawn.
        for (float y = r.YMin; y < r.YMax && count < 4096; y += h)
            for (float x = r.XMin; x < r.XMax && count < 4096; x += w, count++)
            {
                float x1 = Math.Min(x + w, r.XMax), y1 = Math.Min(y + h, r.YMax);
                // The last column and row are cut, not squeezed, by shortening the texture range
                // by the same share. With tiles 40 wide in a width of 100, the third is 20 wide
                // and takes half the range.
                var part = new Vector4(uv.X, uv.Y, uv.X + (uv.Z - uv.X) * (x1 - x) / w, uv.Y + (uv.W - uv.Y) * (y1 - y) / h);
                mesh.AddRect(x, y, x1, y1, part, color, s.Texture);
            }
    }

    private void Fill(UiMesh mesh, Rect r, Vector4 uv, Color32 color, Texture2D? tex)
    {
        float f = FillAmount;
        if (f <= 0) return;
        switch (FillMethod)
        {
            case FillMethodKind.Horizontal:
                // The texture range is cut with the quad, so the sprite is uncovered in place. At
                // 0.25 from the right, a width of 200 draws its last 50 units with the last
                // quarter of the texture. Any origin other than 1 counts as left.
                if (FillOrigin == 1) mesh.AddRect(r.XMax - r.Width * f, r.YMin, r.XMax, r.YMax, new(float.Lerp(uv.Z, uv.X, f), uv.Y, uv.Z, uv.W), color, tex);
                else mesh.AddRect(r.XMin, r.YMin, r.XMin + r.Width * f, r.YMax, new(uv.X, uv.Y, float.Lerp(uv.X, uv.Z, f), uv.W), color, tex);
                break;
            case FillMethodKind.Vertical:
                if (FillOrigin == 1) mesh.AddRect(r.XMin, r.YMax - r.Height * f, r.XMax, r.YMax, new(uv.X, float.Lerp(uv.W, uv.Y, f), uv.Z, uv.W), color, tex);
                else mesh.AddRect(r.XMin, r.YMin, r.XMax, r.YMin + r.Height * f, new(uv.X, uv.Y, uv.Z, float.Lerp(uv.Y, uv.W, f)), color, tex);
                break;
            default:
                RadialFill(mesh, r, uv, color, tex, f);
                break;
        }
    }

    /// <summary>Radial fills as a fan of thin triangles (degenerate quads) around the centre or corner.</summary>
    private void RadialFill(UiMesh mesh, Rect r, Vector4 uv, Color32 color, Texture2D? tex, float f)
    {
        float span = FillMethod switch { FillMethodKind.Radial90 => 90, FillMethodKind.Radial180 => 180, _ => 360 };
        // The pivot is the middle for a full turn, the middle of the bottom edge for 180 degrees
        // and the lower left corner for 90.
        Vector2 centre = FillMethod == FillMethodKind.Radial360 ? r.Center
            : FillMethod == FillMethodKind.Radial180 ? new Vector2(r.Center.X, r.YMin) : new Vector2(r.XMin, r.YMin);
        // Angles are in degrees, counterclockwise from the right, so -90 points down. Only
        // Radial360 reads FillOrigin.
        float start = FillMethod == FillMethodKind.Radial360 ? -90 + FillOrigin * -90 : FillMethod == FillMethodKind.Radial180 ? 180 : 90;
        float dir = FillClockwise ? -1 : 1;
        // One step for each 6 degrees begun: a quarter of a full turn takes 15.
        int steps = Math.Max(1, (int)MathF.Ceiling(span * f / 6));
        // Longer than any distance from the pivot to a corner, so each ray leaves the rectangle
        // and clipping places its end on the edge.
        float radius = MathF.Max(r.Width, r.Height) * 2;
        Vector2 Edge(float deg)
        {
            float a = deg * MathF.PI / 180;
            var p = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
            return ClipToRect(centre, p, r);
        }
        Vector2 Uv(Vector2 p) => new(float.Lerp(uv.X, uv.Z, (p.X - r.X) / r.Width), float.Lerp(uv.Y, uv.W, (p.Y - r.Y) / r.Height));
        // Fan angles: even steps plus the rectangle's corners, so the pie keeps square corners.
        float end = start + dir * span * f;
        var angles = new List<float>(steps + 5);
        for (int i = 0; i <= steps; i++) angles.Add(start + dir * span * f * i / steps);
        foreach (var corner in new[] { r.Min, r.Max, new Vector2(r.XMin, r.YMax), new Vector2(r.XMax, r.YMin) })
        {
            var d = corner - centre;
            // The Radial90 pivot is itself a corner and has no direction from itself.
            if (d.LengthSquared() < 1e-6f) continue;
            float a = MathF.Atan2(d.Y, d.X) * 180 / MathF.PI;
            // Atan2 gives -180 to 180, but the sweep may run beyond that, so whole turns are
            // tried. For a clockwise half fill from -90 to -270, a corner at 135 only matches as
            // -225. The strict comparisons leave out the two ends, which are already listed.
            for (int k = -2; k <= 2; k++)
            {
                float candidate = a + k * 360;
                if ((candidate - start) * dir > 0 && (end - candidate) * dir > 0) angles.Add(candidate);
            }
        }
        // Corners were appended last; sorting along the sweep makes each neighbouring pair one
        // slice of the fan.
        angles.Sort((x, y) => (x * dir).CompareTo(y * dir));
        for (int i = 0; i + 1 < angles.Count; i++)
        {
            var p0 = Edge(angles[i]); var p1 = Edge(angles[i + 1]);
            // Triangles go in as quads with a repeated corner; uv is per corner, so map through the rectangle.
            var q = new UiQuad(centre, p0, p1, centre, default, color, tex, null);
            mesh.Add(q with { Uv = new Vector4(Uv(centre).X, Uv(centre).Y, Uv(p1).X, Uv(p1).Y) });
        }
    }

    /// <summary>
    /// Shortens the segment to the nearest side it crosses. The start must lie in the rectangle or
    /// on its edge; t begins at 1, so the segment is never lengthened.
    /// </summary>
    private static Vector2 ClipToRect(Vector2 from, Vector2 to, Rect r)
    {
        float t = 1;
        var d = to - from;
        if (d.X > 0) t = MathF.Min(t, (r.XMax - from.X) / d.X); else if (d.X < 0) t = MathF.Min(t, (r.XMin - from.X) / d.X);
        if (d.Y > 0) t = MathF.Min(t, (r.YMax - from.Y) / d.Y); else if (d.Y < 0) t = MathF.Min(t, (r.YMin - from.Y) / d.Y);
        return from + d * t;
    }

    public override bool IsRaycastLocationValid(Vector2 screenPoint)
    {
        if (AlphaHitTestMinimumThreshold <= 0 || Sprite is null) return true;
        var local = RectTransform.InverseTransformPoint(new Vector3(screenPoint, 0));
        var r = RectTransform.Rect;
        float u = (local.X - r.X) / r.Width, v = (local.Y - r.Y) / r.Height;
        var s = Sprite.Rect;
        var px = Sprite.Texture.GetPixel((int)(s.X + u * s.Width), (int)(s.Y + v * s.Height));
        // Alpha is brought to 0..1 before comparing, so a threshold of 0.5 needs a stored alpha of
        // at least 128.
        return px.A / 255f >= AlphaHitTestMinimumThreshold;
    }
}
