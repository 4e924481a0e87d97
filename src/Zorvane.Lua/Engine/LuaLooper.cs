using Zorvane.Engine;

namespace Zorvane.Lua.Engine;

/// <summary>
/// The per-frame driver: every frame it releases the script references dropped by finalizers,
/// steps the script routines and raises "UpdateBeat"; after every frame "LateUpdateBeat"; at
/// every fixed step "FixedUpdateBeat".
/// </summary>
public sealed class LuaLooper : Behaviour
{
    private LuaState? state;

    /// <summary>The state whose events this driver raises; null stops it. Its routines then run on the engine's clock.</summary>
    public LuaState? State
    {
        get => state;
        set
        {
            state = value;
            if (value is { IsClosed: false })
                value.Coroutines.Clock = static () => (Time.CurrentTime, Time.FrameCount);
        }
    }

    protected override void Update()
    {
        if (State is not { IsClosed: false } s)
            return;
        s.DrainReleasedReferences();
        s.Coroutines.Tick(Time.CurrentTime, Time.FrameCount);
        s.RaiseFrameEvent(LuaFrameEvent.Update);
    }

    protected override void LateUpdate()
    {
        if (State is { IsClosed: false } s)
            s.RaiseFrameEvent(LuaFrameEvent.LateUpdate);
    }

    protected override void FixedUpdate()
    {
        if (State is { IsClosed: false } s)
            s.RaiseFrameEvent(LuaFrameEvent.FixedUpdate);
    }

    protected override void OnDestroy() => State = null;
}
