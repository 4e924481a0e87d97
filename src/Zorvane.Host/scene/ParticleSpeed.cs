using Zorvane.Engine;
using Zorvane.Engine.Particles;
using Zorvane.Lua.Binding;

namespace Zorvane.Host.Scene;

/// <summary>Sets the simulation speed of the particle system on its object (1 = normal).</summary>
[LuaClass("ParticleSpeed")]
public class ParticleSpeed : Behaviour
{
    public ParticleSystem? ps;

    protected override void Start() => ps = GetComponent<ParticleSystem>();

    public void SetSpeed(float speed)
    {
        if (EngineObject.IsNull(ps)) ps = GetComponent<ParticleSystem>();
        if (ps is not null) ps.SimulationSpeed = speed;
    }
}
