namespace Zorvane.Lua;

/// <summary>The three script frame events.</summary>
public enum LuaFrameEvent
{
    Update,
    LateUpdate,
    FixedUpdate,
}
