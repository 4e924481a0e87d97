using Zorvane.Engine;
using Zorvane.Lua.Binding;
using Text = Zorvane.Engine.UI.Text;

namespace Zorvane.Host.UI;

/// <summary>Keeps a label from wrapping at spaces: every ordinary space of its text becomes a no-break space.</summary>
[LuaClass("NonBreakingSpaceText")]
public class NonBreakingSpaceText : Behaviour
{
    public const string no_breaking_space = "\u00A0";

    [NotCloned] private Text? label;

    protected override void Awake()
    {
        label = GetComponent<Text>();
        label?.RegisterDirtyVerticesCallback(OnTextChanged);
        OnTextChanged();
    }

    protected override void OnDestroy() => label?.UnregisterDirtyVerticesCallback(OnTextChanged);

    private void OnTextChanged()
    {
        // setting the text raises the notification again; that call finds no space and stops
        if (label is not null && label.TextValue.Contains(' '))
            label.TextValue = label.TextValue.Replace(" ", no_breaking_space);
    }
}
