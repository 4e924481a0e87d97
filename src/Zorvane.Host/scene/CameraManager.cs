using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.Rendering;

namespace Zorvane.Host.Scene;

/// <summary>The main camera's screen-right and screen-up directions laid onto the ground plane (y = 0), for panning.</summary>
public class CameraManager : Behaviour
{
    private Vector3 fixedX;
    private Vector3 fixedY;
    public Camera? mainCam;

    public Vector3 FixedX => fixedX;
    public Vector3 FixedY => fixedY;

    protected override void Awake()
    {
        mainCam = Camera.Main;
        UpdateCamMoveDir();
    }

    public void UpdateCamMoveDir()
    {
        if (EngineObject.IsNull(mainCam)) return;
        var m = mainCam!.CameraToWorldMatrix;
        fixedX = Ground(Vector3.TransformNormal(Vector3.UnitX, m));
        fixedY = Ground(Vector3.TransformNormal(Vector3.UnitY, m));
    }

    // A camera looking straight along the flattened axis leaves nothing to normalise: zero, not NaN.
    private static Vector3 Ground(Vector3 v)
    {
        v.Y = 0;
        return v.LengthSquared() < 1e-12f ? Vector3.Zero : Vector3.Normalize(v);
    }
}
