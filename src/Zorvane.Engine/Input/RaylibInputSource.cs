/*
 * Fills an InputFrame from the Raylib window's current state, translating Raylib's keys and
 * coordinates into the engine's. Each Poll overwrites the pointer, buttons, wheel, keys and text,
 * so nothing carries over in them from the previous call. A file drop goes to the static
 * Input.LastDroppedFile instead of the frame.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Zorvane.Engine;

/// <summary>Reads mouse, keyboard and typed text from the Raylib window (which polls at the end of each drawn frame).</summary>
public sealed class RaylibInputSource : IInputSource
{
    /// <summary>
    /// Keys without a pair here are not reported by this source.
    /// </summary>
    private static readonly (KeyCode Ours, KeyboardKey Theirs)[] s_keys =
    [
        (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Delete, KeyboardKey.Delete), (KeyCode.Tab, KeyboardKey.Tab),
        (KeyCode.Return, KeyboardKey.Enter), (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Space, KeyboardKey.Space),
        (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right), (KeyCode.UpArrow, KeyboardKey.Up),
        (KeyCode.DownArrow, KeyboardKey.Down), (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End),
        (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown),
        (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
        (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
        (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
        (KeyCode.A, KeyboardKey.A), (KeyCode.C, KeyboardKey.C), (KeyCode.D, KeyboardKey.D), (KeyCode.S, KeyboardKey.S),
        (KeyCode.V, KeyboardKey.V), (KeyCode.W, KeyboardKey.W), (KeyCode.X, KeyboardKey.X), (KeyCode.Z, KeyboardKey.Z),
    ];

    public void Poll(InputFrame frame)
    {
        var p = Raylib.GetMousePosition();
        // Raylib counts y down from the top, so it is flipped: in a 720 pixel high window, y 700
        // becomes 20.
        frame.MousePosition = new Vector2(p.X, Raylib.GetScreenHeight() - p.Y);
        frame.MouseButtons[0] = Raylib.IsMouseButtonDown(MouseButton.Left);
        frame.MouseButtons[1] = Raylib.IsMouseButtonDown(MouseButton.Right);
        frame.MouseButtons[2] = Raylib.IsMouseButtonDown(MouseButton.Middle);
        frame.Wheel = Raylib.GetMouseWheelMoveV();
        frame.KeysHeld.Clear();
        frame.KeysPressed.Clear();
        foreach (var (ours, theirs) in s_keys)
        {
            if (Raylib.IsKeyDown(theirs)) frame.KeysHeld.Add(ours);
            // Auto-repeat adds a held key here again, while KeysHeld keeps it just once.
            if (Raylib.IsKeyPressed(theirs) || Raylib.IsKeyPressedRepeat(theirs)) frame.KeysPressed.Add(ours);
        }
        var text = new System.Text.StringBuilder();
        // Raylib queues typed code points and returns 0 once the queue is empty, so looping keeps
        // several characters typed in one frame. Control codes are dropped, and a code point above
        // U+FFFF becomes a surrogate pair.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 32 && c != 127) text.Append(char.ConvertFromUtf32(c));
        frame.Text = text.ToString();
        if (Raylib.IsFileDropped())
        {
            var dropped = Raylib.LoadDroppedFiles();
            try
            {
                unsafe
                {
                    // When several files are dropped together, the last path wins. It is copied to
                    // a managed string, so it outlives the unload below.
                    if (dropped.Count > 0)
                        Input.LastDroppedFile = Marshal.PtrToStringUTF8((IntPtr)dropped.Paths[dropped.Count - 1]);
                }
            }
            finally
            {
                Raylib.UnloadDroppedFiles(dropped);
            }
        }
    }
}
