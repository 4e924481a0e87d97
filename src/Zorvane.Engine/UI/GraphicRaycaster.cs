namespace Zorvane.Engine.UI;

/// <summary>Lets the pointer hit the graphics of its canvas; a canvas without one is not clickable.</summary>
public sealed class GraphicRaycaster : Behaviour
{
    public bool IgnoreReversedGraphics { get; set; } = true;
}
