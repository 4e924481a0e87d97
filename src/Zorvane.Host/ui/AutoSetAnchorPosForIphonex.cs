/*
 * Awake matches the screen against two exact pixel sizes and rewrites the offsets of its own
 * RectTransform once, scaled from the reference height of the CanvasScaler on mCanvas; at other
 * sizes the rectangle keeps its offsets.
 */
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.Rendering;
using Zorvane.Engine.UI;
using Zorvane.Lua.Binding;

namespace Zorvane.Host.UI;

/// <summary>Insets a full-screen rectangle on screens of 1125 by 2436 pixels (either way round), once, when created.</summary>
[LuaClass("AutoSetAnchorPosForIphonex")]
public class AutoSetAnchorPosForIphonex : Behaviour
{
    public Canvas? mCanvas;

    protected override void Awake()
    {
        if (Transform is not RectTransform rect)
            return;
        var scaler = mCanvas?.GetComponent<CanvasScaler>();
        if (scaler is null)
        {
            if (IsTallPhone || IsWidePhone)
                Debug.LogWarning($"{GameObject.Name}: no canvas scaler to take the reference resolution from; the rectangle is not inset");
            return;
        }
        var reference = scaler.ReferenceResolution;
        if (IsTallPhone)
        {
            // A reference height of 2436 gives d of about 132, taken off both the top and the
            // bottom.
            var d = reference.Y * 0.054187193f;
            rect.OffsetMin = new Vector2(0, d);
            rect.OffsetMax = new Vector2(0, -d);
        }
        else if (IsWidePhone)
        {
            // A reference height of 1125 gives s = 132 for left and right and b = 63 for the
            // bottom; the top offset is zero.
            var s = reference.Y / 1125f * 132f;
            var b = reference.Y * 0.056f;
            rect.OffsetMin = new Vector2(s, b);
            rect.OffsetMax = new Vector2(-s, 0);
        }
    }

    private static bool IsTallPhone => Screen.Width == 1125 && Screen.Height == 2436;

    private static bool IsWidePhone => Screen.Width == 2436 && Screen.Height == 1125;
}
