namespace Zorvane.Engine.Rendering;

/// <summary>Facts of the screen the frame is drawn to; the active backend keeps them current.</summary>
public static class Screen
{
    public static int Width { get; internal set; } = 1280;
    public static int Height { get; internal set; } = 720;
    public static float Dpi { get; set; } = 96f;
    private static Rect? s_safeArea;

    /// <summary>The part of the screen free of notches; the whole screen unless a test or platform sets it.</summary>
    public static Rect SafeArea
    {
        get => s_safeArea ?? new Rect(0, 0, Width, Height);
        set => s_safeArea = value;
    }

    /// <summary>Sets the size without a window (headless runs and tests).</summary>
    public static void SetResolution(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "screen size must be positive");
        Width = width;
        Height = height;
    }

    public static void ResetSafeArea() => s_safeArea = null;
}
