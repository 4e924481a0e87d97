using System.Numerics;

namespace Zorvane.Engine.UI;

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize, ConstantPhysicalSize }

public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }

/// <summary>
/// Sets its canvas's scale factor from the screen size: constant, or relative to a reference
/// resolution, blending between matching the width and the height on a log scale.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ConstantPixelSize;
    public float ScaleFactor { get; set; } = 1f;
    public Vector2 ReferenceResolution { get; set; } = new(800, 600);
    public ScreenMatchMode ScreenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;
    public float MatchWidthOrHeight { get; set; }
    public float ReferencePixelsPerUnit { get; set; } = 100f;
    public float PhysicalDpi { get; set; } = 96f;

    /// <summary>The factor for a screen of the given size.</summary>
    public float ComputeScaleFactor(float screenWidth, float screenHeight)
    {
        switch (UiScaleMode)
        {
            case ScaleMode.ScaleWithScreenSize:
                if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0) return 1f;
                float rw = screenWidth / ReferenceResolution.X, rh = screenHeight / ReferenceResolution.Y;
                return ScreenMatchMode switch
                {
                    ScreenMatchMode.Expand => MathF.Min(rw, rh),
                    ScreenMatchMode.Shrink => MathF.Max(rw, rh),
                    _ => MathF.Pow(2, float.Lerp(MathF.Log2(rw), MathF.Log2(rh), Math.Clamp(MatchWidthOrHeight, 0, 1))),
                };
            case ScaleMode.ConstantPhysicalSize:
                return Rendering.Screen.Dpi / (PhysicalDpi <= 0 ? 96f : PhysicalDpi);
            default:
                return ScaleFactor <= 0 ? 1f : ScaleFactor;
        }
    }

    internal void Apply(Canvas canvas)
    {
        canvas.ScaleFactor = ComputeScaleFactor(Rendering.Screen.Width, Rendering.Screen.Height);
        canvas.ReferencePixelsPerUnit = ReferencePixelsPerUnit;
    }
}
