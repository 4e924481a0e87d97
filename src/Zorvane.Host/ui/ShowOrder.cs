using Zorvane.Engine;
using Zorvane.Engine.Rendering;
using Zorvane.Lua.Binding;

namespace Zorvane.Host.UI;

/// <summary>Mirrors its renderer's sorting order into <see cref="layer"/> every frame, for inspection.</summary>
[LuaClass("ShowOrder")]
public class ShowOrder : Behaviour
{
    public int layer;
    public Renderer? render;

    protected override void Start() => render = GetComponent<Renderer>();

    protected override void Update()
    {
        if (!EngineObject.IsNull(render))
            layer = render!.SortingOrder;
    }
}
