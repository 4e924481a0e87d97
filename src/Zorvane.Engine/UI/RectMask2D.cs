namespace Zorvane.Engine.UI;

/// <summary>Clips everything drawn below it to its own rectangle (as seen on the screen).</summary>
public sealed class RectMask2D : Behaviour
{
}
