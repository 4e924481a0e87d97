/*
 * Tests the camera's mapping between screen and world for perspective and orthographic views, and
 * how Camera.Main is picked. Screen points are in pixels with the distance from the camera as Z,
 * and the expected numbers assume the 1280 by 720 screen set in the constructor, whose centre is
 * (640, 360). Cameras come from Make and live in the host that is disposed after each test.
 */
using System.Numerics;
using Zorvane.Engine.Rendering;

namespace Zorvane.Engine.Tests.UI;

public sealed class CameraTests : IDisposable
{
    private readonly HeadlessHost host = new();

    /// <summary>
    /// Field initialisers run before this body, so the host exists by the time the resolution is
    /// set.
    /// </summary>
    public CameraTests() => Screen.SetResolution(1280, 720);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Sets both the orthographic size and the field of view whichever mode is chosen, so tests can
    /// rely on 5 and 60.
    /// </summary>
    private static Camera Make(bool ortho, Vector3 position, Vector3 euler)
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.Orthographic = ortho;
        cam.OrthographicSize = 5;
        cam.FieldOfView = 60;
        cam.Transform.Position = position;
        cam.Transform.EulerAngles = euler;
        return cam;
    }

    [Theory]
    [InlineData(false, 0, 0, -10, 0, 0, 0)]
    [InlineData(true, 0, 0, -10, 0, 0, 0)]
    [InlineData(false, 3, 8, -6, 40, 45, 0)]
    [InlineData(true, -2, 5, 1, 30, -120, 10)]
    public void Screen_and_world_conversions_are_inverse(bool ortho, float x, float y, float z, float ex, float ey, float ez)
    {
        var cam = Make(ortho, new Vector3(x, y, z), new Vector3(ex, ey, ez));
        // The centre, two opposite corners and an off-centre point, each at its own depth, so an
        // error in scale, offset or depth shows up.
        foreach (var screen in new[] { new Vector3(640, 360, 10), new Vector3(0, 0, 5), new Vector3(1280, 720, 20), new Vector3(100, 600, 1) })
        {
            var world = cam.ScreenToWorldPoint(screen);
            var back = cam.WorldToScreenPoint(world);
            Assert.Equal(screen.X, back.X, 2);
            Assert.Equal(screen.Y, back.Y, 2);
            Assert.Equal(screen.Z, back.Z, 3);
            var ray = cam.ScreenPointToRay(screen);
            var toPoint = Vector3.Normalize(world - ray.Origin);
            // A dot product above 0.9999 allows an angle of about 0.8 degrees between the two
            // directions.
            Assert.True(Vector3.Dot(toPoint, ray.Direction) > 0.9999f, "the ray passes through the screen point");
        }
    }

    [Fact]
    public void Perspective_view_height_follows_the_field_of_view()
    {
        var cam = Make(false, new Vector3(0, 0, -10), Vector3.Zero);
        // At 10 units, a 60 degree view is 2 * 10 * tan(30) high: the top edge of the screen is y = 5.7735.
        var top = cam.ScreenToWorldPoint(new Vector3(640, 720, 10));
        Assert.Equal(5.7735f, top.Y, 0.001f);
        Assert.Equal(0, top.Z, 3);
        Assert.Equal(new Vector3(640, 360, 10), cam.WorldToScreenPoint(Vector3.Zero));
        // tan(45) is 1, so the half height at 10 units is 10.
        cam.FieldOfView = 90;
        Assert.Equal(10f, cam.ScreenToWorldPoint(new Vector3(640, 720, 10)).Y, 3);
    }

    [Fact]
    public void Orthographic_size_is_half_the_view_height_at_any_depth()
    {
        var cam = Make(true, new Vector3(1, 2, -10), Vector3.Zero);
        foreach (var depth in new[] { 1f, 10f, 100f })
        {
            var corner = cam.ScreenToWorldPoint(new Vector3(1280, 720, depth));
            // Half the width is the size times the aspect ratio: 5 * 1280 / 720 = 8.889, plus the
            // camera's X of 1. Depth does not enter into it.
            Assert.Equal(1 + 5 * 1280f / 720, corner.X, 3);
            Assert.Equal(2 + 5, corner.Y, 3);
        }
        // Even from a corner the ray runs straight along the view direction, where a perspective
        // ray would slant outwards.
        var ray = cam.ScreenPointToRay(new Vector3(0, 0, 0));
        Assert.Equal(Vector3.UnitZ, ray.Direction);
    }

    [Fact]
    public void Main_camera_is_the_enabled_one_tagged_main()
    {
        var other = Make(false, Vector3.Zero, Vector3.Zero);
        Assert.Null(Camera.Main);
        var main = Make(false, Vector3.Zero, Vector3.Zero);
        main.Tag = "MainCamera";
        Assert.Same(main, Camera.Main);
        main.Enabled = false;
        Assert.Null(Camera.Main);
        // Single also proves that the disabled camera has left the list, as it throws when there
        // are two.
        Assert.Same(other, Camera.AllCameras.Single());
    }
}
