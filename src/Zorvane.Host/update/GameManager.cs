using Zorvane.Engine;
using Zorvane.Host.Frame;
using Zorvane.Lua.Binding;

namespace Zorvane.Host.Update;

/// <summary>
/// Extraction, hot update and the start of the scripts (built with the update work). Its
/// destruction ends the frame's services: the manager object is going away with every manager.
/// </summary>
[LuaClass("GameManager")]
public class GameManager : Manager
{
    protected override void OnDestroy()
    {
        NetManager?.Unload();
        LuaManager?.Close();
        Debug.Log("~GameManager was destroyed");
    }
}
