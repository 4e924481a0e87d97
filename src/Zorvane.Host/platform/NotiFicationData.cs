using Zorvane.Lua.Binding;

namespace Zorvane.Host.Platform;

/// <summary>One requested local notification: a text at a time of day, once or every day.</summary>
[LuaClass("NotiFicationData")]
public sealed class NotiFicationData
{
    public string message = "";
    public int hour;
    public int minute;
    public bool isrepeat;
}
