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
/// second client hears and answers (its avatar downloaded into the chat), a league joined (its members listed, the
/// bot with its picture) and one made under it in the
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
            // the desktop build's patch, as a default start serves it: up to date, with the on-demand pictures
            PatchRoot = Path.Combine(Path.GetDirectoryName(RepoPaths.DesktopDll)!, "patch"),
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
            AppConst.PatchServer = server.HttpBase;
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
            Until($"Game.routes ~= nil and #Game.routes.ports == {WorldMap.Map.Ports.Length} and #Game.routes.islands == {WorldMap.Map.Islands.Length} and CtrlManager.Get('Map').ships ~= nil", "the server's map");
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

            // A second captain, the game's own scripts in the Lua runner (another process and script
            // state), logged in to the same server: it answers the captain's line too.
            using var mate = SecondCaptain.Start(server.TcpPort, "e2e-lua-mate", "ahoy from the e2e captain", "aye aye #4");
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
            mate.WaitFor("ready", 60);
            lua.DoString("CtrlManager.Get('Chat').input.text = 'ahoy from the e2e captain'");
            Click(host, "ChatPanel/Window/Send");
            Until("(function() for _, l in ipairs(Game.chat.lines[0]) do if l.text == 'welcome aboard #2' then return true end end return false end)()", "the bot's answer");
            Assert.True(bot.Wait(TimeSpan.FromSeconds(10)));
            Until("(function() for _, l in ipairs(Game.chat.lines[0]) do if l.text == 'aye aye #4' and l.name == 'e2e-lua-mate' then return true end end return false end)()", "the Lua mate's answer");
            Assert.Equal(0, mate.Exit(30));
            Assert.Contains("heard e2e-captain", mate.Lines);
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
            // its members: the bot (leader, logged out since its answer, its uploaded picture from the avatar
            // manager, already kept from the chat) and the captain, online
            Until($@"(function()
                local list = CtrlManager.Get('League').memberList.transform
                local bot, me = list:Find('Member{botId}'), list:Find('Member' .. string.format('%d', Game.player.id))
                if bot == nil or me == nil or list.childCount ~= 2 then return false end
                local function text(row, name) return row:Find(name):GetComponent(typeof(Text)).text end
                return bot:Find('Avatar'):GetComponent(typeof(Image)).sprite == Game.avatars[{botId}]
                    and text(bot, 'Name') == 'e2e-bot' and text(bot, 'Vip') == 'VIP 0 · 队长 Leader' and text(bot, 'Online') == '离线 away'
                    and text(me, 'Name') == 'e2e-captain' and text(me, 'Vip') == 'VIP 0 · 成员 Member' and text(me, 'Online') == '在线 online'
                    and bot.localPosition.y > me.localPosition.y
            end)()", "the league's members with the bot's avatar");
            Shot("league_members");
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
            Until($"CtrlManager.Get('League').memberList.transform.childCount == 1 and CtrlManager.Get('League').memberList.transform:Find('Member{botId}') ~= nil", "the members without the captain");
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
            Gallery(host, lua, data, Is, Until, Shot);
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

            Assert.Empty(errors);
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

    /// <summary>
    /// The shop's large pictures, an on-demand folder: the first opening fetches it from the patch
    /// service and shows the pictures in the snapping pager; a drag turns the page; a second opening
    /// loads them at once.
    /// </summary>
    private static void Gallery(WindowHost host, LuaState lua, string data, Func<string, bool> Is, Action<string, string, int> Until, Action<string> Shot)
    {
        var folder = Path.Combine(data, "prefabs", "textureprefab", "gallery");
        Assert.False(Directory.Exists(folder), "the pictures came with the package");
        Assert.True(Is("LuaHelper.GetGameManager():NeedUpdateSpecific(CtrlManager.Get('Gallery').FOLDER)"));
        Click(host, "ShopPanel/Window/Pictures");
        Until("CtrlManager.Get('Gallery'):IsOpen() and CtrlManager.Get('Gallery').loaded", "the downloaded pictures", 30);
        Assert.True(Is("CtrlManager.Get('Gallery').downloads == 1"));
        Assert.True(File.Exists(Path.Combine(folder, "ships.unity3d")) && File.Exists(Path.Combine(folder, "ports.unity3d")));
        Assert.False(Is("LuaHelper.GetGameManager():NeedUpdateSpecific(CtrlManager.Get('Gallery').FOLDER)"));

        var window = GameObject.Find("GalleryPanel")!.Transform.Find("Window")!;
        var pager = window.Find("Pager")!.GetComponent<Zorvane.Host.UI.ScrollPage>()!;
        var marks = window.Find("Marks")!.GetComponent<Zorvane.Host.UI.ScrollPageMark>()!;
        var content = window.Find("Pager/Viewport/Content")!;
        Assert.Equal(4, content.ChildCount);
        for (var i = 0; i < 4; i++)
            Assert.Equal(640, content.GetChild(i).Find("Picture")!.GetComponent<Image>()!.Sprite!.Texture.Width);
        host.Step(20);
        Assert.Equal(4, marks.toggleList.Count);
        Assert.True(marks.toggleList[0].IsOn);

        // a drag of more than a fifth of a page to the left turns to the second picture
        var corners = new Vector3[4];
        ((RectTransform)pager.Transform).GetWorldCorners(corners);
        var c = (corners[0] + corners[2]) / 2;
        host.Input.MoveMouse(c.X + 150, c.Y);
        host.Step();
        host.Input.PressButton();
        host.Step();
        for (var i = 1; i <= 10; i++)
        {
            host.Input.MoveMouse(c.X + 150 - 25 * i, c.Y);
            host.Step();
        }
        host.Input.ReleaseButton();
        host.Step(90);
        Assert.Equal(1, pager.currentPageIndex);
        Assert.True(marks.toggleList[1].IsOn && !marks.toggleList[0].IsOn);
        Assert.Equal(1 / 3f, pager.GetComponent<ScrollRect>()!.HorizontalNormalizedPosition, 2);
        Shot("gallery");

        // opened again: the pictures are here, nothing is fetched
        lua.DoString("CtrlManager.Get('Gallery'):Close()");
        host.Step(2);
        Click(host, "ShopPanel/Window/Pictures");
        Until("CtrlManager.Get('Gallery'):IsOpen() and CtrlManager.Get('Gallery').loaded", "the pictures on a second opening", 5);
        Assert.True(Is("CtrlManager.Get('Gallery').downloads == 1"));
        lua.DoString("CtrlManager.Get('Gallery'):Close()");
    }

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
