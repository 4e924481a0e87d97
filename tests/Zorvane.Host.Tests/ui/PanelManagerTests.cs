/*
 * Exercises PanelManager and the panels it opens, mostly through the Lua calls that scripts use.
 * The constructor builds the interface roots, adds the manager and installs a static
 * TemplateLoader that answers from an in-memory dictionary, so a test registers a template and
 * then opens it by path. Opened panels come back through a Lua table named opened, and a frame is
 * stepped before results are read. Loader, input source and screen are shared static state, which
 * Dispose puts back before the base class tears down. The tests cover depth order, closing, music,
 * safe areas, effect pooling and the number of host objects held by Lua.
 */
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.Rendering;
using Zorvane.Engine.UI;
using Zorvane.Host.Frame;
using Zorvane.Host.Tests.ScriptHost;
using Zorvane.Host.UI;
using Zorvane.Lua;

namespace Zorvane.Host.Tests.UI;

/// <summary>Panels from in-memory templates under the start-up scene's interface root.</summary>
public sealed class PanelManagerTests : ScriptHostTestBase
{
    private readonly SyntheticInput input = new();
    private readonly Dictionary<string, GameObject> templates = [];
    /// <summary>
    /// Inactive parent of the templates. They stay inactive in the hierarchy while lying here,
    /// though their own active flag is untouched.
    /// </summary>
    private readonly GameObject shelf;

    public PanelManagerTests()
    {
        Screen.SetResolution(1280, 720);
        Input.Source = input;
        StartupScene.BuildInterfaceRoots();
        AppFacade.Instance.AddManager<PanelManager>(ManagerName.Panel);
        Panels = AppFacade.Instance.GetManager<PanelManager>(ManagerName.Panel)!;
        shelf = new GameObject("templates");
        shelf.SetActive(false);
        // The manager asks with the name it was given, such as "UI/Shop", while the dictionary is
        // keyed by the last segment, "Shop". An unknown name answers with an empty array instead
        // of throwing, which is how a test reaches the manager's "not found" path.
        PanelManager.TemplateLoader = (name, answer) =>
            answer(templates.TryGetValue(PanelManager.PanelName(name), out var t) ? [t] : []);
        // SoundManager is a Lua stub that counts its calls in checks, so a test can tell how often
        // opening a panel asked for the music check. The opened table must exist before Open is
        // first used.
        Lua.DoString("opened = {} SoundManager = { BackgroundMusicCheck = function() checks = (checks or 0) + 1 end }");
    }

    private PanelManager Panels { get; }

    private LuaState Lua => Manager.lua!;

    public override void Dispose()
    {
        // The loader and the input source are static and would otherwise carry this instance's
        // templates and input into the next test.
        PanelManager.TemplateLoader = null;
        Input.Source = null;
        Screen.ResetSafeArea();
        Screen.SetResolution(1280, 720);
        base.Dispose();
    }

    /// <summary>A template: a stretched background image, optionally with a renderer child per given order.</summary>
    private GameObject Template(string name, Vector2? anchorMin = null, Vector2? anchorMax = null, params int[] rendererOrders)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.Transform.SetParent(shelf.Transform, false);
        var rect = (RectTransform)go.Transform;
        rect.AnchorMin = anchorMin ?? Vector2.Zero;
        rect.AnchorMax = anchorMax ?? Vector2.One;
        // The offset is not zero, so the later assertion that an opened panel has OffsetMin zero
        // proves that opening resets it.
        rect.OffsetMin = new Vector2(5, 5);
        go.AddComponent<Image>().Color = new Color(0.2f, 0.2f, 0.3f, 1f);
        // An empty order list gives a template without renderers, as the plain panels use; the
        // effect tests pass orders such as 1 and 2, which are relative to the panel the effect is
        // placed on.
        foreach (var order in rendererOrders)
        {
            var child = new GameObject($"fx{order}");
            child.Transform.SetParent(go.Transform, false);
            child.AddComponent<SpriteRenderer>().SortingOrder = order;
        }
        // Registering a name again replaces the earlier template for later opens; panels already
        // opened are not touched.
        templates[name] = go;
        return go;
    }

    private GameObject Open(string name, bool single = false, Transform? parent = null)
    {
        // The parent travels as a Lua global because the call itself is built as script text; a
        // null parent reaches CreatePanel as nil.
        Lua.SetGlobal("openParent", parent);
        Lua.DoString($"LuaHelper.GetPanelManager():CreatePanel('{name}', function(go) opened[#opened + 1] = go end, {(single ? "true" : "false")}, openParent)");
        Host.StepFrames(1);
        // Reads the newest entry of opened. If the call back did not run, this is the previously
        // opened panel, or null when there is none, so use this helper only for opens that are
        // expected to succeed.
        return (GameObject)Lua.DoString("return opened[#opened]")[0]!;
    }

    /// <summary>
    /// Reads the order the manager stored on the panel's UIDepth; a panel without that component
    /// makes the test fail here with a null reference.
    /// </summary>
    private int Depth(GameObject go) => go.GetComponent<UIDepth>()!.order;

    /// <summary>
    /// Depth is the sibling index times 100: the fourth panel, index 3, gets 300. After SetTop
    /// moves A to the end the others close the gap, so B drops from 100 to 0 and A rises from 0 to
    /// 300.
    /// </summary>
    [Fact]
    public void Panels_take_depths_in_sibling_order_and_set_top_moves_one_to_the_front()
    {
        Template("A");
        Template("B");
        Template("C");
        Template("TipPanel");
        var a = Open("UI/A");
        var b = Open("UI/B");
        var c = Open("UI/C");
        var tip = Open("UI/Popup/TipPanel");
        (string Step, GameObject Panel, int Depth)[] before = [("A", a, 0), ("B", b, 100), ("C", c, 200), ("popup", tip, 300)];
        foreach (var (step, panel, depth) in before)
            Assert.True(Depth(panel) == depth, $"{step}: {Depth(panel)}");
        Assert.Equal(300, tip.GetComponent<Canvas>()!.SortingOrder);
        Panels.SetTop(a.Transform);
        // The new depths are read after a frame, and from the Canvas rather than UIDepth, so this
        // also shows that the stored order reaches the sorting order used for drawing.
        Host.StepFrames(1);
        Assert.Equal([("B", 0), ("C", 100), ("TipPanel", 200), ("A", 300)],
            Panels.Parent!.Cast<Transform>().Select(t => (t.Name, t.GetComponent<Canvas>()!.SortingOrder)));
        Assert.Equal("A", a.Name);
        // Four opens give four music checks; SetTop adds none.
        Assert.Equal(4L, Eval("checks"));
    }

    /// <summary>
    /// With single set, a second open hands back the existing panel through the call back. Without
    /// it the same name yields a second panel, so two panels named Shop exist from then on.
    /// </summary>
    [Fact]
    public void Opening_details_single_panels_names_and_failures()
    {
        Template("Shop");
        var first = Open("UI/Shop", single: true);
        var again = Open("UI/Shop", single: true);
        Assert.Same(first, again);
        Assert.Single(Panels.Parent!.Cast<Transform>());
        Assert.NotSame(first, Open("UI/Shop"));
        // A slash at index 0 does not count as a separator, so "/Shop" keeps it, while "a/b/Shop"
        // is cut after its last slash.
        Assert.Equal("/Shop", PanelManager.PanelName("/Shop"));
        Assert.Equal("Shop", PanelManager.PanelName("a/b/Shop"));
        Assert.Equal(Vector2.Zero, ((RectTransform)first.Transform).OffsetMin);
        Assert.Equal(LayerMask.NameToLayer("UI"), first.Layer);

        // A missing template logs an error that names the full path, and the call back is not run,
        // so called stays nil.
        Lua.DoString("LuaHelper.GetPanelManager():CreatePanel('UI/Missing', function() called = true end, false, nil)");
        Host.StepFrames(1);
        Assert.Contains("UI/Missing 界面找不到！！", Lines(LogType.Error));
        Assert.Null(Eval("called"));

        // Lookup by name reaches the first Shop although a second one is open.
        Panels.SetPanelActive("UI/Shop", false);
        Assert.False(first.ActiveSelf);
        // Unlike a failed open, which is logged, activating an unknown panel raises an error into
        // the script; pcall turns it into false.
        Assert.Equal(false, Eval("pcall(function() LuaHelper.GetPanelManager():SetPanelActive('UI/Nothing', true) end)"));
        Panels.ClosePanel(first.Transform);
        Panels.ClosePanel(Panels.Parent); // a root: refused
        // Destruction is checked after a frame has passed, not straight after ClosePanel.
        Host.StepFrames(1);
        Assert.True(first.IsDestroyed);
        Assert.False(Panels.Parent!.IsDestroyed);
    }

    /// <summary>
    /// Volume and playback are separate states: zero volume mutes but keeps the clip running, so
    /// the music goes on from where it would have been, whereas BackgroundMusicCheck(false) really
    /// stops it.
    /// </summary>
    [Fact]
    public void Background_music_of_the_interface_root_mutes_without_stopping_and_resumes()
    {
        var music = Panels.Parent!.GetComponent<Zorvane.Engine.Audio.AudioSource>()!;
        music.Clip = Zorvane.Engine.Audio.AudioClip.Silence("bgm", 30f);
        Panels.BackgroundMusicCheck(true);
        Assert.True(music.IsPlaying);
        Panels.BackgroundMusicVolume(0f);
        Assert.True(music.Mute);
        Assert.True(music.IsPlaying);
        // NaN is sent while muted and must leave the state as it is; if it passed as a positive
        // volume, the source would be unmuted here.
        Panels.BackgroundMusicVolume(float.NaN);
        Assert.True(music.Mute);
        Panels.BackgroundMusicVolume(0.4f);
        Assert.False(music.Mute);
        Assert.Equal(0.4f, music.Volume);
        Panels.BackgroundMusicCheck(false);
        Assert.False(music.IsPlaying);
        Panels.BackgroundMusicVolume(0.6f); // a positive volume starts it again
        Assert.True(music.IsPlaying);
    }

    /// <summary>
    /// The parent is alive when the script asks and gone when the template arrives. The manager has
    /// to check it again in the answer, and then drop the request silently: no call back and no
    /// error.
    /// </summary>
    [Fact]
    public void A_panel_whose_parent_goes_while_loading_is_not_opened()
    {
        Template("Late");
        Action? pending = null;
        // Keeps the answer back instead of giving it at once, so the test decides what happens
        // between request and load.
        PanelManager.TemplateLoader = (name, answer) => pending = () => answer([templates["Late"]]);
        var holder = new GameObject("holder", typeof(RectTransform));
        Lua.SetGlobal("holder", holder.Transform);
        Lua.DoString("LuaHelper.GetPanelManager():CreatePanel('UI/Late', function() called = true end, false, holder)");
        EngineObject.DestroyImmediate(holder);
        pending!();
        Assert.Null(Eval("called"));
        Assert.Empty(Lines(LogType.Error));
    }

    // platform, screen, safe inset (left, right, top, bottom), template anchors, expected anchors
    public static TheoryData<RuntimePlatform, int, int, int[], float[], float[]> SafeAreas => new()
    {
        { RuntimePlatform.Android, 1080, 2340, [0, 0, 117, 78], [0, 0, 1, 1], [0, 78f / 2340, 1, 2223f / 2340] },
        { RuntimePlatform.Android, 2340, 1080, [90, 90, 0, 40], [0, 0, 1, 1], [90f / 2340, 40f / 1080, 2250f / 2340, 1] },
        { RuntimePlatform.Android, 1080, 2340, [0, 0, 117, 78], [0, 0.5f, 1, 0.5f], [0, 0.5f, 1, 0.5f] },
        { RuntimePlatform.Android, 1080, 2340, [0, 0, 0, 0], [0, 0, 1, 1], [0, 0, 1, 1] },
        { RuntimePlatform.IPhonePlayer, 1125, 2436, [0, 0, 132, 102], [0, 0, 1, 1], [0, 0, 1, 1] },
        { RuntimePlatform.LinuxPlayer, 1280, 720, [0, 0, 100, 100], [0, 0, 1, 1], [0, 0, 1, 1] },
    };

    /// <summary>
    /// On Android a panel whose anchors span the whole screen is shrunk to the safe area as
    /// fractions of the screen. For 1080 x 2340 with top 117 and bottom 78, the vertical anchors
    /// become 78 / 2340 = 0.0333 and (2340 - 117) / 2340 = 0.95. A strip anchored at half height
    /// keeps its anchors, and so do panels on the other two platforms even with an inset set.
    /// </summary>
    [Theory]
    [MemberData(nameof(SafeAreas))]
    public void Full_screen_panels_fit_the_safe_area_on_android(RuntimePlatform platform, int w, int h, int[] inset, float[] anchors, float[] expected)
    {
        // Platform, resolution and inset have to be in place before Open, because the expected
        // anchors are those the panel has after opening.
        Application.Platform = platform;
        Screen.SetResolution(w, h);
        Screen.MobileSafeInset = (inset[0], inset[1], inset[2], inset[3]);
        Template("Full", new Vector2(anchors[0], anchors[1]), new Vector2(anchors[2], anchors[3]));
        var rect = (RectTransform)Open("UI/Full").Transform;
        Assert.Equal(expected[0], rect.AnchorMin.X, 4);
        Assert.Equal(expected[1], rect.AnchorMin.Y, 4);
        Assert.Equal(expected[2], rect.AnchorMax.X, 4);
        Assert.Equal(expected[3], rect.AnchorMax.Y, 4);
    }

    /// <summary>
    /// An effect renderer's final order is the panel's depth plus its order in the template. On a
    /// panel at 100, orders 1 and 2 become 101 and 102, in front, and -1 becomes 99, behind.
    /// </summary>
    [Fact]
    public void Effects_stand_in_front_of_or_behind_their_panel_and_pooled_ones_are_reused_without_climbing()
    {
        Template("A");
        var b = Open("UI/A");
        Template("B");
        // The panel opened before this one takes depth 0 and pushes this one to 100, so that
        // adding the depth shows in the numbers.
        b = Open("UI/B"); // depth 100
        var spark = Template("spark", null, null, 1, 2);
        var shadow = Template("shadow", null, null, -1);
        // The last argument marks the effect as pooled; the call after it leaves it out, so that
        // effect is destroyed when collected.
        var fx = Panels.CreateEffect(b.Transform, spark, true)!;
        var behind = Panels.CreateEffect(b.Transform, shadow)!;
        Assert.Equal([101, 102], fx.GetComponentsInChildren<SpriteRenderer>().Select(r => r.SortingOrder));
        Assert.Equal(99, behind.GetComponentInChildren<SpriteRenderer>()!.SortingOrder);

        Panels.CollectEffect(fx);
        // Pooling the same object twice would let two later calls receive one instance.
        Panels.CollectEffect(fx); // twice: pooled once
        Assert.Equal(1, Panels.GetCacheCount());
        Assert.False(fx.ActiveSelf);
        Assert.Null(fx.Transform.Parent);
        var reused = Panels.CreateEffect(b.Transform, spark, true)!;
        Assert.Same(fx, reused);
        // The orders must be worked out from the template's values on reuse. Adding the depth to
        // the clone's current orders would give 201 and 202 here, and more with each reuse.
        Assert.Equal([101, 102], reused.GetComponentsInChildren<SpriteRenderer>().Select(r => r.SortingOrder));
        Assert.Equal(0, Panels.GetCacheCount());
        Assert.NotSame(fx, Panels.CreateEffect(b.Transform, spark, true)); // the pool is empty: a new clone

        Panels.CollectEffect(behind); // never pooled: destroyed
        Host.StepFrames(1);
        Assert.True(behind.IsDestroyed);

        Panels.CollectEffect(reused);
        // Destroys the clone while it sits in the pool, so the pool holds a dead entry that the
        // next CreateEffect has to pass over.
        EngineObject.DestroyImmediate(reused);
        Assert.NotSame(reused, Panels.CreateEffect(b.Transform, spark, true)); // the destroyed one is skipped
        // A destroyed parent and a null template both yield null rather than an exception.
        var gone = new GameObject("gone").Transform;
        EngineObject.DestroyImmediate(gone.GameObject);
        Assert.Null(Panels.CreateEffect(gone, spark, true));
        Assert.Null(Panels.CreateFish(b.Transform, null));
    }

    /// <summary>
    /// The fish and the particle created with true go to the pool, which makes two; the particle
    /// without the flag is destroyed. The child count is already zero with no frame stepped.
    /// </summary>
    [Fact]
    public void Collect_all_children_pools_the_pooled_and_destroys_the_rest()
    {
        var b = Open2();
        var spark = Template("spark", null, null, 1);
        Panels.CreateFish(b.Transform, spark);
        Panels.CreateParticle(b.Transform, spark, true);
        Panels.CreateParticle(b.Transform, spark);
        Panels.CollectAllChildren(b);
        Assert.Equal(0, b.Transform.ChildCount);
        Assert.Equal(2, Panels.GetCacheCount());
        Panels.ClearAllEffect();
        Assert.Equal(0, Panels.GetCacheCount());
    }

    private GameObject Open2()
    {
        Template("P");
        return Open("UI/P");
    }

    /// <summary>
    /// Guards against leaks between Lua and the host: a panel's handlers capture self, and self
    /// holds the panel and its button, so a handler that outlives its panel would keep those host
    /// objects held.
    /// </summary>
    [Fact]
    public void A_thousand_panel_cycles_leave_the_held_object_count_at_its_baseline()
    {
        var bag = Template("BagPanel");
        bag.AddComponent<LuaBehaviour>();
        UIFactory.CreateButton("ok", bag.Transform, new Vector2(100, 40), "ok", Color.White);
        UIFactory.CreateToggle("tog", bag.Transform, new Vector2(100, 40), "x");
        Lua.DoString("""
            ViewBase = { OnDestroy = function(self) if self then self.closed = true end end }
            function OpenBag()
                LuaHelper.GetPanelManager():CreatePanel('UI/BagPanel', function(go)
                    local lb = go:GetComponent(typeof(LuaBehaviour))
                    local btn = go.transform:Find('ok'):GetComponent(typeof(Button))
                    local tog = go.transform:Find('tog'):GetComponent(typeof(Toggle))
                    local self = { go = go, btn = btn, payload = string.rep('x', 512) }
                    lb:SetSelf(self)
                    lb:AddClick(btn, function() self.clicked = true end)
                    lb:AddPress(btn, function() self.pressed = true end, 1, -1)
                    lb:AddButtonClick(btn, function() return self.go end)
                    lb:AddToggleListen(tog, function(t, on) self.on = on end)
                    lb:AddPointDown(go, function() return self end)
                    current = go
                end, false, nil)
            end
            function CloseBag() LuaHelper.GetPanelManager():ClosePanel(current.transform) current = nil end
            """);
        // One open and one close, with a frame after each so that the panel is delivered before it
        // is closed and its destruction has run before the next open.
        void Cycle()
        {
            Lua.DoString("OpenBag()");
            Host.StepFrames(1);
            Lua.DoString("CloseBag()");
            Host.StepFrames(1);
        }
        // A first cycle runs before the baseline is taken, so anything created once on first use
        // is counted in it and not mistaken for a leak.
        Cycle();
        Lua.Collect();
        Lua.DrainReleasedReferences();
        var baseline = Lua.HeldObjectCount;
        var peak = 0;
        for (var i = 0; i < 1000; i++)
        {
            Cycle();
            peak = Math.Max(peak, Lua.HeldObjectCount);
        }
        // a cycle leaves about seven host objects to the scripts; the runtime's own incremental
        // collection frees them along the way (about 1,700 above the baseline at the peak), without a
        // forced full collection per panel
        Assert.InRange(peak, baseline, baseline + 3500);
        // After full collection the count must equal the baseline exactly; even one object kept
        // per cycle would show up as 1000 here.
        Lua.Collect();
        Lua.DrainReleasedReferences();
        Lua.Collect();
        Assert.Equal(baseline, Lua.HeldObjectCount);
        Assert.Equal(0, Panels.Parent!.ChildCount);
    }
}
