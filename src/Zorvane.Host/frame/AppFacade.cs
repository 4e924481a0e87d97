using Zorvane.Lua.Binding;

namespace Zorvane.Host.Frame;

/// <summary>The application's facade: registers the start-up command and starts the frame.</summary>
[LuaClass("AppFacade")]
public sealed class AppFacade : Facade
{
    private static AppFacade? _instance;

    private AppFacade()
    {
    }

    public static AppFacade Instance => _instance ??= new AppFacade();

    protected override void InitFramework()
    {
        base.InitFramework();
        RegisterCommand(NotiConst.START_UP, typeof(StartUpCommand));
    }

    /// <summary>Runs the start-up command once; a second "StartUp" finds no command.</summary>
    public void StartUp()
    {
        SendMessageCommand(NotiConst.START_UP);
        RemoveMultiCommand(NotiConst.START_UP);
    }

    /// <summary>Forgets the facade, its managers and the bus, so that a test or a new run starts clean.</summary>
    [LuaHide]
    public static void ResetForTests()
    {
        _instance = null;
        m_Managers = [];
        m_GameManager = null;
        Controller.ResetInstance();
    }
}
