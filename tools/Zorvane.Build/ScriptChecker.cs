using Zorvane.Lua;

namespace Zorvane.Build;

/// <summary>Compiles scripts with the runtime's own loader without running them.</summary>
public sealed class ScriptChecker : IDisposable
{
    private readonly LuaState _state = new();
    private readonly LuaFunction _check;

    public ScriptChecker()
    {
        _check = (LuaFunction)_state.DoString(
            "return function(code, name) local f, err = load(code, '@' .. name, 't') return err end", "ScriptChecker")[0]!;
    }

    /// <summary>Null when the script compiles; otherwise the loader's message ("name:line: ...").</summary>
    public string? Check(byte[] code, string name) => _check.Call(new LuaByteString(code), name)[0] as string;

    public void Dispose()
    {
        _check.Dispose();
        _state.Dispose();
    }
}
