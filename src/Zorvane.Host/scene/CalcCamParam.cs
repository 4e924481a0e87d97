using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Host.Scene;

/// <summary>
/// Pins its camera object to a fixed viewing angle over the world origin: elevation
/// <see cref="alpha"/> and azimuth <see cref="beta"/> (degrees, from −z towards +x), at height
/// 1 / <see cref="zScale"/>.
/// </summary>
public class CalcCamParam : Behaviour
{
    public float alpha = 40;
    public float beta = 45;
    public float zScale = 1;

    protected override void Update() => CalcCam();

    public void CalcCam()
    {
        float a = alpha * MathF.PI / 180, b = beta * MathF.PI / 180;
        float h = MathF.Sin(b) / MathF.Tan(a), v = MathF.Cos(b) / MathF.Tan(a);
        Transform.Position = new Vector3(h / zScale, 1 / zScale, -v / zScale);
        Transform.Rotation = Orientation.LookRotation(new Vector3(-h, -1, v), Vector3.UnitY);
    }
}
