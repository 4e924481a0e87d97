using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Lua.Engine;

/// <summary>
/// Non-generic forms of the engine's generic object calls, for the scripts (generic methods are
/// not bound): `Object.Instantiate(prefab, parent)`, `go:AddComponent(typeof(X))`.
/// </summary>
public static class EngineObjectFunctions
{
    public static EngineObject Instantiate(EngineObject original) => EngineObject.Instantiate(original);

    public static EngineObject Instantiate(EngineObject original, Transform? parent) => EngineObject.Instantiate(original, parent);

    public static EngineObject Instantiate(EngineObject original, Transform? parent, bool instantiateInWorldSpace)
        => EngineObject.Instantiate(original, parent, instantiateInWorldSpace);

    public static EngineObject Instantiate(EngineObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
        => EngineObject.Instantiate(original, position, rotation, parent);
}
