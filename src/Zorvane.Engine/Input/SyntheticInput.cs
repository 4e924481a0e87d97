using System.Numerics;

namespace Zorvane.Engine;

/// <summary>
/// An input source driven by code (tests, automation). Held state persists between frames;
/// wheel, key presses and text are consumed by the next poll.
/// </summary>
public sealed class SyntheticInput : IInputSource
{
    private readonly InputFrame _state = new();
    private readonly Queue<Action<InputFrame>> _steps = new();

    public Vector2 MousePosition => _state.MousePosition;

    public void MoveMouse(float x, float y) => _state.MousePosition = new Vector2(x, y);
    public void PressButton(int button = 0) => _state.MouseButtons[button] = true;
    public void ReleaseButton(int button = 0) => _state.MouseButtons[button] = false;
    public void Scroll(float dy, float dx = 0) => _state.Wheel += new Vector2(dx, dy);
    public void HoldKey(KeyCode key) { _state.KeysHeld.Add(key); _state.KeysPressed.Add(key); }
    public void ReleaseKey(KeyCode key) => _state.KeysHeld.Remove(key);
    public void TapKey(KeyCode key) => _state.KeysPressed.Add(key);
    public void TypeText(string text) => _state.Text += text;

    /// <summary>Queues a change applied at a later poll, one per frame, for scripted gestures.</summary>
    public void Enqueue(Action<SyntheticInput> step) => _steps.Enqueue(_ => step(this));

    public int PendingSteps => _steps.Count;

    public void Poll(InputFrame frame)
    {
        if (_steps.Count > 0) _steps.Dequeue()(_state);
        frame.CopyFrom(_state);
        _state.Wheel = Vector2.Zero;
        _state.KeysPressed.Clear();
        _state.Text = "";
    }
}
