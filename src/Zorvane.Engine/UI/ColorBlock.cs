/*
 * Groups a control's state tints with their multiplier and fade time as one value. Being a struct,
 * it is copied when read from a property, so a change must be made on a copy and assigned back.
 */
namespace Zorvane.Engine.UI;

/// <summary>The tint colours a control shows in each state, and how fast it fades between them.</summary>
public struct ColorBlock
{
    public Color NormalColor { get; set; }
    public Color HighlightedColor { get; set; }
    public Color PressedColor { get; set; }
    public Color SelectedColor { get; set; }
    public Color DisabledColor { get; set; }
    public float ColorMultiplier { get; set; }
    public float FadeDuration { get; set; }

    /// <summary>
    /// Builds a new value on each read. Start from this rather than from an empty ColorBlock, whose
    /// multiplier and colours are all zero.
    /// </summary>
    public static ColorBlock DefaultColorBlock => new()
    {
        NormalColor = new Color(1, 1, 1, 1),
        HighlightedColor = new Color(0.9607843f, 0.9607843f, 0.9607843f, 1),
        PressedColor = new Color(0.78431374f, 0.78431374f, 0.78431374f, 1),
        SelectedColor = new Color(0.9607843f, 0.9607843f, 0.9607843f, 1),
        DisabledColor = new Color(0.78431374f, 0.78431374f, 0.78431374f, 0.5019608f),
        ColorMultiplier = 1,
        FadeDuration = 0.1f,
    };
}
