using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Host.Scene;

/// <summary>Spins its object about the vertical axis at 100 degrees per second.</summary>
public class Rotate : Behaviour
{
    public Vector3 angle;

    protected override void Start() => angle = Transform.EulerAngles;

    protected override void Update()
    {
        angle.Y += Time.DeltaTime * 100;
        Transform.EulerAngles = angle;
    }
}
