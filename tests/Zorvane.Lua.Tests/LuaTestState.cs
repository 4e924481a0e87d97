/*
 * Gives the tests a ready Lua state whose errors and printed lines collect in lists; the caller
 * disposes it.
 */
namespace Zorvane.Lua.Tests;

/// <summary>A state with the sample classes bound and its error log captured.</summary>
internal sealed class LuaTestState : IDisposable
{
    public LuaTestState()
    {
        // The list properties are initialised before this body runs, so their Add methods can be
        // attached here.
        Lua = new LuaState { ErrorLog = Errors.Add, Print = Printed.Add };
        Lua.BindAssembly(typeof(Sample).Assembly);
        Lua.Bind(typeof(DerivedSample), "DerivedSample");
        Lua.Bind(typeof(Shade), "Shade");
    }

    public LuaState Lua { get; }

    public List<string> Errors { get; } = [];

    public List<string> Printed { get; } = [];

    /// <summary>
    /// Returns only the first result.
    /// </summary>
    public object? Eval(string expression) => Lua.DoString("return " + expression, "test")[0];

    public void Dispose() => Lua.Dispose();
}
