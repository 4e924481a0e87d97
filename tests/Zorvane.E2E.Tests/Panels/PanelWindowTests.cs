/*
 * Drives the panel manager end to end in a real window: the test writes a bundle and manifest to a
 * temporary streaming folder, starts the managers over it and runs a Lua script that opens the
 * panels. Script and test share state through Lua globals (shop, buy, tipPanel, closed), which the
 * test polls while it steps frames, since panels arrive through callbacks. Results are checked
 * both by pixels in captured frames and by values read back from Lua. Pixel and click positions
 * are worked out from the rects in the two templates, so a change to a template has to be carried
 * over to them.
 */
using System.Text;
using Zorvane.Engine;
using Zorvane.Engine.Assets;
using Zorvane.Engine.Rendering;
using Zorvane.Engine.Templates;
using Zorvane.E2E.Tests.UI;
using Zorvane.Host.Config;
using Zorvane.Host.Frame;
using Zorvane.Host.Resources;
using Zorvane.Host.ScriptHost;
using Zorvane.Host.UI;

namespace Zorvane.E2E.Tests.Panels;

/// <summary>
/// A script opens a shop panel from a built bundle through the panel manager, its buy button
/// (bound through the panel's LuaBehaviour) pops a tip over it and bounces with a tween, a click
/// inside the tip leaves it open and a click on its dimmed background closes it.
/// </summary>
[Trait("Category", "E2E")]
public sealed class PanelWindowTests
{
    /// <summary>
    /// With y pointing up in a 1280 x 720 window, the centre is (640, 360). The content spans x 340
    /// to 940 and y 160 to 560; the buy button, 100 below the centre, spans x 540 to 740 and y 225
    /// to 295.
    /// </summary>
    private const string Shop = """
        { "name": "ShopPanel", "layer": 5,
          "rect": { "anchorMin": [0,0], "anchorMax": [1,1], "offsetMin": [0,0], "offsetMax": [0,0] },
          "components": [ { "$type": "Image", "color": "#2E4A7AFF" }, { "$type": "LuaBehaviour" } ],
          "children": [
            { "name": "content", "rect": { "anchorMin": [0.5,0.5], "anchorMax": [0.5,0.5], "sizeDelta": [600,400] },
              "components": [ { "$type": "Image", "color": "#DDE6F0FF" } ],
              "children": [
                { "name": "title", "rect": { "anchorMin": [0.5,0.5], "anchorMax": [0.5,0.5], "sizeDelta": [400,60], "anchoredPosition": [0,120] },
                  "components": [ { "$type": "Text", "text": "商店 Shop", "fontSize": 36, "color": "#203040FF", "alignment": "MiddleCenter" } ] },
                { "name": "buy", "rect": { "anchorMin": [0.5,0.5], "anchorMax": [0.5,0.5], "sizeDelta": [200,70], "anchoredPosition": [0,-100] },
                  "components": [ { "$type": "Image", "color": "#3FA34DFF" }, { "$type": "Button" } ],
                  "children": [
                    { "name": "label", "rect": { "anchorMin": [0,0], "anchorMax": [1,1] },
                      "components": [ { "$type": "Text", "text": "购买", "fontSize": 30, "color": "#FFFFFFFF", "alignment": "MiddleCenter" } ] } ] } ] } ] }
        """;

    /// <summary>
    /// The root stretches over the whole window and dims it with black at alpha B0, about 69 %. The
    /// box, 100 above the centre, spans x 430 to 850 and y 370 to 550.
    /// </summary>
    private const string Tip = """
        { "name": "TipPanel", "layer": 5,
          "rect": { "anchorMin": [0,0], "anchorMax": [1,1] },
          "components": [ { "$type": "Image", "color": "#000000B0" }, { "$type": "ClosePopupOnBg" } ],
          "children": [
            { "name": "box", "rect": { "anchorMin": [0.5,0.5], "anchorMax": [0.5,0.5], "sizeDelta": [420,180], "anchoredPosition": [0,100] },
              "components": [ { "$type": "Image", "color": "#F0D060FF" }, { "$type": "Button" } ],
              "children": [
                { "name": "text", "rect": { "anchorMin": [0,0], "anchorMax": [1,1] },
                  "components": [ { "$type": "Text", "text": "购买成功！", "fontSize": 32, "color": "#402000FF", "alignment": "MiddleCenter" } ] } ] } ] }
        """;

    /// <summary>
    /// CtrlManager, SoundManager and ViewBase are defined before the first panel is created, so
    /// they exist by the time a panel closes. Close logs its arguments and then closes the panel
    /// itself: 'TipView' becomes 'TipPanel', which is looked up under the panel parent. The extra
    /// parentheses around gsub drop its second result, the replacement count, so Find gets one
    /// argument.
    /// </summary>
    private const string Script = """
        closed = {}
        CtrlManager = { Close = function(view, how)
            closed[#closed + 1] = view .. ':' .. how
            local pm = LuaHelper.GetPanelManager()
            pm:ClosePanel(pm.Parent:Find((string.gsub(view, 'View', 'Panel'))))
        end }
        SoundManager = { BackgroundMusicCheck = function() end }
        ViewBase = { OnDestroy = function(self) end }
        local pm = LuaHelper.GetPanelManager()
        pm:CreatePanel('UI/ShopPanel', function(go)
            shop = go
            local lb = go:GetComponent(typeof(LuaBehaviour))
            buy = go.transform:Find('content/buy'):GetComponent(typeof(Button))
            lb:SetSelf({ name = 'shop' })
            lb:AddClick(buy, function(b)
                b.transform:TweenScale(1.4, 0.25):WithEase(EaseKind.OutQuad):WithLoops(2, LoopKind.Yoyo)
                pm:CreatePanel('UI/TipPanel', function(tip) tipPanel = tip end, true, nil)
            end)
        end, false, nil)
        """;

    /// <summary>
    /// Integer brightness from 0 to 255 with weights that sum to 1000; the shop's #2E4A7A gives
    /// 71100 / 1000 = 71.
    /// </summary>
    private static int Luma(Color32 c) => (c.R * 299 + c.G * 587 + c.B * 114) / 1000;

    [Fact]
    public void A_script_opens_a_panel_pops_a_tip_over_it_and_a_background_click_closes_the_tip() => WindowThread.Run(() =>
    {
        var data = Directory.CreateTempSubdirectory("zorvane-e2e-panels-").FullName;
        var streaming = Directory.CreateTempSubdirectory("zorvane-e2e-streaming-").FullName;
        using var host = new WindowHost();
        // Facade, constants and folders are static, so they are set before any manager is created
        // and the facade and folders are put back in the finally block.
        AppFacade.ResetForTests();
        AppConst.ResetToDefaults();
        HostSettings.DataFolder = data;
        HostSettings.StreamingFolder = streaming;
        try
        {
            // the streaming folder as the resource builder lays it out: one template bundle and the manifest
            var path = Path.Combine(streaming, "prefabs", "ui.unity3d");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // The script's 'UI/ShopPanel' is answered by ShopPanel.prefab in this bundle, so the
            // asset and bundle names have to match the paths the script uses.
            new AssetBundleWriter("prefabs/ui.unity3d")
                .AddAsset("ShopPanel.prefab", TemplateAssetKinds.Template, Encoding.UTF8.GetBytes(Shop))
                .AddAsset("TipPanel.prefab", TemplateAssetKinds.Template, Encoding.UTF8.GetBytes(Tip))
                .Save(path);
            // The manifest lists the bundle with no dependencies and is saved under the same name
            // that Initialize is given below.
            var manifest = new AssetBundleManifestWriter();
            manifest.AddBundle("prefabs/ui.unity3d", []);
            manifest.Save(Path.Combine(streaming, ResourceManager.ManifestBundleName));

            _ = new GameObject("GameManager");
            StartupScene.BuildInterfaceRoots();
            AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
            AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
            AppFacade.Instance.AddManager<PanelManager>(ManagerName.Panel);
            var resources = AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource)!;
            var ready = false;
            resources.Initialize(ResourceManager.ManifestBundleName, () => ready = true);
            // The script asks for a panel as soon as it runs, so it has to wait until the resource
            // manager has reported ready.
            Pump(host, () => ready);
            var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.lua!;
            lua.DoString(Script);
            Pump(host, () => lua.DoString("return shop ~= nil")[0] is true);
            host.Step(3);

            var opened = host.Capture();
            opened.SavePng(Path.Combine(RepoPaths.Screenshots, "panel_opened.png"));
            Assert.Equal(new Color32(0x2E, 0x4A, 0x7A, 255), opened.GetPixel(60, 60));
            // Near the button's left edge, clear of the centred label, so the exact fill colour
            // can be expected.
            Assert.Equal(new Color32(0x3F, 0xA3, 0x4D, 255), opened.GetPixel(560, 260));
            Assert.Equal(1, (int)(long)lua.DoString("return LuaHelper.GetPanelManager().Parent.childCount")[0]!);

            // The pointer gets a frame of its own before the press, and press and release fall in
            // different frames. Only one frame follows the release, to keep the time into the
            // tween short.
            host.Input.MoveMouse(640, 260);
            host.Step();
            host.Input.PressButton();
            host.Step(2);
            host.Input.ReleaseButton();
            host.Step(1);
            Pump(host, () => lua.DoString("return tipPanel ~= nil")[0] is true);
            host.Step(8); // 0.15 s into the bounce
            var popped = host.Capture();
            popped.SavePng(Path.Combine(RepoPaths.Screenshots, "panel_popup_and_tween.png"));
            var scale = (double)lua.DoString("return buy.transform.localScale.x")[0]!;
            // The tween runs from 1 to 1.4 in 0.25 s. At 0.15 s OutQuad has covered 1 - 0.4 * 0.4
            // = 0.84 of the way, a scale of about 1.34; the wide range leaves room for extra
            // frames spent waiting for the tip.
            Assert.InRange(scale, 1.2, 1.4);
            // Black at alpha B0 leaves roughly 31 % of the shop's 71, about 22, well past the
            // margin of 20.
            Assert.True(Luma(popped.GetPixel(60, 60)) < Luma(opened.GetPixel(60, 60)) - 20, "the tip's background dims the shop");
            Assert.Equal(new Color32(0xF0, 0xD0, 0x60, 255), popped.GetPixel(460, 440));
            var order = (long)lua.DoString("return tipPanel:GetComponent(typeof(Canvas)).sortingOrder")[0]!;
            Assert.Equal(100L, order);

            // The box centre: 360 + 100 = 460.
            Click(host, 640, 460); // inside the tip
            Assert.Equal(0L, lua.DoString("return #closed")[0]);
            Click(host, 100, 100); // its background
            Assert.Equal("TipView:1", lua.DoString("return closed[1]")[0]);
            // Lets the tip go away and the bounce run out, so the background has its exact colour
            // again and the second yoyo loop has brought the scale back to 1.
            host.Step(30);
            var closedShot = host.Capture();
            closedShot.SavePng(Path.Combine(RepoPaths.Screenshots, "panel_popup_closed.png"));
            Assert.Equal(new Color32(0x2E, 0x4A, 0x7A, 255), closedShot.GetPixel(60, 60));
            Assert.Equal(1.0, (double)lua.DoString("return buy.transform.localScale.x")[0]!, 3);
            // The Lua global still holds its reference after the panel is destroyed, so IsNull is
            // asked instead of comparing with nil.
            Assert.Equal(true, lua.DoString("return IsNull(tipPanel)")[0]);
        }
        finally
        {
            AppFacade.ResetForTests();
            HostSettings.DataFolder = null;
            HostSettings.StreamingFolder = null;
            // Each folder has its own try, so an IOException on one neither replaces the test's
            // result nor keeps the other from being deleted.
            foreach (var dir in new[] { data, streaming })
                try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    });

    /// <summary>Bundles are read on workers, so real time passes between frames; bounded in time.</summary>
    private static void Pump(WindowHost host, Func<bool> done)
    {
        // The condition is tested before the first step, so no frame runs when it already holds.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (clock.ElapsedMilliseconds > 10_000)
                throw new TimeoutException("the resource manager did not answer within 10 s");
            host.Step();
            Thread.Sleep(1);
        }
    }

    private static void Click(WindowHost host, float x, float y)
    {
        host.Input.MoveMouse(x, y);
        host.Step();
        host.Input.PressButton();
        host.Step(2);
        host.Input.ReleaseButton();
        host.Step(2);
    }
}
