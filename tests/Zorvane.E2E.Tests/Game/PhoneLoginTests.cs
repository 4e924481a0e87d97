/*
 * Runs one scenario in a single window session, with the game server hosted in this process and
 * the game's Lua scripts driven from the test. Nothing in the game advances by itself here: the
 * test clicks, then steps frames while polling Lua expressions until the expected state appears.
 * The scenario clicks the same button twice and changes only the platform's token signer in
 * between, so the signer decides the outcome. The settings, signer and log switches are static and
 * shared with other tests, which is why the finally block puts them back.
 */
using Stopwatch = System.Diagnostics.Stopwatch;
using Zorvane.E2E.Tests.UI;
using Zorvane.Engine;
using Zorvane.Engine.Platform;
using Zorvane.Host.Config;
using Zorvane.Host.Frame;
using Zorvane.Host.ScriptHost;
using Zorvane.Lua;
using Zorvane.Server.Gateway;
using Zorvane.Server.Hosting;

namespace Zorvane.E2E.Tests.Game;

/// <summary>
/// The login panel's Phone button in the window against the local servers: the simulated platform's
/// login, then the game server's check of the platform's token. A token the server cannot check is
/// refused on the panel; one the platform signed with the server's key opens the player's account.
/// </summary>
[Trait("Category", "E2E")]
public sealed class PhoneLoginTests
{
    [Fact]
    public void The_phone_button_logs_in_only_with_a_token_the_server_can_check() => WindowThread.Run(() =>
    {
        var root = Directory.CreateTempSubdirectory("zorvane-e2e-phone-").FullName;
        var errors = new List<string>();
        var savedLog = Debug.WriteToConsole;
        Debug.WriteToConsole = false;
        Debug.MessageLogged += OnLog;
        // Port 0 lets the system pick free ports; the real ones are read back from the running
        // server below.
        var serverOptions = new ServerOptions
        {
            DataFolder = Path.Combine(root, "server"), TcpPort = 0, UdpPort = 0, HttpPort = 0, Pbkdf2Iterations = 1000,
        };
        var server = GameServer.StartAsync(serverOptions, logging: _ => { }).GetAwaiter().GetResult();
        QuickSdkSandbox.TokenSigner = null; // first a platform that has no key of this server
        using var host = new WindowHost();
        try
        {
            HostSettings.StreamingFolder = Path.Combine(Path.GetDirectoryName(RepoPaths.DesktopDll)!, "StreamingAssets");
            HostSettings.DataFolder = Path.Combine(root, "data") + "/";
            HostSettings.KeepLogOn = true;
            AppFacade.ResetForTests();
            AppConst.SocketAddress = "127.0.0.1";
            AppConst.SocketPort = server.TcpPort;
            AppConst.AvatarServer = server.HttpBase;
            AppConst.PatchServer = server.HttpBase;
            StartupScene.Build();
            host.Step();
            var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.lua!;
            // Script errors and engine errors land in one list, under one lock because the
            // callbacks may come from different threads.
            lua.ErrorLog = e => { lock (errors) errors.Add(e); };
            // Only a Lua boolean true ends the wait, so expressions compare with nil instead of
            // returning a value. An expression that already holds returns without stepping a
            // frame.
            void Until(string expr, string what, int seconds = 15)
            {
                var clock = Stopwatch.StartNew();
                while (lua.DoString("return " + expr)[0] is not true)
                {
                    if (clock.Elapsed.TotalSeconds > seconds)
                        Assert.Fail(what + " did not happen; status: " + lua.DoString("return CtrlManager.Get('Login').status.text")[0] + "; errors: " + string.Join(" | ", errors));
                    host.Step();
                    Thread.Sleep(2);
                }
            }

            Until("CtrlManager ~= nil and CtrlManager.Get('Login'):IsOpen()", "the login panel", 60);
            PlayThroughTests.Click(host, "LoginPanel/Window/Phone");
            // The last argument makes string.find match plain text, not a Lua pattern.
            Until("string.find(CtrlManager.Get('Login').status.text, 'not valid', 1, true) ~= nil", "the refusal of an unchecked token");
            // A refusal must neither close the panel nor create a player; the second click needs
            // the panel still open.
            Assert.True(lua.DoString("return CtrlManager.Get('Login'):IsOpen() and Game.player == nil")[0] is true);

            // The key and lifetime come from the running server's own options, so it can verify
            // what this signer issues.
            QuickSdkSandbox.TokenSigner = new PlatformTokens(serverOptions.PlatformLoginKey, serverOptions.PlatformTokenLifetime).TokenFor;
            PlayThroughTests.Click(host, "LoginPanel/Window/Phone");
            // A player alone would not prove a server login, since the game can also play offline.
            Until("Game.player ~= nil and Game.player.name == 'quick_sandbox-user' and not Game.offline and CtrlManager.Get('Hud'):IsOpen()", "the phone login");
            host.Step(20);
            host.Capture().SavePng(Path.Combine(RepoPaths.Screenshots, "game_phone_login.png"));

            // The server has no patch published, so this error must occur, and no other may.
            Assert.Contains(errors, e => e.StartsWith("The resource list ", StringComparison.Ordinal));
            Assert.All(errors, e => Assert.StartsWith("The resource list ", e));
        }
        finally
        {
            Debug.MessageLogged -= OnLog;
            QuickSdkSandbox.TokenSigner = null;
            HostSettings.KeepLogOn = false;
            Debug.LogEnabled = true;
            Debug.WriteToConsole = savedLog;
            // the game closes its connection (the read loop ends in a frame), so the server stops at
            // once instead of waiting for the connection through its shutdown time
            AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.lua?.DoString("if Network then Network.Close() end");
            host.Step(3);
            AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.Close();
            AppFacade.ResetForTests();
            HostSettings.StreamingFolder = null;
            HostSettings.DataFolder = null;
            AppConst.SocketAddress = "";
            AppConst.SocketPort = 0;
            AppConst.AvatarServer = "";
            AppConst.PatchServer = "";
            // The server's data folder lies under root, so it stops before the deletion; a file
            // still held then does not fail the test.
            server.StopAsync().GetAwaiter().GetResult();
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
