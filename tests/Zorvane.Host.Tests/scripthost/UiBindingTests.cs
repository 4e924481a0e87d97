/*
 * Drives UI controls, input and audio through the Lua bindings and checks what the scripts see.
 * The UI tests call Build to create the Panel controls and lay them out, find screen points with
 * PointOf, and use Click to send synthetic mouse input through the event system. Script listeners
 * record what they receive in Lua globals, which the tests read back with Eval. Input is sampled
 * per frame, so each change made on the shared input object takes effect only after
 * Host.StepFrames.
 */
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.Rendering;
using Zorvane.Engine.UI;
using Zorvane.Lua;

namespace Zorvane.Host.Tests.ScriptHost;

/// <summary>Panels, input and audio as the scripts drive them, with clicks synthesized through the event system.</summary>
public sealed class UiBindingTests : ScriptHostTestBase
{
    private readonly SyntheticInput input = new();

    /// <summary>
    /// The fixed resolution makes screen coordinates repeatable, since some tests use literal
    /// pixels such as (640, 600).
    /// </summary>
    public UiBindingTests()
    {
        Screen.SetResolution(1280, 720);
        Input.Source = input;
    }

    private LuaState Lua => Manager.lua!;

    public override void Dispose()
    {
        // The input source is static, so it is cleared here to keep this test's object from
        // feeding later ones.
        Input.Source = null;
        base.Dispose();
    }

    /// <summary>A canvas with a background image, a Chinese label, a button and a slider, built the two ways scripts do.</summary>
    private const string Panel = """
        canvas = UIFactory.CreateCanvas('Canvas')
        local bgGo = GameObject.New('bg', typeof(RectTransform))
        bgGo.transform:SetParent(canvas.transform, false)
        bg = bgGo:AddComponent(typeof(Image))
        bg.color = Color.New(0.2, 0.2, 0.2, 1)
        bg.raycastTarget = false
        local rt = bg.rectTransform
        rt.anchorMin = Vector2.New(0, 0)
        rt.anchorMax = Vector2.New(1, 1)
        rt.offsetMin = Vector2.New(10, 10)
        rt.offsetMax = Vector2.New(-10, -10)

        local labelGo = GameObject.New('label', typeof(RectTransform))
        labelGo.transform:SetParent(bg.transform, false)
        label = labelGo:AddComponent(typeof(Text))
        label.text = '开始游戏'
        label.fontSize = 30
        label.rectTransform.sizeDelta = Vector2.New(300, 50)
        label.rectTransform.anchoredPosition = Vector2.New(0, 200)

        button = UIFactory.CreateButton('start', bg.transform, Vector2.New(200, 60), '确定', Color.white, Vector2.New(-300, 0))
        slider = UIFactory.CreateSlider('volume', bg.transform, Vector2.New(400, 30), Color.gray, Color.white, Vector2.New(200, 0))

        clicks = {}
        onStart = function() clicks[#clicks + 1] = Time.frameCount end
        button.onClick:AddListener(onStart)
        values = {}
        onVolume = function(v) values[#values + 1] = v end
        slider.onValueChanged:AddListener(onVolume)
        """;

    private void Build()
    {
        Lua.DoString(Panel, "panel");
        Host.StepFrames(1); // lays the canvas out
    }

    /// <summary>
    /// Move, press and release each get a frame of their own. If they were merged into one step,
    /// the event system would not see the button go down and up as separate changes.
    /// </summary>
    private void Click(Vector2 at)
    {
        input.MoveMouse(at.X, at.Y);
        Host.StepFrames(1);
        input.PressButton();
        Host.StepFrames(1);
        input.ReleaseButton();
        Host.StepFrames(1);
    }

    /// <summary>A point inside the control, as a fraction of its box on the screen, read through the script binding.</summary>
    private Vector2 PointOf(string control, float fx = 0.5f, float fy = 0.5f)
    {
        // c[0] and c[2] are opposite corners, which is enough to interpolate: with fx = 0.75 on a
        // box from x = 100 to 500 the point lies at 400. The casts to double rely on coordinates
        // arriving as Lua floats, because an integer would be boxed as long and fail to unbox.
        var r = Lua.DoString($"local c = {control}.transform:GetWorldCorners() return c[0].x, c[0].y, c[2].x, c[2].y");
        double x0 = (double)r[0]!, y0 = (double)r[1]!, x1 = (double)r[2]!, y1 = (double)r[3]!;
        return new Vector2((float)(x0 + (x1 - x0) * fx), (float)(y0 + (y1 - y0) * fy));
    }

    [Fact]
    public void AClickOnTheButtonCallsTheScriptUntilTheListenerIsRemoved()
    {
        Build();
        var button = PointOf("button");

        Click(button);
        Click(PointOf("label")); // not a button: nothing
        // Only the first of the two clicks counts. The label is 200 units above the button's
        // height and has no listener.
        Assert.Equal(1L, Eval("#clicks"));

        // RemoveListener gets the same global function that was added, which is why Panel keeps it
        // in onStart and does not pass an anonymous one.
        Lua.DoString("button.onClick:RemoveListener(onStart)");
        Click(button);
        Assert.Equal(1L, Eval("#clicks"));
        Assert.Equal(0L, Eval("button.onClick.listenerCount"));

        // The host property TextValue and the script name text must refer to the same string,
        // non-ASCII characters included.
        var label = GameObject.Find("label")!.GetComponent<Zorvane.Engine.UI.Text>()!;
        Assert.Equal("开始游戏", label.TextValue);
        Assert.Equal("开始游戏", Eval("label.text"));
        // The bound is twice the font size of 30, low enough for four characters to pass without
        // depending on exact glyph widths.
        Assert.Equal(true, Eval("label.preferredWidth > 60"));
    }

    [Fact]
    public void SliderChangesReachTheScriptAsNumbers()
    {
        Build();

        // A click three quarters along the control should set a value near 0.75. The check below
        // accepts 0.7 to 0.8 instead of one exact position.
        Click(PointOf("slider", 0.75f));
        Lua.DoString("slider.value = 0.25");
        // The listener is removed before the last assignment, so 0.9 is not recorded and exactly
        // two values remain.
        Lua.DoString("slider.onValueChanged:RemoveListener(onVolume) slider.value = 0.9");

        Assert.Equal(2L, Eval("#values"));
        Assert.Equal("number", Eval("type(values[1])"));
        Assert.InRange((double)Eval("values[1]")!, 0.7, 0.8);
        Assert.Equal(0.25, (double)Eval("values[2]")!, 5);
    }

    [Fact]
    public void AFailingScriptListenerIsLoggedAndTheOthersStillRun()
    {
        Build();
        // With onVolume from Panel there are three listeners, the middle one failing. Ten changes
        // give 10 errors and 2 × 10 = 20 values, the last being -1.0 from the listener registered
        // after the failing one.
        Lua.DoString("""
            slider.onValueChanged:AddListener(function(v) error('volume broke at ' .. v) end)
            slider.onValueChanged:AddListener(function(v) values[#values + 1] = -v end)
            for i = 1, 10 do slider.value = i / 10 end
            ok, err = pcall(function() slider.onValueChanged:AddListener(nil) end)
            """);

        Assert.Equal(20L, Eval("#values"));
        Assert.Equal(-1.0, (double)Eval("values[20]")!, 5);
        Assert.Equal(10, Lines(LogType.Error).Count(l => l.Contains("volume broke at")));
        // A nil listener is refused when it is added, where the script can catch the error, and
        // not later when the event fires.
        Assert.Equal(false, Eval("ok"));
        Assert.Contains("call", (string)Eval("err")!);
    }

    [Fact]
    public void ControlEventsOfEveryKindCallScriptFunctions()
    {
        Build();
        // Panel turned off raycastTarget on the background, so it has to be switched back on for
        // the pointer event to reach the trigger. The dropdown takes options both from a Lua table
        // and through its host list.
        Lua.DoString("""
            got = {}
            toggle = UIFactory.CreateToggle('sound', bg.transform, Vector2.New(40, 40), '音效', Vector2.New(0, -200))
            toggle.onValueChanged:AddListener(function(on) got.toggle = on end)
            field = UIFactory.CreateInputField('name', bg.transform, Vector2.New(200, 40), '名字', Vector2.New(300, -200))
            field.onValueChanged:AddListener(function(s) got.field = s end)
            field.text = '玩家一'
            drop = UIFactory.CreateDropdown('mode', bg.transform, Vector2.New(200, 40), Vector2.New(-300, -200))
            drop:AddOptions({ '简单', '困难' })
            drop.options:Add(Dropdown.OptionData.New('地狱'))
            drop.onValueChanged:AddListener(function(i) got.drop = i end)
            drop.value = 1
            local trigger = bg.gameObject:AddComponent(typeof(EventTrigger))
            local entry = EventTrigger.Entry.New()
            entry.eventID = EventTriggerType.PointerDown
            entry.callback:AddListener(function(data) got.down = data.position end)
            trigger.triggers:Add(entry)
            bg.raycastTarget = true
            """);
        // The new controls need a frame of layout before PointOf can read their corners.
        Host.StepFrames(1);
        // The starting state is read instead of assumed, so the check is that one click flips it.
        var wasOn = (bool)Eval("toggle.isOn")!;

        Click(PointOf("toggle"));
        Click(new Vector2(640, 600)); // the background, above the label, on the line of the slider's empty fill

        Assert.Equal(!wasOn, Eval("got.toggle"));
        Assert.Equal("玩家一", Eval("got.field"));
        // Dropdown indices start at 0, so value 1 selects the second option, '困难'. Two options
        // from the table and one added to the list make three.
        Assert.Equal(1L, Eval("got.drop"));
        Assert.Equal("困难", Eval("drop.captionText.text"));
        Assert.Equal(3L, Eval("drop.options.Count"));
        // The event data carries the same screen coordinates that were given to MoveMouse.
        Assert.Equal(new object?[] { 640.0, 600.0 }, Lua.DoString("return got.down.x, got.down.y"));
    }

    [Fact]
    public void InputAndScreenFactsAreReadable()
    {
        // All three changes are made before a single step, so the Down queries and the Began phase
        // hold in the very frame the test reads.
        input.MoveMouse(100, 200);
        input.PressButton();
        input.HoldKey(KeyCode.A);
        Host.StepFrames(1);

        // A held left button stands for a touch as well.
        Assert.Equal(new object?[] { 100.0, 200.0, true, true, false, true, true, false, 1L, 100.0, true, 1280L, 720L },
            Lua.DoString("""
                local p = Input.mousePosition
                return p.x, p.y, Input.GetMouseButton(0), Input.GetMouseButtonDown(0), Input.GetMouseButtonUp(0),
                       Input.GetKey(KeyCode.A), Input.GetKeyDown(KeyCode.A), Input.GetKey(KeyCode.W),
                       Input.touchCount, Input.GetTouch(0).position.x, Input.GetTouch(0).phase == TouchPhase.Began,
                       Screen.width, Screen.height
                """));

        // After the release the touch remains for one frame with the phase Ended. The touch count
        // reaches 0 only after the next step.
        input.ReleaseButton();
        input.ReleaseKey(KeyCode.A);
        Host.StepFrames(1);
        Assert.Equal(new object?[] { false, true, false, true, 0.0, true },
            Lua.DoString("""
                return Input.GetMouseButton(0), Input.GetMouseButtonUp(0), Input.GetKey(KeyCode.A), Input.GetKeyUp(KeyCode.A),
                       Input.GetAxis('Horizontal'), Input.GetTouch(0).phase == TouchPhase.Ended
                """));

        Host.StepFrames(1);
        Assert.Equal(0L, Eval("Input.touchCount"));
        // Asking for a touch that does not exist raises an error. select(2, ...) skips the false
        // from pcall and returns the message.
        Assert.Contains("no touch", (string)Lua.DoString("return select(2, pcall(Input.GetTouch, 0))")[0]!);
    }

    [Fact]
    public void AnAudioSourcePlaysAClipSilently()
    {
        // playOnAwake is turned off so that playback starts with the explicit Play call. The clip
        // lasts half a second and is silent.
        Lua.DoString("""
            local go = GameObject.New('music')
            music = go:AddComponent(typeof(AudioSource))
            music.playOnAwake = false
            music.clip = AudioClip.Silence('bgm', 0.5)
            music:Play()
            """);
        Assert.Equal(new object?[] { true, 0.5, "bgm" }, Lua.DoString("return music.isPlaying, music.clip.length, music.clip.name"));

        // Sixty frames are enough to run past the end of the half-second clip, after which
        // isPlaying must turn false by itself.
        Host.StepFrames(60);
        Assert.Equal(false, Eval("music.isPlaying"));
        // A looping source has no end of its own, so only Stop can make isPlaying false here.
        Lua.DoString("music.loop = true music:Play() music:Stop()");
        Assert.Equal(false, Eval("music.isPlaying"));
    }

    /// <summary>
    /// Expected values are boxed, so their type matters as well as their size: enum members and
    /// integer properties arrive as long (1L, 0L), and floating-point properties as double (8.0,
    /// 1.0). Several rows pass nil as the parent, which shows that controls can be created without
    /// a canvas.
    /// </summary>
    [Theory]
    [InlineData("Image.ImageType.Sliced", 1L)]
    [InlineData("KeyCode.Space ~= nil and TouchPhase.Began == 0", true)]
    [InlineData("RenderMode.ScreenSpaceOverlay", 0L)]
    [InlineData("UIFactory.CreateText('t', nil, Vector2.New(10, 10), 'x').text", "x")]
    [InlineData("type(UIFactory.CreateInputField('f', nil, Vector2.New(10, 10), 'p').text)", "string")]
    [InlineData("UIFactory.CreateCanvas('c', Vector2.New(1280, 720)):GetComponent(typeof(CanvasScaler)).uiScaleMode == ScaleMode.ScaleWithScreenSize", true)]
    [InlineData("UIFactory.CreateButton('b', nil, Vector2.New(10, 10), 'ok', Color.white):GetComponentInChildren(typeof(Text)).text", "ok")]
    [InlineData("GameObject.New('g'):AddComponent(typeof(CanvasGroup)).alpha", 1.0)]
    [InlineData("GameObject.New('g'):AddComponent(typeof(LayoutElement)).preferredWidth", -1.0)]
    [InlineData("GameObject.New('g'):AddComponent(typeof(VerticalLayoutGroup)).padding.left", 0L)]
    [InlineData("Sprite.FromTexture(Texture2D.New(8, 4)).rect.width", 8.0)]
    [InlineData("Material.New('Sprites/Default').shaderName", "Sprites/Default")]
    [InlineData("Font.default:HasCharacter(string.byte('A'))", true)]
    [InlineData("(function() local l = GameObject.New('l'):AddComponent(typeof(LineRenderer)) l.positionCount = 2 l:SetPosition(1, Vector3.New(1, 2, 3)) return l:GetPosition(1).y end)()", 2.0)]
    [InlineData("GameObject.New('s'):AddComponent(typeof(SpriteRenderer)).color.a", 1.0)]
    [InlineData("Touch.New(3, Vector2.New(1, 2), Vector2.zero, TouchPhase.Moved).fingerId", 3L)]
    [InlineData("EventSystem.current == nil", true)]
    public void EngineKindsReadByTheirScriptNames(string expression, object expected) => Assert.Equal(expected, Eval(expression));
}
