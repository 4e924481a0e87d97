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
/// second client hears and answers (its avatar downloaded into the chat), a league joined and one made under it in the
/// tree view, the shop's tabs and recycling lists, the avatar, the music switch.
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
        // No log providers: the server's own log stays off the test run's console, as the engine's does.
        var server = GameServer.StartAsync(serverOptions, logging: _ => { }).GetAwaiter().GetResult();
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
            // one pooled line per route of the server's map, each under the routes layer, none left from the first (local) map
            Assert.True(Is(@"(function()
                local m = CtrlManager.Get('Map')
                local layer = m.layers.Routes.transform
                if #m.routeLines ~= #Game.routes.routes or layer.childCount ~= #m.routeLines then return false end
                for _, n in ipairs(m.routeLines) do
                    local rt = m.lines:GetLineRect(n)
                    if rt == nil or rt.parent ~= layer or rt.sizeDelta.x <= 0 then return false end
                end
                return true
            end)()"), "the route lines");
            Shot("map");

            // A second client in the world channel answers the game's line.
            var bot = Task.Run(async () =>
            {
                await using var c = await GameClient.LoginAsync(server.TcpPort, "e2e-bot", "bot-password");
                // the bot has a picture on the avatar server: the game shows it in front of the bot's lines
                using (var http = new HttpClient())
                using (var form = new MultipartFormDataContent())
                {
                    form.Add(new ByteArrayContent(File.ReadAllBytes(Path.Combine(RepoPaths.Root, "game", "atlas", "game", "avatar3.png"))), "fileUpload", "bot.png");
                    var reply = await http.PostAsync($"{server.HttpBase}/avatar/upload?token={c.Login!.AvatarToken}", form);
                    Assert.Contains("\"error_code\":0", await reply.Content.ReadAsStringAsync());
                }
                Volatile.Write(ref botId, c.Login.PlayerId);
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
            // the bot's picture, downloaded once through the avatar manager, in front of its lines
            Until($"Game.avatars[{Volatile.Read(ref botId)}] ~= nil", "the bot's avatar");
            host.Step(2);
            Assert.True(Is($@"(function()
                local face, t = Game.avatars[{botId}], CtrlManager.Get('Chat').lines.transform
                local shown = 0
                for i = 0, t.childCount - 1 do
                    local a = t:GetChild(i):Find('Avatar')
                    if a.gameObject.activeSelf then
                        if a:GetComponent(typeof(Image)).sprite ~= face then return false end
                        shown = shown + 1
                    end
                end
                return shown >= 1
            end)()"), "the bot's avatar in its chat lines");
            Shot("chat");
            lua.DoString("CtrlManager.Get('Chat'):Close()");

            Click(host, "HudPanel/Buttons/League");
            Until("CtrlManager.Get('League'):IsOpen()", "the league panel");
            var id = Volatile.Read(ref botLeague);
            lua.DoString($"Network.Send('LEAGUE_GET', 'LeagueGet', {{ league_id = {id} }})");
            Until($"Game.leagues[{id}] ~= nil", "the bot's league");
            // the bot's league is an item of the tree view: a click on it selects it
            Until($"CtrlManager.Get('League').tree:GetItemByID({id}) ~= nil", "the bot's league in the tree");
            host.Step(20);
            Click(host, $"LeaguePanel/Window/Tree/Viewport/Content/League{id}/TreeViewButton");
            Until($"CtrlManager.Get('League').selected == {id}", "selecting the bot's league");
            Click(host, "LeaguePanel/Window/Join");
            Until($"Game.player.league_id == {id}", "joining the league");
            // a league made under the bot's: a branch of the tree, one level in, right below its parent
            Click(host, "LeaguePanel/Window/Leave");
            Until("Game.player.league_id == 0", "leaving the league");
            lua.DoString("CtrlManager.Get('League').nameInput.text = 'Scouts 斥候'");
            Click(host, "LeaguePanel/Window/Create");
            Until($"(function() for _, l in pairs(Game.leagues) do if l.parent_id == {id} and Game.player.league_id == l.id then return true end end return false end)()", "the league under the bot's");
            host.Step(5);
            Assert.True(Is($@"(function()
                local tree, child = CtrlManager.Get('League').tree, Game.leagues[Game.player.league_id]
                local item, parent = tree:GetItemByID(child.id), tree:GetItemByID({id})
                if item == nil or parent == nil then return false end
                local ti, tp = item:GetComponent(typeof(TreeViewItem)), parent:GetComponent(typeof(TreeViewItem))
                return ti:GetHierarchy() == 1 and tp:GetChildrenNumber() == 1 and tp.IsExpanding
                    and item.activeSelf and item.transform.localPosition.y < parent.transform.localPosition.y
                    and item.transform.localPosition.x > parent.transform.localPosition.x
            end)()"), "the new league in the tree under the bot's");
            Shot("league");
            lua.DoString("CtrlManager.Get('League'):Close()");

            Click(host, "HudPanel/Buttons/Shop");
            Until("CtrlManager.Get('Shop'):IsOpen() and Game.shop ~= nil and Game.shop:Count() == 500", "the shop with its goods");
            // the 60-gold pack: ordered, paid through the sandbox, credited when the server confirms
            // the goods are rows of a recycling list: a few cells, not 500
            Until("CtrlManager.Get('Shop').gameObject.transform:Find('Window/Page1/Viewport/Content/Row1/Item1/Buy') ~= nil", "the first row of goods");
            host.Step(20);
            Click(host, "ShopPanel/Window/Page1/Viewport/Content/Row1/Item1/Buy");
            Until("Game.player.gold == 160", "the purchase's gold");
            // the same confirmation again credits nothing
            lua.DoString("Network.Send('SHOP_CONFIRM', 'ShopConfirm', Game.lastOrder); Network.Send('PLAYER_GET', 'Empty')");
            host.Step(90);
            Until("Game.player.gold == 160", "the gold after a repeated confirmation");
            // the ships tab through the tab bar: its own list, 250 goods in a few recycled cells
            Click(host, "ShopPanel/Window/Tab2");
            Until("CtrlManager.Get('Shop'):Tab() == 2 and CtrlManager.Get('Shop').gameObject.transform:Find('Window/Page2/Viewport/Content/Row2/Item4') ~= nil", "the ships tab");
            Assert.True(lua.DoString("return CtrlManager.Get('Shop').gameObject.transform:Find('Window/Page1').gameObject.activeSelf")[0] is false);
            var cells = Convert.ToInt32(lua.DoString("return CtrlManager.Get('Shop').gameObject.transform:Find('Window/Page2'):GetComponent(typeof(RecyclingList)).createdCells")[0]);
            Assert.InRange(cells, 2, 12);
            Shot("shop");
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
    private static long botId;

    /// <summary>A synthesized left click in the middle of the object at <paramref name="path"/>.</summary>
    internal static void Click(WindowHost host, string path)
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
