using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.Rendering;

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

    /// <summary>
    /// The scene object of the first collider on the layer "3D" that the ray from
    /// <paramref name="camera_3d"/> through the screen point meets within <paramref name="dis"/>; null when none.
    /// </summary>
    public static GameObject? Click3DObject(Vector3 screen_pos, Camera camera_3d, float dis)
    {
        if (EngineObject.IsNull(camera_3d))
        {
            // a scene change can take the 3D camera away while a touch is still being handled
            Debug.LogWarning("Click3DObject: the camera is missing or destroyed.");
            return null;
        }
        var layer = LayerMask.NameToLayer("3D");
        if (layer < 0)
            return null;
        var ray = camera_3d.ScreenPointToRay(screen_pos);
        return Physics.Raycast(ray, out var hit, dis, 1 << layer) ? hit.GameObject : null;
    }

    /// <summary>The same pick for a touch position, which comes as a two-component point.</summary>
    public static GameObject? Click3DObject(Vector2 screen_pos, Camera camera_3d, float dis)
        => Click3DObject(new Vector3(screen_pos, 0f), camera_3d, dis);
}
