/*
 * Start hooks the panel's Button, adding one if needed, to a script call that names the view to
 * close; an object whose name does not end in "Panel" gets a warning and no listener.
 */
using Zorvane.Engine;
using Zorvane.Engine.UI;
using Zorvane.Host.Utilities;
using Zorvane.Lua.Binding;

namespace Zorvane.Host.UI;

/// <summary>A click on a popup panel's own background closes it through the scripts' `CtrlManager.Close`.</summary>
[LuaClass("ClosePopupOnBg")]
public class ClosePopupOnBg : Behaviour
{
    public Button? button;
    public bool is_enable = true;

    public void SetEnable(bool val) => is_enable = val;

    protected override void Start()
    {
        var name = GameObject.Name;
        if (!name.EndsWith("Panel", StringComparison.Ordinal))
        {
            Debug.LogWarning("ClosePopupOnBg 只能添加在panel上");
            return;
        }
        // Each "Panel" in the name is replaced, so "ShopPanel" gives "ShopView".
        var view = name.Replace("Panel", "View", StringComparison.Ordinal);
        button = GetComponent<Button>() ?? GameObject.AddComponent<Button>();
        button.OnClick.AddListener(() =>
        {
            // Read at click time, so SetEnable still works after the listener is added.
            if (is_enable)
                Util.CallMethod("CtrlManager", "Close", view, 1);
        });
    }
}
