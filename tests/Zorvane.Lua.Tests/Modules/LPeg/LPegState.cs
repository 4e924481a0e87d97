/*
 * Hosts a Lua state for the tests and turns what scripts do into strings. The constructor
 * registers the module and installs a prelude in which print appends to the global table __out.
 * Run executes a chunk, Output clears __out, runs a chunk and joins the lines, and Eval builds a
 * chunk around an expression and passes it to Output. Globals persist between calls until Dispose,
 * so a script may store a pattern in one call and use it in the next.
 */
using System.Runtime.CompilerServices;
using System.Text;
using Zorvane.Lua.Modules.LPeg;
using Zorvane.Lua.Native;

namespace Zorvane.Lua.Tests.Modules.LPeg;

/// <summary>A Lua state with "lpeg" loaded; print output is collected instead of written.</summary>
public sealed unsafe class LPegState : IDisposable
{
    public KeraLua.Lua L { get; } = new();

    public LPegState()
    {
        L.Encoding = Encoding.UTF8;
        L.OpenLibs();
        // The final 0 registers the module for require without creating a global. The call leaves
        // the module on the stack, hence the Pop, and the prelude's require then finds it already
        // loaded.
        LuaNative.luaL_requiref(L.Handle, "lpeg", &LPegModule.Open, 0);
        L.Pop(1);
        Run("""
            lpeg = require 'lpeg'
            __out = {}
            print = function(...)
              local t = {}
              for i = 1, select('#', ...) do t[#t + 1] = tostring((select(i, ...))) end
              __out[#__out + 1] = table.concat(t, '\t')
            end
            loadstring = loadstring or load
            unpack = unpack or table.unpack
            -- tables as {k=v,...} with sorted keys, so results can be compared as text
            function show(v)
              if type(v) ~= 'table' then return tostring(v) end
              local keys = {}
              for k in pairs(v) do keys[#keys + 1] = k end
              table.sort(keys, function(a, b)
                if type(a) == type(b) and (type(a) == 'number' or type(a) == 'string') then return a < b end
                return type(a) < type(b)
              end)
              local parts = {}
              for _, k in ipairs(keys) do parts[#parts + 1] = tostring(k) .. '=' .. show(v[k]) end
              return '{' .. table.concat(parts, ',') .. '}'
            end
            """);
    }

    /// <summary>Runs a chunk; throws with the Lua message when it fails.</summary>
    public void Run(string code, string chunk = "=test")
    {
        // A failed load skips PCall, and either failure leaves its message on top of the stack.
        // Popping it before throwing keeps the stack balanced, so the state can be used again.
        if (L.LoadBuffer(Encoding.UTF8.GetBytes(code), chunk) != KeraLua.LuaStatus.OK || L.PCall(0, 0, 0) != KeraLua.LuaStatus.OK)
        {
            string msg = L.ToString(-1) ?? "(no message)";
            L.Pop(1);
            throw new InvalidOperationException(msg);
        }
    }

    /// <summary>Runs a chunk and returns what it printed, one line per print call.</summary>
    public string Output(string code, string chunk = "=test")
    {
        // Drops lines from earlier calls, including those of a chunk that threw halfway.
        Run("__out = {}");
        Run(code, chunk);
        Run("__result = table.concat(__out, '\\n')");
        L.GetGlobal("__result");
        string s = L.ToString(-1) ?? "";
        L.Pop(1);
        return s;
    }

    /// <summary>Evaluates an expression; the results are joined by ", " (tables shown by content, errors as "error: msg").</summary>
    public string Eval(string expr) => Output($$"""
        local r = table.pack(pcall(function() return {{expr}} end))
        local t = {}
        if not r[1] then t[1] = 'error: ' .. tostring(r[2]) else
          for i = 2, r.n do t[#t + 1] = show(r[i]) end
        end
        print(table.concat(t, ', '))
        """);

    /// <summary>
    /// The compiler fills in here with this source file's path, so callers leave it out. Fixtures
    /// are read from the source tree, not from the build output.
    /// </summary>
    public static string FixturePath(string name, [CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "Fixtures", name);

    public void Dispose() => L.Dispose();
}
