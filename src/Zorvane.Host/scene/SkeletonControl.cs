using Zorvane.Engine;
using Zorvane.Engine.Kinet;
using Zorvane.Engine.Rendering;

namespace Zorvane.Host.Scene;

/// <summary>Takes the skeletal animation component and the renderer of its object on the first frame, for the scene's own use.</summary>
public class SkeletonControl : Behaviour
{
    public KinetAnimator? sa;
    public Renderer? mr;

    protected override void Start()
    {
        sa = GetComponent<KinetAnimator>();
        mr = GetComponent<Renderer>();
    }
}
