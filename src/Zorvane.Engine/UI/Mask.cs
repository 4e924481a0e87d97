namespace Zorvane.Engine.UI;

/// <summary>
/// Clips its subtree to its rectangle; the graphic on the same object is drawn only when
/// <see cref="ShowMaskGraphic"/> is set. Masks here are rectangular.
/// </summary>
public sealed class Mask : Behaviour
{
    private bool _showMaskGraphic = true;
    public bool ShowMaskGraphic { get => _showMaskGraphic; set => SceneChanges.Set(ref _showMaskGraphic, value); }
}
