using System.Text;
using Zorvane.Lua.Modules.Bit;
using Zorvane.Lua.Modules.CJson;
using Zorvane.Lua.Native;

namespace Zorvane.Lua.Tests.Modules;

/// <summary>A fresh Lua state with "bit", "cjson" and "cjson.safe" loaded the way the script host loads them.</summary>
internal sealed unsafe class ModuleLuaState : IDisposable
{
    public KeraLua.Lua Lua { get; }

    public ModuleLuaState()
    {
        Lua = new KeraLua.Lua { Encoding = Encoding.UTF8 };
        Lua.OpenLibs();
        LuaNative.luaL_requiref(Lua.Handle, "bit", &BitModule.Open, 1);
        LuaNative.luaL_requiref(Lua.Handle, "cjson", &CJsonModule.Open, 1);
        LuaNative.luaL_requiref(Lua.Handle, "cjson.safe", &CJsonModule.OpenSafe, 0);
        Lua.SetTop(0);
    }

    /// <summary>Runs a chunk and returns tostring of its results joined by " | "; a Lua error fails the test.</summary>
    public string Run(string chunk)
    {
        int top = Lua.GetTop();
        if (Lua.LoadString(chunk) != KeraLua.LuaStatus.OK || Lua.PCall(0, -1, 0) != KeraLua.LuaStatus.OK)
        {
            string message = Lua.ToString(-1);
            Lua.SetTop(top);
            throw new InvalidOperationException("Lua error: " + message);
        }
        var parts = new List<string>();
        for (int i = top + 1; i <= Lua.GetTop(); i++)
        {
            Lua.GetGlobal("tostring");
            Lua.PushCopy(i);
            Lua.Call(1, 1);
            parts.Add(Lua.ToString(-1));
            Lua.Pop(1);
        }
        Lua.SetTop(top);
        return string.Join(" | ", parts);
    }

    /// <summary>Evaluates one expression.</summary>
    public string Eval(string expression) => Run("return " + expression);

    /// <summary>
    /// The message of the error the expression raises when evaluated in a Lua function (fails
    /// when it raises none), without the "chunk:line: " prefix that names the calling line.
    /// </summary>
    public string Error(string expression)
    {
        string r = Run($"local ok, e = pcall(function() local r = {expression} return r end) return ok, e");
        Assert.StartsWith("false | ", r);
        return System.Text.RegularExpressions.Regex.Replace(r["false | ".Length..], @"^\[string "".*?""\]:\d+: ", "");
    }

    public void Dispose() => Lua.Dispose();
}
