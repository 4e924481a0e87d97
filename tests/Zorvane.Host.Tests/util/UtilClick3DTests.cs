/*
 * Checks picking a 3D object from a screen point, both directly and from Lua scripts. The
 * constructor lays out the camera and three boxes; tests turn a world position into a screen point
 * with ScreenOf and compare the name of the object picked there. Picking looks only at the layer
 * "3D", whereas the plain raycast in the script test also hits the "Default" box, and the two
 * results are set against each other.
 */
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.Rendering;
using Zorvane.Host.Tests.ScriptHost;
using Zorvane.Host.Utilities;

namespace Zorvane.Host.Tests.Utilities;

/// <summary>
/// A perspective camera at z = -10 looking down +z, a box on the layer "3D" at the origin, another
/// "3D" box up and to the right, and a "Default" box between the camera and the first one.
/// </summary>
public sealed class UtilClick3DTests : ScriptHostTestBase
{
    private readonly Camera _camera;

    public UtilClick3DTests()
    {
        var cam = new GameObject("cam3d");
        cam.Transform.Position = new Vector3(0, 0, -10);
        _camera = cam.AddComponent<Camera>();
        Box("target", Vector3.Zero, "3D");
        Box("side", new Vector3(3, 1, 0), "3D");
        Box("blocker", new Vector3(0, 0, -5), "Default");
    }

    /// <summary>
    /// The size of 2 reaches one unit to each side of the position, so the target's front face lies
    /// at z = -1 and the blocker's at z = -6.
    /// </summary>
    private static GameObject Box(string name, Vector3 position, string layer)
    {
        var go = new GameObject(name) { Layer = LayerMask.NameToLayer(layer) };
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().Size = new Vector3(2);
        return go;
    }

    /// <summary>
    /// Drops the depth that the camera returns in Z, leaving only the position on the screen.
    /// </summary>
    private Vector3 ScreenOf(Vector3 world) => _camera.WorldToScreenPoint(world) with { Z = 0 };

    // The target's front face is 8.7 from the near plane the ray starts on.
    public static TheoryData<float, float, float, float, string?> Clicks => new()
    {
        { 0, 0, 0, 100, "target" },
        { 0, 0, 0, 9, "target" },
        { 0, 0, 0, 8.5f, null },
        { 3, 1, 0, 100, "side" },
        { -3, 0, 0, 100, null },
        { 0, 5, 0, 100, null },
    };

    /// <summary>
    /// A distance of 9 reaches the target's face and 8.5 falls short of it. The blocker is closer
    /// on the same ray but is passed over because of its layer.
    /// </summary>
    [Theory]
    [MemberData(nameof(Clicks))]
    public void FirstThreeDColliderUnderTheScreenPointWithinTheDistance(float x, float y, float z, float dis, string? expected)
        => Assert.Equal(expected, Util.Click3DObject(ScreenOf(new Vector3(x, y, z)), _camera, dis)?.Name);

    [Fact]
    public void ANearerThreeDColliderWinsOverTheOneBehind()
    {
        // Once on the layer "3D", the blocker's face at 3.7 along the ray comes before the
        // target's at 8.7.
        GameObject.Find("blocker")!.Layer = LayerMask.NameToLayer("3D");
        Assert.Equal("blocker", Util.Click3DObject(ScreenOf(Vector3.Zero), _camera, 100)?.Name);
    }

    [Fact]
    public void MissingCameraGivesNullAndAWarning()
    {
        Assert.Null(Util.Click3DObject(ScreenOf(Vector3.Zero), null!, 100));
        EngineObject.DestroyImmediate(_camera.GameObject);
        // The point is written out because ScreenOf would need the camera that was just destroyed.
        // The null camera and the destroyed one must each log one warning.
        Assert.Null(Util.Click3DObject(new Vector3(640, 360, 0), _camera, 100));
        Assert.Equal(2, Lines(LogType.Warning).Count(l => l.Contains("Click3DObject", StringComparison.Ordinal)));
    }

    [Fact]
    public void ScriptsPickAndCastThroughTheBindings()
    {
        var screen = ScreenOf(Vector3.Zero);
        // The steps depend on their order: RaycastAll runs after the target's collider is
        // disabled, so only the blocker is left on the axis. The capsule with direction 0 lies
        // along x and, at height 10, reaches from -5 to 5, so a ray falling at x = -4 hits it;
        // standing upright it would be missed. A direction of 7 must raise an error, which pcall
        // turns into false.
        Manager.lua!.DoString($$"""
            local cam = GameObject.Find('cam3d'):GetComponent(typeof(Camera))
            picked = Util.Click3DObject(Vector3.New({{screen.X}}, {{screen.Y}}, 0), cam, 100).name
            touched = Util.Click3DObject(Vector2.New({{screen.X}}, {{screen.Y}}), cam, 100).name
            local ok, hit = Physics.Raycast(cam:ScreenPointToRay(Vector3.New({{screen.X}}, {{screen.Y}}, 0)))
            nearest = hit.gameObject.name
            distance = hit.distance
            local box = GameObject.Find('target'):GetComponent(typeof(BoxCollider))
            box.enabled = false
            afterDisable = Util.Click3DObject(Vector3.New({{screen.X}}, {{screen.Y}}, 0), cam, 100)
            all = #Physics.RaycastAll(Ray.New(Vector3.New(0, 0, -10), Vector3.forward)):ToTable()
            local cap = GameObject.New('cap'):AddComponent(typeof(CapsuleCollider))
            cap.direction = 0
            cap.height = 10
            capHit = select(2, Physics.Raycast(Vector3.New(-4, 10, 0), Vector3.New(0, -1, 0))).collider == cap
            capWrong = pcall(function() cap.direction = 7 end)
            """);

        Assert.Equal("target", Eval("picked"));
        Assert.Equal("target", Eval("touched"));
        Assert.Equal(true, Eval("capHit"));
        Assert.Equal(false, Eval("capWrong"));
        Assert.Equal("blocker", Eval("nearest"));
        // The blocker's face is 4 from the camera, less the 0.3 up to the near plane where the ray
        // starts.
        Assert.Equal(3.7, (double)Eval("distance")!, 3);
        Assert.Null(Eval("afterDisable"));
        Assert.Equal(1L, Eval("all"));
    }
}
