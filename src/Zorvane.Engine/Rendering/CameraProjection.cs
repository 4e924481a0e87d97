using System.Numerics;

namespace Zorvane.Engine.Rendering;

/// <summary>
/// A camera's world-to-screen mapping frozen for one render pass, so renderers that project many
/// points (particles, tiles, route segments) do not rebuild the camera matrices per point.
/// </summary>
internal readonly struct CameraProjection
{
    private readonly Matrix4x4 _worldToCamera;
    private readonly Rect _pixels;
    private readonly bool _orthographic;
    private readonly float _halfHeight, _tanHalfFov, _aspect;

    public CameraProjection(Camera camera)
    {
        _worldToCamera = camera.WorldToCameraMatrix;
        _pixels = camera.PixelRect;
        _orthographic = camera.Orthographic;
        _halfHeight = camera.OrthographicSize;
        _tanHalfFov = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        _aspect = camera.Aspect;
    }

    /// <summary>Screen pixels (x, y) and view distance (z), as <see cref="Camera.WorldToScreenPoint"/>.</summary>
    public Vector3 WorldToScreen(Vector3 world)
    {
        var p = Vector3.Transform(world, _worldToCamera);
        float h = _orthographic ? _halfHeight : p.Z * _tanHalfFov;
        if (h == 0) return new Vector3(_pixels.X + 0.5f * _pixels.Width, _pixels.Y + 0.5f * _pixels.Height, p.Z);
        float w = h * _aspect;
        return new Vector3(_pixels.X + (0.5f + p.X / (2 * w)) * _pixels.Width, _pixels.Y + (0.5f + p.Y / (2 * h)) * _pixels.Height, p.Z);
    }

    /// <summary>Screen pixels covered by one world unit at view distance <paramref name="depth"/>.</summary>
    public float PixelsPerUnit(float depth)
    {
        float h = _orthographic ? _halfHeight : depth * _tanHalfFov;
        return h <= 0 ? 0 : _pixels.Height / (2 * h);
    }
}
