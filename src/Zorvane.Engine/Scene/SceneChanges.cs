namespace Zorvane.Engine;

/// <summary>
/// A counter raised by every change that can alter what the canvases lay out, sort or draw:
/// placement and hierarchy, activation and enabling, components coming and going, graphic
/// looks, canvas, group, mask, layout and scaler settings, the screen size. The canvas pass
/// compares it with the value its cached results were built at; equal means a still frame.
/// A setter raises it only when the value really changes, so layout writing back the same
/// rectangles does not count as a change.
/// </summary>
internal static class SceneChanges
{
    internal static long Version { get; private set; }

    internal static void Mark() => Version++;

    /// <summary>Stores <paramref name="value"/> and raises the counter when it differs from the field.</summary>
    internal static void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        Version++;
    }
}
