using Stopwatch = System.Diagnostics.Stopwatch;
using Zorvane.E2E.Tests.UI;
using Zorvane.Engine;
using Zorvane.Host.Config;
using Zorvane.Host.Frame;
using Zorvane.Host.ScriptHost;
using Zorvane.Server.Hosting;

namespace Zorvane.E2E.Tests.Game;

/// <summary>
/// The game's login while the host's own game server is still starting (the desktop shows the
/// login panel before the silo is up): the login waits for the server instead of taking the
/// missing address for "no server" and playing offline, and the last click's account is used.
/// </summary>
[Trait("Category", "E2E")]
public sealed class LoginWaitTests
{
    [Fact]
    public void A_login_clicked_while_the_game_server_starts_waits_for_it_and_goes_online() => WindowThread.Run(() =>
    {
        var root = Directory.CreateTempSubdirectory("zorvane-e2e-login-").FullName;
        var streaming = Path.Combine(Path.GetDirectoryName(RepoPaths.DesktopDll)!, "StreamingAssets");
        var errors = new List<string>();
        var savedLog = Debug.WriteToConsole;
        Debug.WriteToConsole = false;
        Debug.MessageLogged += OnLog;
        GameServer? server = null;
        using var host = new WindowHost();
        try
        {
            HostSettings.StreamingFolder = streaming;
            HostSettings.DataFolder = Path.Combine(root, "data") + "/";
            HostSettings.KeepLogOn = true;
            AppFacade.ResetForTests();
            // no patch service (the update fails at once and the game plays on), no game server address yet
            HostSettings.GameServerStarting = true;
            StartupScene.Build();
            host.Step();
            var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.lua!;
            lua.ErrorLog = e => { lock (errors) errors.Add(e); };
            bool Is(string expr) => lua.DoString("return " + expr)[0] is true;
            void Until(string expr, string what, int seconds = 20)
            {
                var clock = Stopwatch.StartNew();
                while (!Is(expr))
                {
                    if (clock.Elapsed.TotalSeconds > seconds)
                        Assert.Fail(what + " did not happen; errors: " + string.Join(" | ", errors));
                    host.Step();
                    Thread.Sleep(2);
                }
            }

            Until("CtrlManager ~= nil and CtrlManager.Get('Login'):IsOpen()", "the login panel", 60);
            lua.DoString("CtrlManager.Get('Login').account.text = 'e2e-early'; CtrlManager.Get('Login').password.text = 'e2e-password'");
            PlayThroughTests.Click(host, "LoginPanel/Window/Login");
            lua.DoString("CtrlManager.Get('Login').account.text = 'e2e-waiting'");
            PlayThroughTests.Click(host, "LoginPanel/Window/Login");
            host.Step(30);
            Assert.True(Is("Game.offline ~= true and Game.player == nil"), "the login went offline while the server was starting");
            Assert.True(Is("Game.waitingLogin ~= nil and Game.waitingLogin.account == 'e2e-waiting'"), "the login is not waiting with the last click's account");
            Assert.True(Is("CtrlManager.Get('Login').status.text == Texts.CONNECTING"), (string)lua.DoString("return CtrlManager.Get('Login').status.text")[0]!);

            // the server answers: the desktop gives out its address and says it is no longer starting
            server = GameServer.StartAsync(new ServerOptions
            {
                DataFolder = Path.Combine(root, "server"), TcpPort = 0, UdpPort = 0, HttpPort = 0, Pbkdf2Iterations = 1000,
            }, logging: _ => { }).GetAwaiter().GetResult();
            AppConst.SocketAddress = "127.0.0.1";
            AppConst.SocketPort = server.TcpPort;
            AppConst.AvatarServer = server.HttpBase;
            HostSettings.GameServerStarting = false;
            Until("Game.player ~= nil and not Game.offline and CtrlManager.Get('Hud'):IsOpen()", "the login with the server");
            Assert.True(Is("Game.player.name == 'e2e-waiting' and Game.waitingLogin == nil"), (string)lua.DoString("return tostring(Game.player.name)")[0]!);
            Assert.Equal(1, server.Stats.LoggedIn);
            lock (errors) // the update had no patch service to ask
                Assert.All(errors, e => Assert.StartsWith("The resource list ", e));
        }
        finally
        {
            Debug.MessageLogged -= OnLog;
            HostSettings.GameServerStarting = false;
            HostSettings.KeepLogOn = false;
            Debug.LogEnabled = true;
            Debug.WriteToConsole = savedLog;
            AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.Close();
            AppFacade.ResetForTests();
            HostSettings.StreamingFolder = null;
            HostSettings.DataFolder = null;
            AppConst.SocketAddress = "";
            AppConst.SocketPort = 0;
            AppConst.AvatarServer = "";
            AppConst.PatchServer = "";
            server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }

        void OnLog(LogType type, string message)
        {
            if (type is LogType.Error or LogType.Exception)
                lock (errors)
                    errors.Add(message);
        }
    });
}
