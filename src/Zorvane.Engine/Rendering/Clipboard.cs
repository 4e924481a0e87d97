namespace Zorvane.Engine.Rendering;

/// <summary>The system clipboard through the active backend (in memory when headless).</summary>
public static class Clipboard
{
    public static string Text
    {
        get => GameLoop.Backend.ClipboardText;
        set => GameLoop.Backend.ClipboardText = value ?? "";
    }
}
