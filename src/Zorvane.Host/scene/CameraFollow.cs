using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Host.Scene;

/// <summary>Keeps its object at the offset from <see cref="target"/> that it had when it first ran.</summary>
public class CameraFollow : Behaviour
{
    public Transform? target;
    public Vector3 offset;
    private bool started;

    protected override void Start()
    {
        if (EngineObject.IsNull(target)) return;
        offset = target!.Position - Transform.Position;
        started = true;
    }

    // After every Update, so a target moved this frame is followed in the same frame.
    protected override void LateUpdate()
    {
        if (EngineObject.IsNull(target)) return;
        if (!started) Start();
        Transform.Position = target!.Position - offset;
    }
}
