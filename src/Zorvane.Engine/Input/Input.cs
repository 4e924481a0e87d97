using System.Numerics;

namespace Zorvane.Engine;

/// <summary>
/// Input facts of the current frame. <see cref="Update"/> runs once at the start of each frame
/// and takes a snapshot from <see cref="Source"/>; everything else reads that snapshot.
/// </summary>
public static class Input
{
    private static readonly InputFrame s_now = new(), s_before = new();
    private static Vector2 s_mouseDelta;
    private static readonly Dictionary<string, float> s_smoothed = [];
    private static Touch[] s_touches = [];
    private static bool s_hasFrame;

    /// <summary>The active source; the window backend installs its own, tests install a <see cref="SyntheticInput"/>.</summary>
    public static IInputSource? Source { get; set; }

    /// <summary>The last file a person dropped onto the window (null until one is).</summary>
    public static string? LastDroppedFile { get; set; }

    public static Vector3 MousePosition => new(s_now.MousePosition, 0);
    public static bool MousePresent => s_now.MousePresent;
    public static Vector2 MouseScrollDelta => s_now.Wheel;
    public static string InputString => s_now.Text;
    public static bool AnyKey => s_now.KeysHeld.Count > 0 || s_now.MouseButtons.Any(b => b);
    public static int TouchCount => s_touches.Length;
    public static IReadOnlyList<Touch> Touches => s_touches;
    public static bool TouchSupported => false;
    public static bool MultiTouchEnabled { get; set; }
    public static IReadOnlyList<KeyCode> KeysPressedThisFrame => s_now.KeysPressed;

    public static bool GetMouseButton(int button) => (uint)button < 3 && s_now.MouseButtons[button];
    public static bool GetMouseButtonDown(int button) => (uint)button < 3 && s_now.MouseButtons[button] && !s_before.MouseButtons[button];
    public static bool GetMouseButtonUp(int button) => (uint)button < 3 && !s_now.MouseButtons[button] && s_before.MouseButtons[button];
    public static bool GetKey(KeyCode key) => s_now.KeysHeld.Contains(key);
    public static bool GetKeyDown(KeyCode key) => s_now.KeysPressed.Contains(key);
    public static bool GetKeyUp(KeyCode key) => !s_now.KeysHeld.Contains(key) && s_before.KeysHeld.Contains(key);

    public static Touch GetTouch(int index) =>
        (uint)index < (uint)s_touches.Length ? s_touches[index] : throw new ArgumentOutOfRangeException(nameof(index), "no touch with that index");

    /// <summary>Smoothed axis value: keyboard axes ease towards the keys' target, mouse axes are raw.</summary>
    public static float GetAxis(string axisName) =>
        axisName is "Horizontal" or "Vertical" ? s_smoothed.GetValueOrDefault(axisName) : GetAxisRaw(axisName);

    public static float GetAxisRaw(string axisName) => axisName switch
    {
        "Mouse X" => s_mouseDelta.X * 0.1f,
        "Mouse Y" => s_mouseDelta.Y * 0.1f,
        "Mouse ScrollWheel" => s_now.Wheel.Y * 0.1f,
        "Horizontal" => KeyAxis(KeyCode.RightArrow, KeyCode.D) - KeyAxis(KeyCode.LeftArrow, KeyCode.A),
        "Vertical" => KeyAxis(KeyCode.UpArrow, KeyCode.W) - KeyAxis(KeyCode.DownArrow, KeyCode.S),
        _ => throw new ArgumentException($"Input axis {axisName} is not setup.", nameof(axisName)),
    };

    /// <summary>Takes this frame's snapshot; <paramref name="deltaTime"/> drives axis smoothing.</summary>
    public static void Update(float deltaTime)
    {
        s_before.CopyFrom(s_now);
        if (Source is null) { s_now.Wheel = Vector2.Zero; s_now.KeysPressed.Clear(); s_now.Text = ""; }
        else Source.Poll(s_now);
        s_mouseDelta = s_hasFrame ? s_now.MousePosition - s_before.MousePosition : Vector2.Zero;
        s_hasFrame = true;
        Smooth("Horizontal", deltaTime);
        Smooth("Vertical", deltaTime);
        s_touches = EmulateTouches();
    }

    /// <summary>Forgets all state (tests).</summary>
    public static void Reset()
    {
        s_now.CopyFrom(new InputFrame());
        s_before.CopyFrom(new InputFrame());
        s_smoothed.Clear();
        s_touches = [];
        s_hasFrame = false;
        s_mouseDelta = Vector2.Zero;
    }

    private static float KeyAxis(KeyCode a, KeyCode b) => s_now.KeysHeld.Contains(a) || s_now.KeysHeld.Contains(b) ? 1f : 0f;

    private static void Smooth(string axis, float dt)
    {
        const float Speed = 3f;
        float target = GetAxisRaw(axis), v = s_smoothed.GetValueOrDefault(axis);
        // Reversing direction snaps through zero, as players expect from a keyboard axis.
        if (target != 0 && Math.Sign(target) != Math.Sign(v)) v = 0;
        float step = Speed * Math.Max(dt, 0);
        v = v < target ? Math.Min(target, v + step) : Math.Max(target, v - step);
        s_smoothed[axis] = v;
    }

    private static Touch[] EmulateTouches()
    {
        bool now = s_now.MouseButtons[0], before = s_before.MouseButtons[0];
        if (!now && !before) return [];
        var phase = now && !before ? TouchPhase.Began
            : !now ? TouchPhase.Ended
            : s_mouseDelta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
        return [new Touch(0, s_now.MousePosition, s_mouseDelta, phase)];
    }
}
