using System.Collections;
using Zorvane.Engine;
using Zorvane.Engine.Web;
using Zorvane.Host.Config;
using Zorvane.Host.Frame;
using Zorvane.Lua;
using Zorvane.Lua.Binding;

namespace Zorvane.Host.Update;

/// <summary>
/// Extraction of the packaged resources, the hot update and the on-demand folder downloads, and
/// the start of the scripts. Everything runs as frame routines on this component. One update or
/// folder download runs at a time; a second one asked for meanwhile waits for it to end.
/// Its destruction ends the frame's services: the manager object is going away with every manager.
/// </summary>
[LuaClass("GameManager")]
public partial class GameManager : Manager
{
    /// <summary>One started download: its current request, whether it is in and verified, its listed size.</summary>
    public struct _file_info
    {
        public WWW? www;
        public bool md5_ok;
        public double file_size;

        public _file_info(WWW? www, bool md5_ok, double file_size)
        {
            this.www = www;
            this.md5_ok = md5_ok;
            this.file_size = file_size;
        }
    }

    public int extract_count;
    public float extract_finished;
    [LuaHide] public Dictionary<string, _file_info> downloading_files = new(StringComparer.Ordinal);
    public bool m_update_failed;
    public double max_download_size;

    /// <summary>Set from the desktop's "--no-update": the update check reports done without asking the server.</summary>
    [LuaHide] public static bool SkipUpdate { get; set; }

    // Each update or folder download gets a new id; downloads of an ended one see a different id and stop touching state.
    private int m_update_id;
    private Routine? m_update_routine;
    private readonly Queue<Func<IEnumerator>> m_waiting_updates = new();

    protected override void Awake() => Init();

    /// <summary>Application settings and the start of the resource manager.</summary>
    [LuaHide]
    public void Init()
    {
        DontDestroyOnLoad(GameObject);
        // The screen never sleeps on this host; the frame rate is the game's.
        Application.TargetFrameRate = AppConst.GameFrameRate;
        if (Application.Platform == RuntimePlatform.Android)
            AppConst.PlatformName = "Android";
        InitializeResources(OnInitOK);
    }

    private void OnInitOK()
    {
        if (!HostSettings.AutoStartScripts)
            return;
        StartCoroutine(CheckExtractLuaFiles());
    }

    protected override void OnDestroy()
    {
        m_update_id++;
        NetManager?.Unload();
        LuaManager?.Close();
        Debug.Log("~GameManager was destroyed");
    }

    /// <summary>
    /// Calls a script progress call-back. A script error is logged and swallowed so the routine
    /// that called still reaches its end and its final call.
    /// </summary>
    private static void Notify(LuaFunction? call_back, params object?[] args)
    {
        if (call_back is null)
            return;
        try
        {
            call_back.Call(args);
        }
        catch (LuaScriptException e)
        {
            Debug.LogError("GameManager call-back failed: " + e.Message + "\n" + e.LuaTraceback);
        }
    }

    /// <summary>Makes a final call, then releases the one-shot call-back.</summary>
    private static void NotifyFinal(LuaFunction? call_back, params object?[] args)
    {
        Notify(call_back, args);
        call_back?.Dispose();
    }

    /// <summary>Runs an update-like routine now, or after the one running ends.</summary>
    private void RunExclusive(Func<IEnumerator> body)
    {
        if (IsUpdating)
        {
            Debug.LogWarning("GameManager: an update is running; the new request waits for it");
            m_waiting_updates.Enqueue(body);
            return;
        }
        Begin(body);
    }

    private void Begin(Func<IEnumerator> body)
    {
        m_update_id++;
        m_update_routine = StartCoroutine(body());
    }

    // A routine that ended in any way (also by an unexpected error) lets the next waiting one start.
    protected override void Update()
    {
        if (!IsUpdating && m_waiting_updates.Count > 0)
            Begin(m_waiting_updates.Dequeue());
    }

    /// <summary>True while an update or folder download runs.</summary>
    [LuaHide] public bool IsUpdating => m_update_routine is { IsDone: false };
}
