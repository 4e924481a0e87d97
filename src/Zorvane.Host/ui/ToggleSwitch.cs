/*
 * Start finds the toggle and its target graphic and subscribes Apply, which sets the graphic's
 * alpha to 0 for on and 1 for off.
 */
using Zorvane.Engine;
using Zorvane.Engine.UI;
using Zorvane.Lua.Binding;

namespace Zorvane.Host.UI;

/// <summary>Hides a toggle's background graphic while the toggle is on.</summary>
[LuaClass("ToggleSwitch")]
public class ToggleSwitch : Behaviour
{
    public Toggle? m_tog;
    public Graphic? m_img;

    protected override void Start()
    {
        m_tog = GetComponent<Toggle>();
        if (m_tog is null)
            return;
        m_img = m_tog.TargetGraphic;
        m_tog.OnValueChanged.AddListener(Apply);
        // The listener hears only later changes, so the starting state is applied here.
        Apply(m_tog.IsOn);
    }

    private void Apply(bool on)
    {
        if (EngineObject.IsNull(m_img))
            return;
        var c = m_img!.Color;
        c.A = on ? 0f : 1f;
        m_img.Color = c;
    }
}
