using System.Numerics;

namespace Zorvane.Engine.UI;

/// <summary>Draws a text field's selection and blinking caret over its text; made by the field itself.</summary>
internal sealed class CaretGraphic : Graphic
{
    [NotCloned] internal InputField? Field;

    protected internal override void Update()
    {
        // The caret blinks, so the quads change without any property changing.
        if (Field is not null && Field.IsFocused) SetVerticesDirty();
    }

    protected override void OnPopulateMesh(UiMesh mesh, Rect rect)
    {
        var f = Field;
        if (f is null || !f.IsFocused || f.TextComponent is null) return;
        var (x0, x1, bottom, top) = f.CaretGeometry(rect);
        if (x1 > x0) mesh.AddRect(x0, bottom, x1, top, new Vector4(0, 0, 1, 1), ToColor32(f.SelectionColor), null);
        else if (f.CaretVisible) mesh.AddRect(x0, bottom, x0 + f.CaretWidth, top, new Vector4(0, 0, 1, 1), ToColor32(f.CaretColor), null);
    }
}
