namespace Zorvane.Engine;

/// <summary>Keys the engine reads; the values are our own, backends map to them.</summary>
public enum KeyCode
{
    None = 0,
    Backspace, Delete, Tab, Return, Escape, Space,
    LeftArrow, RightArrow, UpArrow, DownArrow, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    A, C, D, S, V, W, X, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}
