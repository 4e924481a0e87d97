/*
 * Drives application start-up and checks the manager registry behind AppFacade.Instance. Some
 * tests build a scene with StartupScene.Build and step the host by one frame, which makes start-up
 * run on its own; others create a bare GameObject named GameManager, the object that carries the
 * managers, and call the facade directly. The facade, AppConst, Debug and HostSettings are static
 * state that the tests share. Several tests count on a facade with nothing registered yet and do
 * not arrange that themselves.
 */
using Zorvane.Engine;
using Zorvane.Host.Config;
using Zorvane.Host.Frame;
using Zorvane.Host.Net;
using Zorvane.Host.Update;

namespace Zorvane.Host.Tests.Frame;

public sealed class StartUpTests : HostTestBase
{
    /// <summary>
    /// These are registry names, not type names. The fourth is TimeManager, while the component
    /// behind it is a TimerManager, so the type list in the first test is spelled out separately.
    /// </summary>
    private static readonly string[] ManagerOrder =
    [
        "LuaManager", "PanelManager", "SoundManager", "TimeManager", "NetworkManager",
        "ResourceManager", "GameManager", "AvatarManager", "PaymentManager", "PushManager",
    ];

    [Fact]
    public void FirstFrameBuildsTheWholeFrame()
    {
        StartupScene.Build();
        // Building the scene must not start anything yet. Checking before the step proves that the
        // first frame registers the command.
        Assert.False(AppFacade.Instance.HasCommand("DispatchMessage"));

        Host.StepFrames(1);

        var facade = AppFacade.Instance;
        Assert.True(facade.HasCommand("DispatchMessage"));
        // The StartUp command has to be gone once the frame is over, while DispatchMessage stays.
        Assert.False(facade.HasCommand("StartUp"));
        foreach (var name in ManagerOrder)
            Assert.NotNull(facade.GetManager<Component>(name));

        // Creation order is the order of the components on the manager object.
        var managerTypes = facade.AppGameManager.GetComponents<Component>()
            .Where(c => c is not Transform)
            .Select(c => c.GetType().Name)
            .ToArray();
        // The whole sequence is compared, so a manager that is added, dropped or moved fails here.
        // Transform is filtered out above because it belongs to the object itself and is not a
        // manager.
        Assert.Equal(
            ["LuaManager", "PanelManager", "SoundManager", "TimerManager", "NetworkManager",
             "ResourceManager", "GameManager", "AvatarManager", "PaymentManager", "PushManager"],
            managerTypes);

        Assert.NotNull(GameObject.Find("GlobalGenerator")!.GetComponent<AppView>());
    }

    [Fact]
    public void SecondStartUpDoesNothing()
    {
        StartupScene.Build();
        Host.StepFrames(1);
        // Baseline after one complete start-up. Both routes into start-up, the command and the
        // direct call, must leave this count unchanged.
        var before = AppFacade.Instance.AppGameManager.GetComponents<Component>().Length;

        AppFacade.Instance.SendMessageCommand("StartUp");
        AppFacade.Instance.StartUp();

        Assert.Equal(before, AppFacade.Instance.AppGameManager.GetComponents<Component>().Length);
    }

    [Fact]
    public void LoadingViewReceivesItsSixNotificationsButNotDownload()
    {
        StartupScene.Build();
        Host.StepFrames(1);
        var view = GameObject.Find("GlobalGenerator")!.GetComponent<RecordingAppView>();
        Assert.Null(view); // the real view is an AppView; its registration is checked through a subclass below

        // No frame runs between adding the probe and sending the messages, so the view must be
        // registered for them as soon as it is added.
        var recorder = new GameObject("probe").AddComponent<RecordingAppView>();
        foreach (var name in new[] { "UpdataLoading", "UpdateMessage", "UpdateExtract", "UpdateProgress", "UpdateFinish", "UpdateTimeout", "UpdateDownload" })
            AppFacade.Instance.SendMessageCommand(name);

        // Seven names are sent and six arrive; UpdateDownload, sent last, is the one left out.
        // Comparing the list right after the loop also requires immediate delivery in sending
        // order.
        Assert.Equal(["UpdataLoading", "UpdateMessage", "UpdateExtract", "UpdateProgress", "UpdateFinish", "UpdateTimeout"], recorder.Received);
    }

    private sealed class RecordingAppView : AppView
    {
        public List<string> Received { get; } = [];

        /// <summary>
        /// The base handler is not called, so the probe records delivery alone and none of the
        /// view's own reactions run.
        /// </summary>
        public override void OnMessage(IMessage message) => Received.Add(message.Name);
    }

    [Fact]
    public void MissingGlobalGeneratorStillCreatesManagers()
    {
        // Only the object that carries the managers exists. Start-up must carry on without
        // GlobalGenerator and must not create it.
        _ = new GameObject("GameManager");
        AppFacade.Instance.StartUp();

        Assert.NotNull(AppFacade.Instance.GetManager<NetworkManager>("NetworkManager"));
        Assert.Null(GameObject.Find("GlobalGenerator"));
    }

    [Fact]
    public void MissingManagerObjectStopsTheStartUpWithAnError()
    {
        // No object named GameManager exists here. The failure has to come before LuaManager, the
        // first in the creation order, is registered.
        Assert.ThrowsAny<InvalidOperationException>(() => AppFacade.Instance.StartUp());
        Assert.Null(AppFacade.Instance.GetManager<Component>("LuaManager"));
    }

    [Fact]
    public void AddManagerGivesBackTheRegisteredOneWithoutASecondComponent()
    {
        _ = new GameObject("GameManager");
        var facade = AppFacade.Instance;

        // The first call registers the component but returns null, so a caller has to fetch the
        // new manager through GetManager. A repeated call returns the instance already registered.
        Assert.Null(facade.AddManager<NetworkManager>("NetworkManager"));
        var registered = facade.GetManager<NetworkManager>("NetworkManager");
        var again = facade.AddManager<NetworkManager>("NetworkManager");

        Assert.Same(registered, again);
        Assert.Single(facade.AppGameManager.GetComponents<NetworkManager>());
    }

    [Fact]
    public void ManagerOfAnotherKindIsAnErrorAndAnObjectIsNeverReplaced()
    {
        _ = new GameObject("GameManager");
        var facade = AppFacade.Instance;
        facade.AddManager("Thing", "first");
        // A name that is already taken is neither overwritten nor reported as an error; the first
        // value stays.
        facade.AddManager("Thing", "second");

        Assert.Equal("first", facade.GetManager<string>("Thing"));
        // An entry of the wrong type throws, whereas an unknown name gives null, so callers can
        // tell the two cases apart.
        Assert.Throws<InvalidCastException>(() => facade.GetManager<NetworkManager>("Thing"));
        Assert.Null(facade.GetManager<string>("Unknown"));
    }

    [Fact]
    public void RemoveManagerDestroysTheComponentAndForgetsTheName()
    {
        _ = new GameObject("GameManager");
        var facade = AppFacade.Instance;
        facade.AddManager<NetworkManager>("NetworkManager");
        // The reference is taken before removal because the facade no longer gives it out
        // afterwards, and IsDestroyed has to be read from it.
        var manager = facade.GetManager<NetworkManager>("NetworkManager")!;

        facade.RemoveManager("NetworkManager");
        // Removing a name that was never registered must pass without an exception.
        facade.RemoveManager("NeverThere");
        // The destroyed state is checked only after a frame, which allows for destruction that is
        // deferred.
        Host.StepFrames(1);

        Assert.True(manager.IsDestroyed);
        Assert.Null(facade.GetManager<NetworkManager>("NetworkManager"));
    }

    [Fact]
    public void BaseAccessorsFollowAReplacedManager()
    {
        _ = new GameObject("GameManager");
        var facade = AppFacade.Instance;
        facade.AddManager<NetworkManager>("NetworkManager");
        var probe = new GameObject("probe").AddComponent<AccessorProbe>();
        var first = probe.Net;

        facade.RemoveManager("NetworkManager");
        Host.StepFrames(1);
        facade.AddManager<NetworkManager>("NetworkManager");

        Assert.NotNull(first);
        // An accessor that kept its first result would still return the old component. NotSame and
        // Same together require it to follow the registry.
        Assert.NotSame(first, probe.Net);
        Assert.Same(facade.GetManager<NetworkManager>("NetworkManager"), probe.Net);
    }

    private sealed class AccessorProbe : Manager
    {
        /// <summary>
        /// The inherited accessor is read again on each call; storing its value here would defeat
        /// the test.
        /// </summary>
        public NetworkManager? Net => NetManager;
    }

    [Fact]
    public void AppGameManagerIsLookedUpAgainAfterDestruction()
    {
        var first = new GameObject("GameManager");
        Assert.Same(first, AppFacade.Instance.AppGameManager);

        // DestroyImmediate needs no frame step, so the old object is already gone when the second
        // one with the same name is created. A facade that held on to its first reference would
        // return the destroyed object.
        EngineObject.DestroyImmediate(first);
        var second = new GameObject("GameManager");

        Assert.Same(second, AppFacade.Instance.AppGameManager);
    }

    [Theory]
    [InlineData(UpdateMode.NOT_UPDATE, false, false)]
    [InlineData(UpdateMode.MOBILE_UPDATE, true, false)]
    [InlineData(UpdateMode.MOBILE_AND_EDITOR_UPDATE, true, true)]
    public void UpdateModeSettings(UpdateMode mode, bool updateMode, bool editorUpdate)
    {
        // No frame is stepped: the flags must be in place as soon as the scene is built.
        StartupScene.Build(new MainSettings(UpdateMode: mode));

        Assert.Equal(updateMode, AppConst.UpdateMode);
        Assert.Equal(editorUpdate, AppConst.EditorUpdate);
    }

    [Theory]
    [InlineData("", LuaBundleMode.DEFAULT, "", true)]
    [InlineData("store", LuaBundleMode.EDITOR_USE_BUNDLE, "store", false)]
    public void EntryComponentWritesTheConfigurationWhenCreated(string channel, LuaBundleMode luaMode, string expectedChannel, bool luaDebug)
    {
        // The log is switched on first, so the False checked below can only come from building the
        // scene.
        Debug.LogEnabled = true;
        StartupScene.Build(new MainSettings(Channel: channel, LuaBundleMode: luaMode, BundleMode: BundleMode.DEFAULT));

        Assert.Equal(expectedChannel, AppConst.Channel);
        Assert.Equal(luaDebug, AppConst.luaDebugMode);
        Assert.False(AppConst.DebugMode);
        Assert.False(Debug.LogEnabled);
        Assert.Equal(DeviceInfo.UniqueIdentifier, AppConst.Access_info);
        // Not the editor: assets always come from bundles.
        Assert.False(AppConst.EidtorNotUseBundle);
    }

    [Fact]
    public void KeepLogOnLeavesTheEngineLogOn()
    {
        // Must be set before Build, because the log setting is applied while the scene is being
        // built.
        HostSettings.KeepLogOn = true;
        Debug.LogEnabled = true;

        StartupScene.Build();

        Assert.True(Debug.LogEnabled);
    }

    [Fact]
    public void DestroyingTheManagerObjectUnloadsTheNetworkClosesTheScriptsAndLogs()
    {
        var lines = new List<string>();
        HostSettings.KeepLogOn = true;
        Debug.MessageLogged += (_, text) => lines.Add(text);
        StartupScene.Build();
        Host.StepFrames(1);
        // The script state is fetched before the destruction, since it is needed afterwards to see
        // whether it was closed.
        var state = AppFacade.Instance.GetManager<Zorvane.Host.ScriptHost.LuaManager>("LuaManager")!.lua!;
        // Script output goes into the same list as the engine log, which lets the order of the two
        // be compared.
        state.Print = lines.Add;
        // Replaces the scripts' Network table with one whose Unload only leaves a line in the
        // list.
        state.DoString("Network = { Unload = function() print('network unloaded') end }");

        EngineObject.Destroy(GameObject.Find("GameManager")!);
        Host.StepFrames(1);

        Assert.True(state.IsClosed);
        var unloaded = lines.IndexOf("network unloaded");
        // IndexOf gives -1 for a missing line, and a log line at index 0 would then pass the order
        // check below, so presence is checked first.
        Assert.True(unloaded >= 0, string.Join("\n", lines));
        Assert.True(lines.IndexOf("~GameManager was destroyed") > unloaded, string.Join("\n", lines));
    }
}
