using System.Numerics;
using Zorvane.Engine.Rendering;

namespace Zorvane.Engine.UI;

/// <summary>Conversions between screen points and UI rectangles.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// The screen point in <paramref name="rect"/>'s local space: directly for screen-overlay
    /// canvases (camera null), else where the camera ray meets the rectangle's plane.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screen, Camera? camera, out Vector2 local)
    {
        if (camera is null)
        {
            var p = rect.InverseTransformPoint(new Vector3(screen, 0));
            local = new Vector2(p.X, p.Y);
            return true;
        }
        var ray = camera.ScreenPointToRay(new Vector3(screen, 0));
        var normal = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, rect.LocalToWorldMatrix));
        float denom = Vector3.Dot(normal, ray.Direction);
        local = default;
        if (MathF.Abs(denom) < 1e-6f) return false;
        float t = Vector3.Dot(rect.Position - ray.Origin, normal) / denom;
        if (t < 0) return false;
        var hit = rect.InverseTransformPoint(ray.GetPoint(t));
        local = new Vector2(hit.X, hit.Y);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screen, Camera? camera = null) =>
        ScreenPointToLocalPointInRectangle(rect, screen, camera, out var local) && rect.Rect.Contains(local);

    /// <summary>The camera that draws the canvas holding <paramref name="rt"/>, or null for screen overlay.</summary>
    public static Camera? EventCamera(Transform rt)
    {
        for (Transform? t = rt; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<Canvas>();
            if (c is null || !c.Enabled) continue;
            var root = c.RootCanvas;
            return root.RenderMode == RenderMode.ScreenSpaceOverlay ? null : root.WorldCamera ?? Camera.Main;
        }
        return null;
    }
}
