using Stopwatch = System.Diagnostics.Stopwatch;
using System.Numerics;
using Zorvane.E2E.Tests.UI;
using Zorvane.Engine;
using Zorvane.Engine.UI;
using Zorvane.Host.Config;
using Zorvane.Host.Frame;
using Zorvane.Host.ScriptHost;
using Zorvane.Lua;
using Zorvane.Engine.Platform;
using Zorvane.Server.Client;
using Zorvane.Server.Grains;
using Zorvane.Server.Hosting;
using Zorvane.Server.Messages;

namespace Zorvane.E2E.Tests.Game;

/// <summary>
/// The game as built for the desktop, played in a window against the local servers started in
/// this process: login through a synthesized click, the map with sailing ships, a chat line a
/// second client hears and answers, a league joined, the shop, the avatar, the music switch.
/// </summary>
[Trait("Category", "E2E")]
public sealed class PlayThroughTests
{
    private static string Shots => RepoPaths.Screenshots;

    [Fact]
    public void The_game_plays_through_against_the_local_servers() => WindowThread.Run(() =>
    {
        var root = Directory.CreateTempSubdirectory("zorvane-e2e-game-").FullName;
        var data = Path.Combine(root, "data");
        var streaming = Path.Combine(Path.GetDirectoryName(RepoPaths.DesktopDll)!, "StreamingAssets");
        var errors = new List<string>();
        var savedLog = Debug.WriteToConsole;
        Debug.WriteToConsole = false;
        Debug.MessageLogged += OnLog;
        var serverOptions = new ServerOptions
        {
            DataFolder = Path.Combine(root, "server"), TcpPort = 0, UdpPort = 0, HttpPort = 0, Pbkdf2Iterations = 1000,
        };
        var server = GameServer.StartAsync(serverOptions).GetAwaiter().GetResult();
        QuickSdkSandbox.ReceiptSigner = new PaymentSandbox(serverOptions.PaymentSandboxKey).ReceiptFor;
        using var host = new WindowHost();
        try
        {
            HostSettings.StreamingFolder = streaming;
            HostSettings.DataFolder = data + "/";
            HostSettings.KeepLogOn = true; // errors of the run are collected and asserted on
            AppFacade.ResetForTests();
            AppConst.SocketAddress = "127.0.0.1";
            AppConst.SocketPort = server.TcpPort;
            AppConst.AvatarServer = server.HttpBase;
            AppConst.PatchServer = server.HttpBase; // nothing published there: the update fails and the game plays on
            // a fresh data folder: the start-up extracts the package, asks for an update and starts the scripts
            StartupScene.Build();
            host.Step();
            var manager = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
            var lua = manager.lua!;
            lua.ErrorLog = e => { lock (errors) errors.Add(e); };

            bool Is(string expr) => lua.DoString("return " + expr)[0] is true;
            void Until(string expr, string what, int seconds = 15)
            {
                var clock = Stopwatch.StartNew();
                while (!Is(expr))
                {
                    if (clock.Elapsed.TotalSeconds > seconds)
                        Assert.Fail(what + " did not happen; last note: " + lua.DoString("return tostring(Game.lastToast)")[0] + "; errors: " + string.Join(" | ", errors));
                    host.Step();
                    Thread.Sleep(2);
                }
            }
            void Shot(string name)
            {
                host.Step(20); // tweens settle
                host.Capture().SavePng(Path.Combine(Shots, "game_" + name + ".png"));
            }

            Until("CtrlManager ~= nil and CtrlManager.Get('Login'):IsOpen()", "the login panel", 60);
            Assert.True(File.Exists(Path.Combine(data, "files.txt")), "nothing was extracted");
            lua.DoString("CtrlManager.Get('Login').account.text = 'e2e-captain'; CtrlManager.Get('Login').password.text = 'e2e-password'");
            Shot("login");
            Click(host, "LoginPanel/Window/Login");
            Until("Game.player ~= nil and CtrlManager.Get('Hud'):IsOpen() and not Game.offline", "the login with the server");
            Until("Game.routes ~= nil and #Game.routes.ports == 6 and CtrlManager.Get('Map').ships ~= nil", "the server's map");
            var x0 = (double)lua.DoString("return CtrlManager.Get('Map').mine.x")[0]!;
            host.Step(60);
            var x1 = (double)lua.DoString("return CtrlManager.Get('Map').mine.x")[0]!;
            Assert.NotEqual(x0, x1);
            Shot("map");

            // A second client in the world channel answers the game's line.
            var bot = Task.Run(async () =>
            {
                await using var c = await GameClient.LoginAsync(server.TcpPort, "e2e-bot", "bot-password");
                var league = await c.RequestAsync(MsgId.LeagueCreate, new LeagueCreate { Name = "Bot Fleet 机器人舰队" }, MsgId.LeagueInfo, LeagueInfo.Parser);
                Volatile.Write(ref botLeague, league.Id);
                while (true)
                {
                    var line = await c.NextChatAsync();
                    if (line.Text.StartsWith("ahoy", StringComparison.Ordinal))
                    {
                        await c.SendAsync(MsgId.ChatSend, new ChatSend { Channel = Channel.World, Text = "welcome aboard #2" });
                        return line.FromName;
                    }
                }
            });
            Click(host, "HudPanel/Buttons/Chat");
            Until("CtrlManager.Get('Chat'):IsOpen()", "the chat panel");
            var wait = Stopwatch.StartNew();
            while (Volatile.Read(ref botLeague) == 0 && wait.Elapsed.TotalSeconds < 15)
                Thread.Sleep(10);
            lua.DoString("CtrlManager.Get('Chat').input.text = 'ahoy from the e2e captain'");
            Click(host, "ChatPanel/Window/Send");
            Until("(function() for _, l in ipairs(Game.chat.lines[0]) do if l.text == 'welcome aboard #2' then return true end end return false end)()", "the bot's answer");
            Assert.True(bot.Wait(TimeSpan.FromSeconds(10)));
            Assert.Equal("e2e-captain", bot.Result);
            Shot("chat");
            lua.DoString("CtrlManager.Get('Chat'):Close()");

            Click(host, "HudPanel/Buttons/League");
            Until("CtrlManager.Get('League'):IsOpen()", "the league panel");
            var id = Volatile.Read(ref botLeague);
            lua.DoString($"Network.Send('LEAGUE_GET', 'LeagueGet', {{ league_id = {id} }})");
            Until($"Game.leagues[{id}] ~= nil", "the bot's league");
            lua.DoString($"CtrlManager.Get('League').selected = {id}; CtrlManager.Get('League'):Refresh()");
            Click(host, "LeaguePanel/Window/Join");
            Until($"Game.player.league_id == {id}", "joining the league");
            Shot("league");
            lua.DoString("CtrlManager.Get('League'):Close()");

            Click(host, "HudPanel/Buttons/Shop");
            Until("CtrlManager.Get('Shop'):IsOpen() and Game.shop ~= nil and Game.shop:Count() == 500", "the shop with its goods");
            // the 60-gold pack: ordered, paid through the sandbox, credited when the server confirms
            Click(host, "ShopPanel/Window/Grid/Item1/Buy");
            Until("Game.player.gold == 160", "the purchase's gold");
            Shot("shop");
            // the same confirmation again credits nothing
            lua.DoString("Network.Send('SHOP_CONFIRM', 'ShopConfirm', Game.lastOrder); Network.Send('PLAYER_GET', 'Empty')");
            host.Step(90);
            Until("Game.player.gold == 160", "the gold after a repeated confirmation");
            lua.DoString("CtrlManager.Get('Shop'):Close()");

            Click(host, "HudPanel/Buttons/AvatarBtn");
            Until("CtrlManager.Get('Avatar'):IsOpen()", "the avatar panel");
            Click(host, "AvatarPanel/Window/Pick2");
            Until("Game.avatarSprite ~= nil", "the avatar change");
            Shot("avatar");
            lua.DoString("CtrlManager.Get('Avatar'):Close()");

            Click(host, "HudPanel/Buttons/Settings");
            Until("CtrlManager.Get('Settings'):IsOpen()", "the settings panel");
            Assert.Equal(1, StoredSettings.GetInt("Zorvane_BackSound", 1));
            Click(host, "SettingsPanel/Window/Music");
            Until("not SoundManager.MusicOn()", "the music switch");
            Assert.Equal(0, StoredSettings.GetInt("Zorvane_BackSound", 1));
            Shot("settings");
            Click(host, "SettingsPanel/Window/Music");
            Until("SoundManager.MusicOn()", "the music switch back");

            // the one expected error: the local servers have no patch published
            Assert.Contains(errors, e => e.StartsWith("The resource list ", StringComparison.Ordinal));
            Assert.All(errors, e => Assert.StartsWith("The resource list ", e));
        }
        finally
        {
            Debug.MessageLogged -= OnLog;
            QuickSdkSandbox.ReceiptSigner = null;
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

    private static long botLeague;

    /// <summary>A synthesized left click in the middle of the object at <paramref name="path"/>.</summary>
    private static void Click(WindowHost host, string path)
    {
        var parts = path.Split('/', 2);
        var panel = GameObject.Find(parts[0]) ?? throw new Xunit.Sdk.XunitException("no panel " + parts[0]);
        var target = (RectTransform?)panel.Transform.Find(parts[1]) ?? throw new Xunit.Sdk.XunitException("no " + path);
        var corners = new Vector3[4];
        target.GetWorldCorners(corners);
        var c = (corners[0] + corners[2]) / 2;
        host.Input.MoveMouse(c.X, c.Y);
        host.Step();
        host.Input.PressButton();
        host.Step();
        host.Input.ReleaseButton();
        host.Step(2);
    }
}
