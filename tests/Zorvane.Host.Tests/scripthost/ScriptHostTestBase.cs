using Zorvane.Engine;
using Zorvane.Engine.Assets;
using Zorvane.Host.Frame;
using Zorvane.Host.ScriptHost;

namespace Zorvane.Host.Tests.ScriptHost;

/// <summary>A manager object with a script host on it, script bundles written into the test's data folder, and the engine log captured.</summary>
public abstract class ScriptHostTestBase : HostTestBase
{
    protected readonly List<(LogType Type, string Text)> Log = [];

    protected ScriptHostTestBase()
    {
        Debug.MessageLogged += OnLog;
        _ = new GameObject("GameManager");
        AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        Manager = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
    }

    protected LuaManager Manager { get; }

    protected string DataPath => DataFolder.Replace('\\', '/') + "/";

    private void OnLog(LogType type, string text)
    {
        lock (Log)
            Log.Add((type, text));
    }

    protected IEnumerable<string> Lines(LogType type)
    {
        lock (Log)
            return [.. Log.Where(l => l.Type == type).Select(l => l.Text)];
    }

    /// <summary>Writes one script bundle: scripts by file name ("Main") with their text.</summary>
    protected void WriteBundle(string relativePath, params (string Script, string Code)[] scripts)
    {
        var writer = new AssetBundleWriter(Path.GetFileName(relativePath));
        foreach (var (script, code) in scripts)
            writer.AddText(script + ".lua.bytes", code);
        writer.Save(DataPath + relativePath);
    }

    protected object? Eval(string code) => Manager.lua!.DoString("return " + code)[0];

    public override void Dispose()
    {
        Debug.MessageLogged -= OnLog;
        Application.ResetOverrides();
        base.Dispose();
    }
}
