using System.Numerics;

namespace Zorvane.Engine;

/// <summary>
/// What an input source reports for one frame. Positions are screen pixels with the origin at
/// the bottom-left (y up), as scripts and the UI expect.
/// </summary>
public sealed class InputFrame
{
    public Vector2 MousePosition;
    public bool MousePresent = true;
    /// <summary>Held state of buttons 0 (left), 1 (right), 2 (middle).</summary>
    public readonly bool[] MouseButtons = new bool[3];
    public Vector2 Wheel;
    public readonly HashSet<KeyCode> KeysHeld = [];
    /// <summary>Keys that went down this frame, including auto-repeats.</summary>
    public readonly List<KeyCode> KeysPressed = [];
    /// <summary>Committed text typed this frame (IME output arrives here as whole characters).</summary>
    public string Text = "";

    public void CopyFrom(InputFrame other)
    {
        MousePosition = other.MousePosition;
        MousePresent = other.MousePresent;
        Array.Copy(other.MouseButtons, MouseButtons, MouseButtons.Length);
        Wheel = other.Wheel;
        KeysHeld.Clear(); KeysHeld.UnionWith(other.KeysHeld);
        KeysPressed.Clear(); KeysPressed.AddRange(other.KeysPressed);
        Text = other.Text;
    }
}
