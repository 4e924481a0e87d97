namespace Zorvane.Lua.Modules.LPeg;

/// <summary>A script-facing error raised as a plain Lua error (with the caller's position, like luaL_error).</summary>
internal class LPegException(string message) : Exception(message);

/// <summary>A "bad argument #n" error; Lua formats it with the function name.</summary>
internal sealed class LPegArgException(int arg, string message, bool typeError = false) : LPegException(message)
{
    public int Arg { get; } = arg;
    /// <summary>When set, Message is the expected type name ("X expected, got Y").</summary>
    public bool TypeError { get; } = typeError;
}

/// <summary>An error value is already on top of the Lua stack (raised by a script function); rethrow it as is.</summary>
internal sealed class LuaErrorPending() : Exception("lua error pending");
