/*
 * Gives a component's transform as a RectTransform, or null when it is of another kind.
 */
namespace Zorvane.Engine.UI;

internal static class CanvasExtensions
{
    public static RectTransform? RectTransformOrNull(this Component c) => c.Transform as RectTransform;
}
