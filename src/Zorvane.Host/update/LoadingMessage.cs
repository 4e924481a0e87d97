using Zorvane.Lua.Binding;

namespace Zorvane.Host.Update;

/// <summary>The body of a loading notification: a text to show and a fraction done.</summary>
[LuaClass("LoadingMessage")]
public sealed class LoadingMessage
{
    public string message;
    public float value;

    public LoadingMessage(string message, float value)
    {
        this.message = message;
        this.value = value;
    }

    public override string ToString() => message + " (" + value + ")";
}
