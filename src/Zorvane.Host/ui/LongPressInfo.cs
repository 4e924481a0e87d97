using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.Audio;
using Zorvane.Engine.UI;
using Zorvane.Lua;
using Zorvane.Lua.Binding;

namespace Zorvane.Host.UI;

/// <summary>
/// Click and long-press state of one button: a release before any press call-back is a click;
/// holding longer than <see cref="begin_interval"/> calls the press call-back once (or every
/// <see cref="interval"/> seconds when that is not negative) and the release is then no click;
/// leaving the button ends the hold without a click. Times are game time.
/// </summary>
[LuaClass("LongPressInfo")]
public sealed class LongPressInfo
{
    public float interval = -1f;
    public float begin_interval = 1f;
    public LuaFunction? click_call_back;
    public LuaFunction? press_call_back;
    public AudioSource? audio;
    public bool is_pressing;
    public bool is_press_func_called;
    public float press_time;
    public float last_press_func_time;
    public Button this_btn;

    public LongPressInfo(Button btn)
    {
        this_btn = btn;
        var handler = ButtonHandler.Get(btn.GameObject);
        handler.onDown += OnDown;
        handler.onUp += OnUp;
        handler.onExit += OnExit;
    }

    private void OnDown(Vector2 _)
    {
        if (!this_btn.IsInteractable())
            return;
        is_pressing = true;
        press_time = Time.CurrentTime;
        is_press_func_called = false;
    }

    private void OnUp(Vector2 _)
    {
        if (!is_pressing)
            return;
        is_pressing = false;
        if (this_btn.IsInteractable() && !is_press_func_called && click_call_back is not null)
            click_call_back.Call(this_btn);
    }

    private void OnExit(Vector2 _) => is_pressing = false;

    /// <summary>The per-frame check of the hold.</summary>
    public void Update()
    {
        var now = Time.CurrentTime;
        if (!is_pressing || !(now - press_time > begin_interval) || (interval < 0f && is_press_func_called)
            || !(now - last_press_func_time > interval) || press_call_back is null)
            return;
        last_press_func_time = now;
        press_call_back.Call(this_btn);
        is_press_func_called = true;
    }
}
