using Zorvane.Engine;
using Zorvane.Engine.Rendering;
using Zorvane.Engine.UI;
using Zorvane.Lua.Binding;

namespace Zorvane.Host.Scene;

/// <summary>
/// Gives its UI element (the image, else the text label) a private copy of its material, so later
/// changes to the material affect this element only.
/// </summary>
[LuaClass("HeroAniController")]
public class HeroAniController : Behaviour
{
    // Each copy makes its own: a clone sharing the original's material would defeat the point.
    [NotCloned] private Material? _mat;

    [LuaHide]
    public Material? OwnMaterial => _mat;

    protected override void Awake() => MakeOwnMaterial();

    protected override void Start() => MakeOwnMaterial();

    private void MakeOwnMaterial()
    {
        if (_mat is not null) return;
        Graphic? element = GetComponent<Image>();
        element ??= GetComponent<Zorvane.Engine.UI.Text>();
        if (element is null) return;
        _mat = element.Material is { } current ? new Material(current) : new Material("UI/Default");
        element.Material = _mat;
    }
}
