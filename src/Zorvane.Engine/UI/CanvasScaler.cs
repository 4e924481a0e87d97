/*
 * Works out how many screen pixels one canvas unit covers and writes it to a canvas. Apply feeds
 * the current screen size to ComputeScaleFactor, which picks a formula by scale mode, and then
 * copies the pixels-per-unit setting across. ComputeScaleFactor changes no state, so it can be
 * asked about any screen size.
 */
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
    private ScaleMode _uiScaleMode = ScaleMode.ConstantPixelSize;
    public ScaleMode UiScaleMode { get => _uiScaleMode; set => SceneChanges.Set(ref _uiScaleMode, value); }
    private float _scaleFactor = 1f;
    public float ScaleFactor { get => _scaleFactor; set => SceneChanges.Set(ref _scaleFactor, value); }
    private Vector2 _referenceResolution = new(800, 600);
    public Vector2 ReferenceResolution { get => _referenceResolution; set => SceneChanges.Set(ref _referenceResolution, value); }
    private ScreenMatchMode _screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    public ScreenMatchMode ScreenMatchMode { get => _screenMatchMode; set => SceneChanges.Set(ref _screenMatchMode, value); }
    private float _matchWidthOrHeight;
    public float MatchWidthOrHeight { get => _matchWidthOrHeight; set => SceneChanges.Set(ref _matchWidthOrHeight, value); }
    private float _referencePixelsPerUnit = 100f;
    public float ReferencePixelsPerUnit { get => _referencePixelsPerUnit; set => SceneChanges.Set(ref _referencePixelsPerUnit, value); }
    private float _physicalDpi = 96f;
    public float PhysicalDpi { get => _physicalDpi; set => SceneChanges.Set(ref _physicalDpi, value); }

    /// <summary>The factor for a screen of the given size.</summary>
    public float ComputeScaleFactor(float screenWidth, float screenHeight)
    {
        switch (UiScaleMode)
        {
            case ScaleMode.ScaleWithScreenSize:
                // A reference side of zero or less would make the ratios below infinite or
                // negative, so scaling is switched off instead.
                if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0) return 1f;
                float rw = screenWidth / ReferenceResolution.X, rh = screenHeight / ReferenceResolution.Y;
                // With a reference of 800x600 and a screen of 1600x600 the ratios are 2 and 1.
                // Expand takes 1, so the canvas is never smaller than the reference on either
                // axis; Shrink takes 2, so it is never larger. A match of 0.5 averages the
                // logarithms 1 and 0 and gives 2^0.5, about 1.41; a match of 0 follows the width
                // alone and 1 the height alone.
                return ScreenMatchMode switch
                {
                    ScreenMatchMode.Expand => MathF.Min(rw, rh),
                    ScreenMatchMode.Shrink => MathF.Max(rw, rh),
                    _ => MathF.Pow(2, float.Lerp(MathF.Log2(rw), MathF.Log2(rh), Math.Clamp(MatchWidthOrHeight, 0, 1))),
                };
            case ScaleMode.ConstantPhysicalSize:
                // A setting of zero or less falls back to 96, which keeps the divisor positive.
                return Rendering.Screen.Dpi / (PhysicalDpi <= 0 ? 96f : PhysicalDpi);
            default:
                return ScaleFactor <= 0 ? 1f : ScaleFactor;
        }
    }

    internal void Apply(Canvas canvas)
    {
        // Overwrites whatever factor the canvas had, so a value set on the canvas by hand lasts
        // only until the next call.
        canvas.ScaleFactor = ComputeScaleFactor(Rendering.Screen.Width, Rendering.Screen.Height);
        canvas.ReferencePixelsPerUnit = ReferencePixelsPerUnit;
    }
}
