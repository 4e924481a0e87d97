using Zorvane.Engine;
using Zorvane.Lua;

namespace Zorvane.Host.ScriptHost;

/// <summary>
/// The per-frame driver on the manager object: raises the scripts' frame events, steps the script
/// routines and releases script references dropped by finalizers, once per frame.
/// </summary>
public sealed class LuaLooper : Behaviour
{
    /// <summary>The state driven; null stops the driving (the state was closed).</summary>
    public LuaState? luaState;

    private LuaState? Live => luaState is { IsClosed: false } l ? l : null;

    protected override void Update()
    {
        if (Live is not { } lua)
            return;
        lua.RaiseFrameEvent(LuaFrameEvent.Update);
        lua.Coroutines.Tick(Time.CurrentTime, Time.FrameCount);
        lua.DrainReleasedReferences();
    }

    protected override void LateUpdate() => Live?.RaiseFrameEvent(LuaFrameEvent.LateUpdate);

    protected override void FixedUpdate() => Live?.RaiseFrameEvent(LuaFrameEvent.FixedUpdate);

    protected override void OnDestroy() => luaState = null;
}
