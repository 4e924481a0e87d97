using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Host.Utilities;

public sealed partial class Util
{
    /// <summary>
    /// Whether <paramref name="pos"/> lies in the element's world rectangle, edges included, ignoring z.
    /// Only right for unrotated elements; <see cref="WorldPosInRectRotated"/> handles rotation.
    /// </summary>
    public static bool WorldPosInRect(Vector3 pos, RectTransform rect)
    {
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        // Corners run bottom-left, top-left, top-right, bottom-right.
        return pos.X >= corners[0].X && pos.X <= corners[3].X && pos.Y >= corners[0].Y && pos.Y <= corners[1].Y;
    }

    /// <summary>The same test in the element's own coordinates, so rotation does not matter.</summary>
    public static bool WorldPosInRectRotated(Vector3 pos, RectTransform rect)
    {
        var local = rect.InverseTransformPoint(pos);
        var r = rect.Rect;
        return local.X >= r.X && local.X <= r.X + r.Width && local.Y >= r.Y && local.Y <= r.Y + r.Height;
    }
}
