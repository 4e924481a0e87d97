/*
 * Copies the object's RectTransform values and the screen's width and height into public fields on
 * Update, one way only: a value typed into a field does not move the rectangle.
 */
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.Rendering;
using Zorvane.Lua.Binding;

namespace Zorvane.Host.UI;

/// <summary>Mirrors its rectangle's values and the screen size every frame, for inspection.</summary>
[LuaClass("ShowRectVal")]
public class ShowRectVal : Behaviour
{
    public RectTransform? rect;
    public Vector2 offsetMin, offsetMax, anchorMin, anchorMax, pivot, size, screen_size;
    public Vector3 localPosition, position;
    public Rect rect_size;

    /// <summary>
    /// Null when the object's transform is not a RectTransform; Update then returns before copying
    /// anything, screen_size included.
    /// </summary>
    protected override void Start() => rect = Transform as RectTransform;

    protected override void Update()
    {
        if (EngineObject.IsNull(rect))
            return;
        offsetMin = rect!.OffsetMin;
        offsetMax = rect.OffsetMax;
        localPosition = rect.LocalPosition;
        position = rect.Position;
        pivot = rect.Pivot;
        size = rect.SizeDelta;
        anchorMin = rect.AnchorMin;
        anchorMax = rect.AnchorMax;
        rect_size = rect.Rect;
        screen_size = new Vector2(Screen.Width, Screen.Height);
    }
}
