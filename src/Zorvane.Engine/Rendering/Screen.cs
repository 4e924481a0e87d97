namespace Zorvane.Engine.Rendering;

/// <summary>Facts of the screen the frame is drawn to; the active backend keeps them current.</summary>
public static class Screen
{
    private static int s_width = 1280, s_height = 720;

    public static int Width { get => s_width; internal set => SceneChanges.Set(ref s_width, value); }
    public static int Height { get => s_height; internal set => SceneChanges.Set(ref s_height, value); }
    public static float Dpi { get; set; } = 96f;
    private static Rect? s_safeArea;

    /// <summary>
    /// The part of the screen free of notches: a value set here; else, on a simulated phone
    /// (Android or iOS), the screen less <see cref="MobileSafeInset"/>; else the whole screen.
    /// </summary>
    public static Rect SafeArea
    {
        get
        {
            if (s_safeArea is { } set)
                return set;
            if (!Application.IsMobilePlatform)
                return new Rect(0, 0, Width, Height);
            var (left, right, top, bottom) = MobileSafeInset;
            return new Rect(left, bottom, Math.Max(0, Width - left - right), Math.Max(0, Height - top - bottom));
        }
        set => s_safeArea = value;
    }

    /// <summary>Pixels a simulated phone keeps free at each edge (notch, rounded corners, home bar); none by default.</summary>
    public static (int Left, int Right, int Top, int Bottom) MobileSafeInset { get; set; }

    /// <summary>Sets the size without a window (headless runs and tests).</summary>
    public static void SetResolution(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "screen size must be positive");
        Width = width;
        Height = height;
    }

    public static void ResetSafeArea()
    {
        s_safeArea = null;
        MobileSafeInset = default;
    }
}
