using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.Rendering;

namespace Zorvane.Host.Scene;

/// <summary>
/// A free camera: the wheel zooms (orthographic size or field of view), the right mouse button
/// turns it, the horizontal and vertical axes move it in its own plane by a fixed step per frame.
/// </summary>
public class CameraMove : Behaviour
{
    public Camera? targetCam;
    public float sensitivityMouse = 2f;
    public float sensitivetyKeyBoard = 0.1f;
    public float sensitivetyMouseWheel = 10f;

    protected override void Update()
    {
        if (EngineObject.IsNull(targetCam)) return;
        var cam = targetCam!;
        float wheel = Input.GetAxis("Mouse ScrollWheel");
        if (wheel != 0)
        {
            if (cam.Orthographic) cam.OrthographicSize -= wheel * sensitivetyMouseWheel;
            else cam.FieldOfView -= wheel * sensitivetyMouseWheel;
        }
        var t = cam.Transform;
        if (Input.GetMouseButton(1))
            t.Rotate(new Vector3(-Input.GetAxis("Mouse Y") * sensitivityMouse, Input.GetAxis("Mouse X") * sensitivityMouse, 0));
        float horizontal = Input.GetAxis("Horizontal");
        if (horizontal != 0) t.Translate(new Vector3(horizontal * sensitivetyKeyBoard, 0, 0));
        float vertical = Input.GetAxis("Vertical");
        if (vertical != 0) t.Translate(new Vector3(0, vertical * sensitivetyKeyBoard, 0));
    }
}
