using Zorvane.Engine;
using Zorvane.Lua;
using Zorvane.Lua.Binding;

namespace Zorvane.Host.ScriptHost;

/// <summary>
/// Named numbers kept on a scene object for the scripts; a change is reported to the script
/// function given at binding time.
/// </summary>
[LuaClass("ConfForLua")]
public sealed class ConfForLua : Behaviour
{
    public Dictionary<string, double> m_varlist = [];

    public LuaFunction? m_luafunc;

    /// <summary>Adds the component to <paramref name="obj"/> and keeps <paramref name="func"/> as its change listener.</summary>
    public static ConfForLua BindConf(GameObject obj, LuaFunction? func)
    {
        var conf = obj.AddComponent<ConfForLua>();
        conf.m_luafunc = func;
        return conf;
    }

    /// <summary>Adds a new entry; a name that is already present is an error.</summary>
    public void AddDoubleValue(string name, double val)
    {
        if (!m_varlist.TryAdd(name, val))
            throw new ArgumentException("ConfForLua: '" + name + "' is already present");
    }

    /// <summary>Sets the entry, adding it when absent, then tells the listener.</summary>
    public void ChangeValue(string name, double val)
    {
        m_varlist[name] = val;
        m_luafunc?.Call(name, val);
    }

    protected override void OnDestroy()
    {
        m_luafunc?.Dispose();
        m_luafunc = null;
    }
}
