/*
 * Checks LuaBehaviour, the component through which Lua scripts bind functions to UI controls,
 * pointer events and animation events. Tests run Lua snippets that build a canvas, a control and a
 * LuaBehaviour on a separate panel object, then move a synthetic pointer or invoke control events,
 * and read Lua globals back through Eval. Time advances only through Host.StepFrames at 0.05 s a
 * frame, so hold times are frame counts. Further tests cover rebinding, handler order, release of
 * held Lua functions on destruction, and binding from inside a callback.
 */
using System.Numerics;
using System.Text;
using Zorvane.Engine;
using Zorvane.Engine.Kinet;
using Zorvane.Engine.Rendering;
using Zorvane.Engine.UI;
using Zorvane.Engine.UI.Events;
using Zorvane.Host.Tests.ScriptHost;
using Zorvane.Host.UI;
using Zorvane.Lua;

namespace Zorvane.Host.Tests.UI;

/// <summary>A rich-text stand-in: any component offering link clicks.</summary>
public sealed class LinkText : Behaviour, IHrefClickSource
{
    /// <summary>
    /// Created with the component, so a test can invoke it directly in place of a real click on a
    /// link.
    /// </summary>
    public HrefClickEvent OnHrefClick { get; } = new();
}

public sealed class LuaBehaviourTests : ScriptHostTestBase
{
    private readonly SyntheticInput input = new();

    /// <summary>
    /// At 0.05 s a frame, a hold of 1 s is 20 frames. The hold lengths and repeat counts in Presses
    /// depend on this step.
    /// </summary>
    public LuaBehaviourTests()
    {
        Screen.SetResolution(1280, 720);
        Input.Source = input;
        Host.FrameSeconds = 0.05;
    }

    /// <summary>
    /// Read from the manager on each use; the null-forgiving mark means a Lua state must exist by
    /// then.
    /// </summary>
    private LuaState Lua => Manager.lua!;

    public override void Dispose()
    {
        Input.Source = null;
        base.Dispose();
    }

    /// <summary>
    /// The button is 200 x 100 around the screen centre, so it spans x 540 to 740 and y 310 to 410
    /// at 1280 x 720.
    /// </summary>
    private static readonly Vector2 OnButton = new(640, 360);
    private static readonly Vector2 InsideButton = new(680, 380);
    private static readonly Vector2 OffButton = new(100, 100);

    /// <summary>
    /// Leaves the Lua globals canvas, btn, lb, clicks and presses for the tests. Both a click and a
    /// press function are bound to the one button, so lb holds two functions. The LuaBehaviour sits
    /// on its own object, not on the canvas, so it can be destroyed while the button lives on.
    /// </summary>
    private void BuildButton(float begin, float interval, bool interactable = true)
    {
        // Two dollar signs make double braces the interpolation, so single braces stay Lua. The
        // numbers are formatted with the invariant culture because a decimal comma, as in 0,22,
        // would reach Lua as two arguments.
        Lua.DoString($$"""
            canvas = UIFactory.CreateCanvas('Canvas')
            btn = UIFactory.CreateButton('b', canvas.transform, Vector2.New(200, 100), 'ok', Color.white, Vector2.New(0, 0))
            btn.interactable = {{(interactable ? "true" : "false")}}
            local go = GameObject.New('panel')
            lb = go:AddComponent(typeof(LuaBehaviour))
            clicks, presses = 0, 0
            lb:AddClick(btn, function(b) assert(b == btn) clicks = clicks + 1 end)
            lb:AddPress(btn, function(b) assert(b == btn) presses = presses + 1 end, {{begin.ToString(System.Globalization.CultureInfo.InvariantCulture)}}, {{interval.ToString(System.Globalization.CultureInfo.InvariantCulture)}})
            """);
        Host.StepFrames(1);
    }

    // hold seconds, where the pointer goes while held (null: stays), press begin, interval, interactable, clicks, presses
    public static TheoryData<float, float[]?, float, float, bool, long, long> Presses => new()
    {
        { 0.1f, null, 1f, -1f, true, 1, 0 },            // a tap is a click, on release
        { 0.9f, null, 1f, -1f, true, 1, 0 },            // shorter than the begin interval
        { 1.2f, null, 1f, -1f, true, 0, 1 },            // the press fires once; no click after it
        { 3f, null, 1f, -1f, true, 0, 1 },              // still once with a negative interval
        { 2.4f, null, 0.98f, 0.22f, true, 0, 6 },       // repeats every 0.25 s (more than 0.22 apart): 1.0 … 2.25
        { 0.3f, [680, 380], 1f, -1f, true, 1, 0 },      // moving inside the button keeps the click
        { 0.3f, [100, 100], 1f, -1f, true, 0, 0 },      // sliding off: neither
        { 1.5f, [100, 100], 1f, -1f, true, 0, 0 },      // sliding off before the press time: no press either
        { 0.1f, null, 1f, -1f, false, 0, 0 },           // not interactable: no hold, no click
    };

    /// <summary>
    /// Plays each row of Presses: press, optionally move after one frame, hold for the rest,
    /// release. In the repeating row, 0.98 and 0.22 lie between multiples of the 0.05 s frame, so
    /// the six presses don't hinge on float rounding.
    /// </summary>
    [Theory]
    [MemberData(nameof(Presses))]
    public void Click_against_long_press(float hold, float[]? moveTo, float begin, float interval, bool interactable, long clicks, long presses)
    {
        BuildButton(begin, interval, interactable);
        input.MoveMouse(OnButton.X, OnButton.Y);
        Host.StepFrames(1);
        input.PressButton();
        // Rounded because a float quotient may land just under a whole number, and a plain cast
        // would then lose a frame.
        var frames = (int)MathF.Round(hold / 0.05f);
        Host.StepFrames(1);
        if (moveTo is not null)
        {
            input.MoveMouse(moveTo[0], moveTo[1]);
            Host.StepFrames(1);
            // The move has used one held frame. For a hold of 0.3 s the split is 1 + 1 + 4 = 6
            // frames. A row with a move needs at least 0.1 s, or the remaining count turns
            // negative.
            frames--;
        }
        Host.StepFrames(frames - 1);
        input.ReleaseButton();
        Host.StepFrames(2);
        Assert.Equal(clicks, Eval("clicks"));
        Assert.Equal(presses, Eval("presses"));
    }

    /// <summary>
    /// The rebound click adds 10 where the first added 1, so a total of 10 shows that only the
    /// second function ran; 11 would mean both did. The held count stays at 2, one click and one
    /// press, so the replaced function was let go.
    /// </summary>
    [Fact]
    public void Binding_twice_keeps_one_record_uses_the_second_function_and_releases_the_first()
    {
        BuildButton(1f, -1f);
        Lua.DoString("lb:AddClick(btn, function() clicks = clicks + 10 end)");
        var lb = EngineObject.FindObjectOfType<LuaBehaviour>()!;
        Assert.Single(lb.LongPresses);
        Tap(OnButton);
        Assert.Equal(10L, Eval("clicks"));
        Assert.Equal(2, lb.HeldFunctionCount);
    }

    /// <summary>
    /// Order of binding matters. AddPointDown after AddClick takes over the down slot, so the hold
    /// that a click depends on never begins. In the reverse order the click binding is added behind
    /// the down function and both run.
    /// </summary>
    [Fact]
    public void Point_down_replaces_the_down_slot_and_a_later_click_binding_adds_after_it()
    {
        Lua.DoString("""
            canvas = UIFactory.CreateCanvas('Canvas')
            btn = UIFactory.CreateButton('b', canvas.transform, Vector2.New(200, 100), 'ok', Color.white, Vector2.New(0, 0))
            lb = GameObject.New('panel'):AddComponent(typeof(LuaBehaviour))
            clicks, downs = 0, {}
            lb:AddClick(btn, function() clicks = clicks + 1 end)
            lb:AddPointDown(btn.gameObject, function(p) downs[#downs + 1] = p end)
            """);
        Host.StepFrames(1);
        Tap(OnButton);
        Assert.Equal(0L, Eval("clicks")); // the hold never started
        Assert.Equal(1L, Eval("#downs"));
        Assert.Equal(640.0, (double)Eval("downs[1].x")!, 3);

        Lua.DoString("btn2 = UIFactory.CreateButton('b2', canvas.transform, Vector2.New(100, 50), 'ok', Color.white, Vector2.New(-400, 0))");
        Lua.DoString("lb:AddPointDown(btn2.gameObject, function(p) downs[#downs + 1] = p end) lb:AddClick(btn2, function() clicks = clicks + 1 end)");
        Host.StepFrames(1);
        // btn2 is placed 400 left of the centre, so its middle is at x = 640 - 400 = 240.
        Tap(new Vector2(240, 360));
        Assert.Equal(1L, Eval("clicks"));
        Assert.Equal(2L, Eval("#downs"));
    }

    /// <summary>
    /// Holds the button for a single frame of 0.05 s, well below the 1 s begin interval used with
    /// it, so it counts as a click and not as a press.
    /// </summary>
    private void Tap(Vector2 at)
    {
        input.MoveMouse(at.X, at.Y);
        Host.StepFrames(1);
        input.PressButton();
        Host.StepFrames(1);
        input.ReleaseButton();
        Host.StepFrames(1);
    }

    /// <summary>
    /// The smallest skeleton that can raise an event: one bone and a one-second animation that
    /// fires "hit" with the integer 3 at 0.1 s.
    /// </summary>
    private const string Skeleton = """
        { "bones": [ { "name": "root" } ], "events": [ { "name": "hit" } ],
          "animations": { "idle": { "duration": 1, "events": [ { "time": 0.1, "name": "hit", "int": 3 } ] } } }
        """;

    /// <summary>
    /// Binds a recording function to each kind of control, triggers them and compares the
    /// arguments. The script part fires what Lua can reach; pointer and link events are then raised
    /// from C#.
    /// </summary>
    [Fact]
    public void Control_bindings_call_the_script_with_the_documented_values()
    {
        var skeletonHolder = new GameObject("hero");
        var animator = skeletonHolder.AddComponent<KinetAnimator>();
        animator.SkeletonData = KinetSkeletonData.Parse(Encoding.UTF8.GetBytes(Skeleton));
        var link = new GameObject("chat").AddComponent<LinkText>();
        Lua.SetGlobal("link", link);
        // record packs its arguments with table.pack, whose n lets the cases check how many were
        // passed; a later call under the same name overwrites the earlier one. The listener that
        // sets got.template is added before AddToggleListen, to show that binding drops listeners
        // already on the toggle.
        Lua.DoString("""
            canvas = UIFactory.CreateCanvas('Canvas')
            local t = canvas.transform
            got = {}
            local function record(name) return function(...) got[name] = table.pack(...) end end
            btn = UIFactory.CreateButton('b', t, Vector2.New(100, 40), 'ok', Color.white, Vector2.New(-500, 300))
            tog = UIFactory.CreateToggle('t', t, Vector2.New(100, 40), 'on', Vector2.New(-300, 300))
            field = UIFactory.CreateInputField('i', t, Vector2.New(200, 40), 'name', Vector2.New(0, 300))
            slider = UIFactory.CreateSlider('s', t, Vector2.New(200, 30), Color.gray, Color.white, Vector2.New(300, 300))
            drop = UIFactory.CreateDropdown('d', t, Vector2.New(200, 40), Vector2.New(0, 0))
            scroll = UIFactory.CreateScrollView('v', t, Vector2.New(200, 200), Color.gray, Vector2.New(300, -200))
            hero = GameObject.Find('hero'):GetComponent(typeof(KinetAnimator))
            tog.onValueChanged:AddListener(function() got.template = true end)
            lb = GameObject.New('panel'):AddComponent(typeof(LuaBehaviour))
            lb:AddButtonClick(btn, record('button'))
            lb:AddToggleListen(tog, record('toggle'))
            lb:InputAddValueListen(field, record('input'))
            lb:InputAddFinishListen(field, record('finish'))
            lb:InputAddClick(field, record('inputClick'))
            lb:SliderAddValueListen(slider, record('slider'))
            lb:DropDownAddOption(drop, { 'easy', 'hard' })
            lb:DropDownAddListen(drop, record('drop'))
            lb:AddScrollRectValueChange(scroll, record('scroll'))
            lb:InlineTextAddHrefClick(link, record('href'))
            lb:AddPointMove(btn.gameObject, record('move'))
            lb:AddPointEnter(btn.gameObject, record('enter'))
            lb:AddPointExit(btn.gameObject, record('exit'))
            lb:AddPointUp(btn.gameObject, record('up'))
            entry = hero.animationState:SetAnimation(0, 'idle', false)
            lb:AddKinetEvent(entry, 1, record('start'))
            lb:AddKinetEvent(entry, 3, record('never'))
            lb:AddKinetFrameEvent(hero, 'hit', record('user'))

            btn.onClick:Invoke()
            tog.isOn = not tog.isOn
            field.text = 'abc'
            field.onEndEdit:Invoke('abc')
            slider.value = 0.5
            drop.value = 1
            scroll.onValueChanged:Invoke(Vector2.New(0, 0.5))
            """);
        link.OnHrefClick.Invoke(new HrefClick("item:42", 7));
        var btn = GameObject.Find("b")!;
        // The two coordinates differ so that the "move" case can check both through one sum, 12 +
        // 34 = 46.
        var data = new PointerEventData(null) { Position = new Vector2(12, 34) };
        // The handler comes from the AddPoint bindings made in the script, so it can only be
        // fetched after that has run. Calling it directly needs no pointer position or raycast.
        var handler = btn.GetComponent<ButtonHandler>()!;
        handler.OnDrag(data);
        handler.OnPointerEnter(data);
        handler.OnPointerExit(data);
        handler.OnPointerUp(data);
        // The click on the input field arrives through an EventTrigger, not through ButtonHandler
        // as for the button.
        GameObject.Find("i")!.GetComponent<EventTrigger>()!.OnPointerClick(data);
        Host.StepFrames(3); // the animation starts and passes its event at 0.1 s

        (string Binding, string Expr, object? Expected)[] cases =
        [
            ("button", "got.button.n == 1 and got.button[1] == btn", true),
            ("toggle", "got.toggle[1] == tog and got.toggle[2] == tog.isOn", true),
            ("template listener dropped", "got.template == nil", true),
            ("input", "got.input[1] == field and got.input[2]", "abc"),
            ("finish", "got.finish[1] == field and got.finish[2]", "abc"),
            ("input click", "got.inputClick.n == 1 and got.inputClick[1] == field", true),
            ("slider", "got.slider.n == 1 and got.slider[1]", 0.5),
            ("drop-down", "math.type(got.drop[1]) == 'integer' and got.drop[1]", 1L),
            ("drop-down options", "drop.options.Count", 2L),
            ("scroll", "got.scroll.n == 1 and got.scroll[1] == scroll", true),
            ("link", "got.href[1] == link and got.href[2] .. '#' .. got.href[3]", "item:42#7"),
            ("move", "got.move[1].x + got.move[1].y", 46.0),
            ("enter, exit, up", "got.enter ~= nil and got.exit ~= nil and got.up ~= nil", true),
            ("track entry start", "got.start.n == 1 and got.start[1] == entry", true),
            ("entry event 3 binds nothing", "got.never == nil", true),
            ("user event", "got.user[1] == entry and got.user[2].name .. got.user[2].int", "hit3"),
            ("audio sources", "btn:GetComponent(typeof(AudioSource)).playOnAwake or tog:GetComponent(typeof(AudioSource)).playOnAwake", false),
        ];
        // Equals on boxed values compares the type as well, so a Lua integer has to match a long
        // and a Lua float a double. Many expressions join an identity check to the value with
        // "and"; if the identity fails, the result is false and the row fails too.
        foreach (var (binding, expr, expected) in cases)
        {
            var actual = Eval(expr);
            Assert.True(Equals(expected, actual), $"{binding}: expected {expected}, got {actual ?? "nil"}");
        }
    }

    /// <summary>
    /// After destruction lb must hold no functions, and ViewBase.OnDestroy must receive the very
    /// table given to SetSelf. The C# reference stays readable, which allows the count to be
    /// checked afterwards.
    /// </summary>
    [Fact]
    public void Destruction_releases_the_functions_and_tells_the_scripts()
    {
        BuildButton(1f, -1f);
        Lua.DoString("""
            destroyed = {}
            ViewBase = { OnDestroy = function(self) destroyed[#destroyed + 1] = self end }
            me = { name = 'shop' }
            lb:SetSelf(me)
            """);
        var lb = EngineObject.FindObjectOfType<LuaBehaviour>()!;
        Assert.Equal(2, lb.HeldFunctionCount);
        // The destruction is given a frame to take effect before anything is checked.
        EngineObject.Destroy(lb.GameObject);
        Host.StepFrames(1);
        Assert.Equal(0, lb.HeldFunctionCount);
        Assert.Equal(true, Eval("destroyed[1] == me"));
        Tap(OnButton); // the button outlives the panel here: its old handlers call nothing
        Assert.Equal(0L, Eval("clicks"));
    }

    /// <summary>
    /// The press callback binds three more buttons while presses are being processed, so the set of
    /// records grows during the walk over it. One press and an empty error log show that this
    /// disturbs nothing.
    /// </summary>
    [Fact]
    public void A_press_call_back_that_binds_another_button_runs_over_a_snapshot()
    {
        BuildButton(0.1f, -1f);
        // Binding btn again replaces the press function from BuildButton. The new buttons sit near
        // the lower left, far from the pointer, so they take no part in the hold.
        Lua.DoString("""
            lb:AddPress(btn, function()
                presses = presses + 1
                for i = 1, 3 do
                    local b = UIFactory.CreateButton('x' .. i, canvas.transform, Vector2.New(10, 10), '', Color.white, Vector2.New(-600 + i * 20, -300))
                    lb:AddPress(b, function() end, 1, -1)
                end
            end, 0.1, -1)
            """);
        input.MoveMouse(OnButton.X, OnButton.Y);
        Host.StepFrames(1);
        input.PressButton();
        // Six frames are 0.3 s, which passes the 0.1 s begin time and leaves several more frames
        // for a wrong second press to show up.
        Host.StepFrames(6);
        input.ReleaseButton();
        Host.StepFrames(1);
        Assert.Equal(1L, Eval("presses"));
        Assert.Empty(Lines(LogType.Error));
    }
}
