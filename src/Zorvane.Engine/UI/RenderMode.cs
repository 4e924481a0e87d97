/*
 * Selects whether a canvas's pointer hits go through a camera.
 */
namespace Zorvane.Engine.UI;

/// <summary>
/// ScreenSpaceOverlay, the zero default, makes EventCamera return null.
/// </summary>
public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }
