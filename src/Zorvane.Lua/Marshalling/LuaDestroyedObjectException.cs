namespace Zorvane.Lua.Marshalling;

/// <summary>A script touched a member of an engine object that has been destroyed.</summary>
internal sealed class LuaDestroyedObjectException(Type type)
    : Exception($"The object of type '{LuaTypeNames.Of(type)}' has been destroyed but you are still trying to access it (test it with IsNull)");
