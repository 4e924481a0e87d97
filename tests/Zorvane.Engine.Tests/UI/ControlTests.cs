/*
 * Drives the UI controls through simulated pointer, keyboard and clipboard input and checks their
 * values, events and appearance. Each test builds a control with UIFactory under the UiHost root,
 * steps once so that layout exists, then queues input and steps again for it to take effect.
 * Rectangles and click points are in screen units with Y pointing up, and a control made without a
 * position sits at (640, 360). Listeners append to lists, so the tests check the order and number
 * of events as well as the final state.
 */
using System.Numerics;
using Zorvane.Engine.Rendering;
using Zorvane.Engine.UI;
using Zorvane.Engine.UI.Events;

namespace Zorvane.Engine.Tests.UI;

public sealed class ControlTests : IDisposable
{
    private readonly UiHost ui = new();

    public void Dispose() => ui.Dispose();

    [Fact]
    public void Button_tints_its_graphic_while_pressed_and_clicks_on_release()
    {
        var button = UIFactory.CreateButton("b", ui.Root, new Vector2(200, 80), "OK", Color.White);
        var c = button.Colors;
        // With no fade the tint reaches its target within the step, so the exact colour
        // comparisons hold. Colors is read, changed and assigned back as a whole.
        c.FadeDuration = 0;
        button.Colors = c;
        int clicks = 0;
        // Kept in a variable because removal needs the same delegate that was added.
        Action listener = () => clicks++;
        button.OnClick.AddListener(listener);
        ui.Step();
        var at = UiHost.Centre(button);
        ui.MoveTo(at);
        Assert.Equal(c.HighlightedColor, button.TargetGraphic!.TintColor);
        ui.Input.PressButton(); ui.Step();
        Assert.Equal(c.PressedColor, button.TargetGraphic.TintColor);
        // The draw list carries the tinted colour too.
        var quad = ui.Host.Backend.DrawList.Items.ToArray().First(q => q.Texture is null && q.GlyphPage is null && q.P0.X == at.X - 100);
        // The quad was picked as the one with no texture or glyph page whose left edge lies 100
        // left of the centre, half the button's width of 200.
        Assert.Equal((Color32)c.PressedColor, quad.Color);
        ui.Input.ReleaseButton(); ui.Step();
        Assert.Equal(1, clicks);
        button.OnClick.RemoveListener(listener);
        ui.Click(at);
        Assert.Equal(1, clicks);
        button.OnClick.AddListener(listener);
        button.OnClick.AddListener(listener);
        // Clears both registrations of the same listener, so the click that follows leaves the
        // count at 1.
        button.OnClick.RemoveAllListeners();
        ui.Click(at);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_others_still_run()
    {
        var button = UIFactory.CreateButton("b", ui.Root, new Vector2(200, 80), "OK", Color.White);
        int ran = 0;
        // The throwing listener is added first, so the second one runs only if the exception does
        // not end the loop.
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => ran++);
        var errors = new List<string>();
        void OnLog(LogType t, string m) { if (t == LogType.Error) errors.Add(m); }
        // The event is static and outlives the test, hence the removal in finally.
        Debug.MessageLogged += OnLog;
        try { ui.Click(UiHost.Centre(button)); }
        finally { Debug.MessageLogged -= OnLog; }
        Assert.Equal(1, ran);
        Assert.Contains(errors, e => e.Contains("boom"));
    }

    [Fact]
    public void Toggle_group_keeps_one_on_and_reports_changes()
    {
        var group = UIFactory.CreateRect("g", ui.Root, new Vector2(10, 10)).GameObject.AddComponent<ToggleGroup>();
        var toggles = Enumerable.Range(0, 3).Select(i =>
        {
            var t = UIFactory.CreateToggle("t" + i, ui.Root, new Vector2(200, 40), "opt", new Vector2(0, -100 + i * 60));
            // Switched off before joining the group, and before listeners are attached, so the log
            // starts empty with none on.
            t.IsOn = false;
            t.Group = group;
            return t;
        }).ToArray();
        var log = new List<string>();
        // k copies i for each pass; the lambdas would otherwise share the one loop variable and
        // report 3.
        for (int i = 0; i < 3; i++) { int k = i; toggles[i].OnValueChanged.AddListener(v => log.Add($"{k}={v}")); }
        ui.Step();
        ui.Click(UiHost.Centre(toggles[0]));
        ui.Click(UiHost.Centre(toggles[2]));
        // The toggle that loses its place reports before the one that takes it.
        Assert.Equal(["0=True", "0=False", "2=True"], log);
        Assert.Equal([toggles[2]], group.ActiveToggles());
        // Clicking the toggle that is on leaves it on until AllowSwitchOff is set.
        ui.Click(UiHost.Centre(toggles[2]));
        Assert.True(toggles[2].IsOn);
        group.AllowSwitchOff = true;
        ui.Click(UiHost.Centre(toggles[2]));
        Assert.False(group.AnyTogglesOn());
        Assert.Equal(0, toggles[2].Graphic!.TintColor.A);
        toggles[1].SetIsOnWithoutNotify(true);
        // The last entry is still the earlier switch-off, so the silent change to toggle 1 added
        // nothing.
        Assert.Equal("2=False", log[^1]);
    }

    /// <summary>
    /// The expected value is min + at * (max - min), rounded for whole numbers: 0.26 of 0 to 10 is
    /// 2.6, giving 3, and 0.75 of -1 to 1 is 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, false, 0.25f, 2.5f)]
    [InlineData(0f, 10f, true, 0.26f, 3f)]
    [InlineData(-1f, 1f, false, 0.75f, 0.5f)]
    public void Slider_value_follows_the_pointer_along_its_track(float min, float max, bool whole, float at, float expected)
    {
        var slider = UIFactory.CreateSlider("s", ui.Root, new Vector2(400, 30), Color.Gray, Color.Green);
        slider.MinValue = min; slider.MaxValue = max; slider.WholeNumbers = whole;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        ui.Step();
        var r = UiHost.WorldRect(slider);
        ui.Click(new Vector2(r.X + r.Width * at, r.Center.Y));
        Assert.Equal(expected, slider.Value, 3);
        // Press and release at one spot must report a single change, not two.
        Assert.Equal([expected], values.Select(v => MathF.Round(v, 3)));
        Assert.Equal(slider.NormalizedValue, slider.FillRect!.AnchorMax.X, 3);
        slider.Value = max + 100;
        Assert.Equal(max, slider.Value);
        // NaN falls back to the minimum, while a value past the end is clamped to the maximum.
        slider.Value = float.NaN;
        Assert.Equal(min, slider.Value);
    }

    [Fact]
    public void Input_field_types_moves_the_caret_edits_and_reports()
    {
        var field = UIFactory.CreateInputField("f", ui.Root, new Vector2(400, 50), "name");
        var changes = new List<string>();
        var ends = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ends.Add);
        ui.Step();
        ui.Click(UiHost.Centre(field));
        Assert.True(field.IsFocused);
        ui.Input.TypeText("ab"); ui.Step();
        // A separate step makes this a separate change event. Both characters take one UTF-16 unit
        // each, so the caret ends at 4.
        ui.Input.TypeText("正在"); ui.Step();
        Assert.Equal("ab正在", field.TextValue);
        Assert.Equal(4, field.CaretPosition);
        Assert.False(field.Placeholder!.Enabled);
        // The caret goes from 4 to 2, just after the b, which Backspace then removes.
        ui.Input.TapKey(KeyCode.LeftArrow); ui.Input.TapKey(KeyCode.LeftArrow); ui.Step();
        ui.Input.TapKey(KeyCode.Backspace); ui.Step();
        Assert.Equal("a正在", field.TextValue);
        ui.Input.TapKey(KeyCode.End); ui.Step();
        // Shift has to stay down through the step for the arrow to extend a selection instead of
        // just moving the caret.
        ui.Input.HoldKey(KeyCode.LeftShift); ui.Input.TapKey(KeyCode.LeftArrow); ui.Step();
        ui.Input.ReleaseKey(KeyCode.LeftShift);
        Assert.Equal("在", field.SelectedText);
        ui.Input.TypeText("X"); ui.Step();
        Assert.Equal("a正X", field.TextValue);
        ui.Input.TapKey(KeyCode.Return); ui.Step();
        Assert.False(field.IsFocused);
        // Caret moves and selection report nothing, and typing over the selected character counts
        // as one change.
        Assert.Equal(["ab", "ab正在", "a正在", "a正X"], changes);
        Assert.Equal(["a正X"], ends);
    }

    [Fact]
    public void Input_field_pastes_from_the_clipboard_within_its_limits()
    {
        var field = UIFactory.CreateInputField("f", ui.Root, new Vector2(400, 50), "");
        field.CharacterLimit = 5;
        field.Content = InputField.ContentType.IntegerNumber;
        ui.Step();
        ui.Click(UiHost.Centre(field));
        // Non-digits are dropped before the limit is applied: the digits are 12345678, cut to
        // 12345. Limiting first would leave only 1234.
        Clipboard.Text = "12a34\n5678";
        ui.Input.HoldKey(KeyCode.LeftControl); ui.Input.TapKey(KeyCode.V); ui.Step();
        Assert.Equal("12345", field.TextValue);
        // Control is still held from the paste, so A selects everything and X cuts it to the
        // clipboard.
        ui.Input.TapKey(KeyCode.A); ui.Step();
        ui.Input.TapKey(KeyCode.X); ui.Step();
        ui.Input.ReleaseKey(KeyCode.LeftControl);
        Assert.Equal("", field.TextValue);
        Assert.Equal("12345", Clipboard.Text);
    }

    [Fact]
    public void Long_text_slides_so_the_caret_stays_inside_the_field()
    {
        var field = UIFactory.CreateInputField("f", ui.Root, new Vector2(200, 40), "");
        ui.Step();
        // The field's own box does not move with the text, so it serves as the fixed bounds for
        // the glyph checks below.
        var box = UiHost.WorldRect(field);
        ui.Click(UiHost.Centre(field));
        ui.Input.TypeText("这是一个很长很长的名字 with more words"); ui.Step();
        var text = field.TextComponent!;
        var last = text.Glyphs[^1];
        // Glyph positions are local to the text component, so its transform, which includes the
        // slide, is needed to compare them with the box.
        var right = text.Transform.TransformPoint(new Vector3(last.X + last.Width, 0, 0)).X;
        Assert.InRange(right, box.XMin, box.XMax);
        // Moving the caret to the start must slide the text back, bringing the first glyph to
        // within 20 units of the left edge.
        ui.Input.TapKey(KeyCode.Home); ui.Step();
        var first = text.Glyphs[0];
        Assert.InRange(text.Transform.TransformPoint(new Vector3(first.X, 0, 0)).X, box.XMin, box.XMin + 20);
    }

    [Fact]
    public void Clicking_elsewhere_ends_the_edit()
    {
        var field = UIFactory.CreateInputField("f", ui.Root, new Vector2(400, 50), "");
        var ends = new List<string>();
        field.OnEndEdit.AddListener(ends.Add);
        ui.Step();
        ui.Click(UiHost.Centre(field));
        ui.Input.TypeText("hi"); ui.Step();
        // This point is far outside the 400 by 50 field at the screen's centre, so focus is lost
        // and the later typing must not reach it.
        ui.Click(new Vector2(20, 20));
        Assert.False(field.IsFocused);
        Assert.Equal(["hi"], ends);
        ui.Input.TypeText("more"); ui.Step();
        Assert.Equal("hi", field.TextValue);
    }

    [Fact]
    public void Dropdown_opens_its_list_above_everything_and_picks_an_option()
    {
        var drop = UIFactory.CreateDropdown("d", ui.Root, new Vector2(300, 40), new Vector2(0, 200));
        drop.AddOptions(["金币", "Gems", "VIP"]);
        var picked = new List<int>();
        drop.OnValueChanged.AddListener(picked.Add);
        // Created after the dropdown and overlapping the area its list opens into. With
        // RaycastTarget off it does not take the clicks meant for the list.
        var cover = UIFactory.CreateImage("cover", ui.Root, new Vector2(600, 400), Color.Blue);
        cover.RaycastTarget = false;
        ui.Step();
        Assert.Equal("金币", drop.CaptionText!.TextValue);
        ui.Click(UiHost.Centre(drop));
        Assert.True(drop.IsExpanded);
        ui.Step();
        // The third item sits two item heights below the first, under the control.
        var r = UiHost.WorldRect(drop);
        ui.Click(new Vector2(r.Center.X, r.YMin - drop.ItemHeight * 2.5f));
        ui.Step();
        Assert.False(drop.IsExpanded);
        Assert.Equal([2], picked);
        Assert.Equal("VIP", drop.CaptionText.TextValue);
        ui.Click(UiHost.Centre(drop));
        // Closes the list without choosing, so no second value is reported.
        ui.Click(new Vector2(50, 50));
        ui.Step();
        Assert.False(drop.IsExpanded);
        Assert.Equal([2], picked);
        // An index past the end settles on the last option, 2.
        drop.Value = 99;
        Assert.Equal(2, drop.Value);
        drop.ClearOptions();
        Assert.Equal("", drop.CaptionText.TextValue);
    }

    /// <summary>
    /// Builds a scroll view 400 high with rows stacked from the top of its content, then steps so
    /// layout is ready. Twenty rows of 50 make the content 1000 high, leaving 600 to scroll.
    /// </summary>
    private ScrollRect List(int rows, float rowHeight = 50)
    {
        var scroll = UIFactory.CreateScrollView("list", ui.Root, new Vector2(300, 400), Color.Gray);
        var content = scroll.Content!;
        content.SizeDelta = new Vector2(0, rows * rowHeight);
        for (int i = 0; i < rows; i++)
        {
            var row = UIFactory.CreateImage("row" + i, content, new Vector2(280, rowHeight - 2), Color.White, new Vector2(0, -i * rowHeight - rowHeight / 2));
            // Anchored to the top centre, so the negative offsets count down from the content's
            // upper edge: row 0 is centred at -25, row 1 at -75.
            row.RectTransform.AnchorMin = row.RectTransform.AnchorMax = new Vector2(0.5f, 1);
        }
        ui.Step();
        return scroll;
    }

    [Fact]
    public void Scroll_view_normalised_position_maps_to_content_offset()
    {
        var scroll = List(20);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        scroll.VerticalNormalizedPosition = 0;
        // A normalised position of 1 is the top and 0 the bottom, where the offset equals content
        // height less view height; halfway is 300.
        Assert.Equal(1000 - 400, scroll.Content!.AnchoredPosition.Y, 2);
        scroll.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(300, scroll.Content.AnchoredPosition.Y, 2);
        Assert.Equal(0.5f, scroll.NormalizedPosition.Y, 3);
    }

    [Fact]
    public void Scroll_view_pulls_back_elastically_after_overscroll()
    {
        var scroll = List(20);
        var c = UiHost.Centre(scroll);
        // The list is already at its top, so dragging down 200 pushes the offset below zero, at
        // most by the distance dragged.
        ui.Drag(c, c - new Vector2(0, 200), steps: 5);
        float over = scroll.Content!.AnchoredPosition.Y;
        Assert.InRange(over, -200, -1);
        // Sixty steps with no input give the spring time to settle at the top.
        ui.Step(60);
        Assert.Equal(0, scroll.Content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void Scroll_view_with_clamped_movement_never_leaves_its_content()
    {
        var scroll = List(20);
        scroll.Movement = ScrollRect.MovementType.Clamped;
        ui.MoveTo(UiHost.Centre(scroll));
        scroll.ScrollSensitivity = 100;
        // 50 notches at a sensitivity of 100 ask for far more than the 600 available, so the
        // offset must stop exactly at the end.
        ui.Input.Scroll(-50); ui.Step(3);
        Assert.Equal(600, scroll.Content!.AnchoredPosition.Y, 1);
        ui.Input.Scroll(50); ui.Step(3);
        Assert.Equal(0, scroll.Content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void Event_trigger_runs_its_entries_in_order()
    {
        var img = UIFactory.CreateImage("t", ui.Root, new Vector2(100, 100), Color.White);
        var trigger = img.GameObject.AddComponent<EventTrigger>();
        var log = new List<string>();
        // Two entries share PointerClick, so the log shows that entries for one event run in the
        // order they were added.
        foreach (var (id, tag) in new[] { (EventTriggerType.PointerDown, "down"), (EventTriggerType.PointerClick, "click1"), (EventTriggerType.PointerClick, "click2") })
        {
            var e = new EventTrigger.Entry { EventID = id };
            e.Callback.AddListener(d => log.Add(tag + (d is PointerEventData p ? $"@{p.Position.X}" : "")));
            trigger.Triggers.Add(e);
        }
        ui.Step();
        // The default position puts the image's centre here, and the logged X confirms that
        // listeners receive the pointer data.
        ui.Click(new Vector2(640, 360));
        Assert.Equal(["down@640", "click1@640", "click2@640"], log);
    }
}
