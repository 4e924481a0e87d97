using Zorvane.Engine;
using Zorvane.Host.Config;
using Zorvane.Lua.Binding;

namespace Zorvane.Host.Frame;

/// <summary>
/// The entry component: writes its run-mode settings into the configuration when created and
/// starts the facade on its first frame.
/// </summary>
[LuaClass("Main")]
public sealed class Main : Behaviour
{
    // The scene's settings are in place before the creation hook reads them.
    public string m_Channel = StartupScene.Settings.Channel;
    public BundleMode m_BundleMode = StartupScene.Settings.BundleMode;
    public LuaBundleMode m_LuaBundleMode = StartupScene.Settings.LuaBundleMode;
    public UpdateMode m_UpdateMode = StartupScene.Settings.UpdateMode;

    protected override void Awake()
    {
        if (!string.IsNullOrEmpty(m_Channel))
            AppConst.Channel = m_Channel;
        AppConst.DebugMode = false;
        if (!HostSettings.KeepLogOn)
            Debug.LogEnabled = false;
        AppConst.Access_info = DeviceInfo.UniqueIdentifier;
        ApplyRunModes();
    }

    /// <summary>Copies the three run-mode fields into the configuration.</summary>
    internal void ApplyRunModes()
    {
        AppConst.UpdateMode = m_UpdateMode != UpdateMode.NOT_UPDATE;
        AppConst.EditorUpdate = m_UpdateMode == UpdateMode.MOBILE_AND_EDITOR_UPDATE;
        AppConst.luaDebugMode = m_LuaBundleMode == LuaBundleMode.DEFAULT;
        AppConst.EidtorNotUseBundle = Application.IsEditor && m_BundleMode == BundleMode.DEFAULT;
    }

    protected override void Start() => AppFacade.Instance.StartUp();
}
