using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.Rendering;

namespace Zorvane.Host.Scene;

/// <summary>Spawns a copy of <see cref="effectGo"/> under <see cref="canvas"/> at every touch, every frame, each gone after 0.8 s.</summary>
public class ClickEffect : Behaviour
{
    public GameObject? effectGo;
    public Vector3 point;
    public Camera? car;
    public GameObject? canvas;

    protected override void Update()
    {
        if (EngineObject.IsNull(effectGo) || EngineObject.IsNull(car) || EngineObject.IsNull(canvas)) return;
        foreach (var touch in Input.Touches)
        {
            point = car!.ScreenToWorldPoint(new Vector3(touch.Position.X, touch.Position.Y, 4));
            var effect = Instantiate(effectGo!);
            effect.Transform.SetParent(canvas!.Transform, false);
            effect.Transform.Position = point;
            effect.Transform.LocalScale = new Vector3(80, 80, 1);
            Destroy(effect, 0.8f);
        }
    }
}
