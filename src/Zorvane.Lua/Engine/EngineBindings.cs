/*
 * Gives a `LuaState` the engine types under their script names, all with the `Engine` naming. Each
 * `Bind` call may add a rename table and helper classes, whose public static methods `TypeBinding`
 * merges into that type's members. The rename tables are static and shared by every call to
 * `Register`.
 */
using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Lua.Engine;

/// <summary>
/// The engine kinds the scripts use, by their plain names, with properties and fields in
/// lowerCamelCase (`obj.name`, `transform.localPosition`, `Time.deltaTime`).
/// </summary>
public static class EngineBindings
{
    /// <summary>
    /// Keep this a single instance: `TypeBinding.Declare` compares rename tables by reference, so a
    /// new dictionary per call would discard the cached binding each time.
    /// </summary>
    private static readonly Dictionary<string, string> TimeNames = new() { ["CurrentTime"] = "time" };

    /// <summary>
    /// Keys are C# member names, so `Vector3.UnitY` reads as `Vector3.up`; a key the type lacks,
    /// such as `UnitZ` on `Vector2`, has no effect.
    /// </summary>
    private static readonly Dictionary<string, string> VectorNames = new()
    {
        ["UnitX"] = "right",
        ["UnitY"] = "up",
        ["UnitZ"] = "forward",
        ["UnitW"] = "unitW",
    };

    public static void Register(LuaState lua)
    {
        var engine = Binding.LuaNaming.Engine;
        // `Instantiate` has no `this` parameter, so it becomes a class-table function, called as
        // `Object.Instantiate(prefab)`.
        lua.Bind(typeof(EngineObject), "Object", engine, null, typeof(EngineObjectFunctions));
        lua.Bind(typeof(GameObject), "GameObject", engine, null, typeof(EngineObjectFunctions), typeof(ComponentFunctions));
        lua.Bind(typeof(Component), "Component", engine, null, typeof(ComponentFunctions));
        // Helpers are merged only into the type they are listed for, hence `ComponentFunctions` is
        // repeated for each component type.
        lua.Bind(typeof(Behaviour), "Behaviour", engine, null, typeof(ComponentFunctions));
        lua.Bind(typeof(Transform), "Transform", engine, null, typeof(ComponentFunctions), typeof(Zorvane.Engine.Tweening.TweenExtensions));
        lua.Bind(typeof(RectTransform), "RectTransform", engine, null, typeof(ComponentFunctions), typeof(RectTransformFunctions), typeof(Zorvane.Engine.Tweening.TweenExtensions));
        lua.Bind(typeof(Vector2), "Vector2", engine, VectorNames, typeof(VectorFunctions));
        lua.Bind(typeof(Vector3), "Vector3", engine, VectorNames, typeof(VectorFunctions));
        lua.Bind(typeof(Vector4), "Vector4", engine, VectorNames);
        lua.Bind(typeof(Quaternion), "Quaternion", engine, null, typeof(VectorFunctions));
        lua.Bind(typeof(Color), "Color", engine);
        lua.Bind(typeof(Color32), "Color32", engine);
        lua.Bind(typeof(Rect), "Rect", engine);
        lua.Bind(typeof(Time), "Time", engine, TimeNames);
        lua.Bind(typeof(Application), "Application", engine);
        lua.Bind(typeof(RuntimePlatform), "RuntimePlatform", engine);
        lua.Bind(typeof(NetworkReachability), "NetworkReachability", engine);
        lua.Bind(typeof(StoredSettings), "StoredSettings", engine);
        lua.Bind(typeof(DeviceInfo), "DeviceInfo", engine);
        lua.Bind(typeof(LayerMask), "LayerMask", engine);
        lua.Bind(typeof(Debug), "Debug", engine);
        lua.Bind(typeof(AsyncOperation), "AsyncOperation", engine);
    }
}
