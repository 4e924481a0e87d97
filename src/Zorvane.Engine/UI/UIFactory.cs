/*
 * Assembles ready-made controls as small object trees, with the control component on the top
 * object and its graphics there or on children. CreateRect makes, parents and sizes an object;
 * CreateImage and CreateText add a graphic to its result. The control builders call these, set
 * anchors by hand or with Stretch, then add the control component and hand it its parts. The
 * caller gets that component back as its handle to the tree.
 */
using System.Numerics;
using Zorvane.Engine.Text;
using Zorvane.Engine.UI.Events;

namespace Zorvane.Engine.UI;

/// <summary>
/// Builds the standard controls with their usual child structure (the drop-down builds its list
/// this way too; scripts and tests use it for panels made in code).
/// </summary>
public static class UIFactory
{
    /// <summary>
    /// Given to the canvas and to the objects CreateRect makes. UISystem tests the layer against a
    /// camera's culling mask for world renderers, not for canvases.
    /// </summary>
    public static readonly int UILayer = 5;

    /// <summary>A screen-overlay canvas with a scaler and a raycaster, plus an event system when the scene has none.</summary>
    public static Canvas CreateCanvas(string name = "Canvas", Vector2? referenceResolution = null, float match = 0.5f)
    {
        var go = new GameObject(name, typeof(RectTransform)) { Layer = UILayer };
        var canvas = go.AddComponent<Canvas>();
        var scaler = go.AddComponent<CanvasScaler>();
        // Without a reference resolution the scaler keeps its own defaults and match is ignored.
        if (referenceResolution is { } r)
        {
            scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
            scaler.ReferenceResolution = r;
            scaler.MatchWidthOrHeight = match;
        }
        go.AddComponent<GraphicRaycaster>();
        if (EventSystem.Current is null) new GameObject("EventSystem").AddComponent<EventSystem>();
        return canvas;
    }

    public static RectTransform CreateRect(string name, Transform? parent, Vector2 size, Vector2? position = null)
    {
        // The object is created with a RectTransform so that the cast on the next line holds.
        var go = new GameObject(name, typeof(RectTransform)) { Layer = UILayer };
        var rt = (RectTransform)go.Transform;
        if (parent is not null) rt.SetParent(parent, false);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position ?? Vector2.Zero;
        return rt;
    }

    /// <summary>Anchors a rectangle to fill its parent with the given insets.</summary>
    public static RectTransform Stretch(RectTransform rt, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = new Vector2(left, bottom);
        // Insets count inwards, so right and top are negated. On a 160 by 30 parent, insets of 10,
        // 2, 25, 2 leave 125 by 26; the size given at creation no longer matters.
        rt.OffsetMax = new Vector2(-right, -top);
        return rt;
    }

    public static Image CreateImage(string name, Transform? parent, Vector2 size, Color color, Vector2? position = null)
    {
        var rt = CreateRect(name, parent, size, position);
        var img = rt.GameObject.AddComponent<Image>();
        img.Color = color;
        return img;
    }

    public static Text CreateText(string name, Transform? parent, Vector2 size, string text, int fontSize = 24,
        Color? color = null, TextAnchor alignment = TextAnchor.MiddleCenter, Vector2? position = null)
    {
        var rt = CreateRect(name, parent, size, position);
        var t = rt.GameObject.AddComponent<Text>();
        t.TextValue = text;
        t.FontSize = fontSize;
        t.Color = color ?? Color.Black;
        t.Alignment = alignment;
        // UISystem.Raycast skips the text, so a click on a button's label lands on the button's
        // image instead. CreateToggle turns this back on for its label.
        t.RaycastTarget = false;
        return t;
    }

    public static Button CreateButton(string name, Transform? parent, Vector2 size, string label, Color color, Vector2? position = null)
    {
        var img = CreateImage(name, parent, size, color, position);
        var button = img.GameObject.AddComponent<Button>();
        button.TargetGraphic = img;
        var text = CreateText("Text", img.Transform, size, label, 24, Color.Black);
        Stretch(text.RectTransform);
        return button;
    }

    /// <summary>A horizontal slider: Background, Fill Area/Fill, Handle Slide Area/Handle.</summary>
    public static Slider CreateSlider(string name, Transform? parent, Vector2 size, Color back, Color fill, Vector2? position = null)
    {
        var rt = CreateRect(name, parent, size, position);
        var bg = CreateImage("Background", rt, size, back);
        Stretch(bg.RectTransform);
        var fillArea = Stretch(CreateRect("Fill Area", rt, Vector2.Zero));
        var fillImg = CreateImage("Fill", fillArea, Vector2.Zero, fill);
        Stretch(fillImg.RectTransform);
        var handleArea = Stretch(CreateRect("Handle Slide Area", rt, Vector2.Zero));
        var handle = CreateImage("Handle", handleArea, new Vector2(size.Y, size.Y * 1.4f), Color.White);
        // Replaces the size passed above: for size.Y 20, (20, 28) becomes (20, 8). SizeDelta adds
        // to the span between the anchors, so on anchors spanning the 20-high area the 8 gives a
        // height of 28 again.
        handle.RectTransform.SizeDelta = new Vector2(size.Y, size.Y * 0.4f);
        var slider = rt.GameObject.AddComponent<Slider>();
        slider.FillRect = fillImg.RectTransform;
        slider.HandleRect = handle.RectTransform;
        slider.TargetGraphic = handle;
        slider.Value = 0;
        return slider;
    }

    public static Toggle CreateToggle(string name, Transform? parent, Vector2 size, string label, Vector2? position = null)
    {
        var rt = CreateRect(name, parent, size, position);
        var bg = CreateImage("Background", rt, new Vector2(size.Y, size.Y), Color.White);
        // Box and label both hang from the left edge at mid-height, so their places depend on size
        // alone. For 160 by 20 the box covers 0 to 20, and the label starts at 28 after a gap of 8
        // and is 132 wide, ending at 160. A size.X of size.Y + 8 or less leaves the label no
        // width.
        bg.RectTransform.AnchorMin = bg.RectTransform.AnchorMax = new Vector2(0, 0.5f);
        bg.RectTransform.AnchoredPosition = new Vector2(size.Y / 2, 0);
        var check = CreateImage("Checkmark", bg.Transform, new Vector2(size.Y * 0.6f, size.Y * 0.6f), new Color(0.2f, 0.6f, 0.2f, 1));
        var text = CreateText("Label", rt, new Vector2(size.X - size.Y - 8, size.Y), label, (int)(size.Y * 0.6f), Color.Black, TextAnchor.MiddleLeft);
        text.RectTransform.AnchorMin = text.RectTransform.AnchorMax = new Vector2(0, 0.5f);
        // With the pivot on the left edge, the position below is where the label starts, not its
        // centre.
        text.RectTransform.Pivot = new Vector2(0, 0.5f);
        text.RectTransform.AnchoredPosition = new Vector2(size.Y + 8, 0);
        text.RaycastTarget = true; // the label is part of what a player taps
        var toggle = rt.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = bg;
        toggle.Graphic = check;
        // Set after Graphic, so that Set's call to ShowGraphic reaches the check mark. No group or
        // listener is attached yet, so nobody is told; a caller who wants the toggle off must
        // switch it off afterwards.
        toggle.IsOn = true;
        return toggle;
    }

    public static InputField CreateInputField(string name, Transform? parent, Vector2 size, string placeholder, Vector2? position = null)
    {
        var img = CreateImage(name, parent, size, Color.White, position);
        var ph = CreateText("Placeholder", img.Transform, size, placeholder, (int)(size.Y * 0.5f), new Color(0.5f, 0.5f, 0.5f, 0.75f), TextAnchor.MiddleLeft);
        Stretch(ph.RectTransform, 10, 4, 10, 4);
        var text = CreateText("Text", img.Transform, size, "", (int)(size.Y * 0.5f), Color.Black, TextAnchor.MiddleLeft);
        Stretch(text.RectTransform, 10, 4, 10, 4);
        // Long text is cut at the field's edges rather than drawn over its neighbours.
        img.GameObject.AddComponent<RectMask2D>();
        // Lets a long line run past the text's box instead of wrapping. The mask sits on the
        // field's own object and clips its children, not the field's background image.
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var field = img.GameObject.AddComponent<InputField>();
        field.TargetGraphic = img;
        field.TextComponent = text;
        field.Placeholder = ph;
        return field;
    }

    public static Dropdown CreateDropdown(string name, Transform? parent, Vector2 size, Vector2? position = null)
    {
        var img = CreateImage(name, parent, size, Color.White, position);
        var label = CreateText("Label", img.Transform, size, "", (int)(size.Y * 0.5f), Color.Black, TextAnchor.MiddleLeft);
        // The right inset of 25 keeps the caption clear of the arrow, which is 20 wide and centred
        // 15 from the right edge, so it covers the strip from 5 to 25. Change these numbers
        // together.
        Stretch(label.RectTransform, 10, 2, 25, 2);
        var arrow = CreateText("Arrow", img.Transform, new Vector2(20, size.Y), "▼", (int)(size.Y * 0.4f), Color.Black);
        // Anchored to the right edge, so the arrow stays there if the control is widened later.
        arrow.RectTransform.AnchorMin = arrow.RectTransform.AnchorMax = new Vector2(1, 0.5f);
        arrow.RectTransform.AnchoredPosition = new Vector2(-15, 0);
        var drop = img.GameObject.AddComponent<Dropdown>();
        drop.TargetGraphic = img;
        drop.CaptionText = label;
        return drop;
    }

    /// <summary>A scroll view: Viewport (clipping) with Content, which grows with a vertical layout of its rows.</summary>
    public static ScrollRect CreateScrollView(string name, Transform? parent, Vector2 size, Color back, Vector2? position = null)
    {
        var bg = CreateImage(name, parent, size, back, position);
        var viewport = Stretch(CreateRect("Viewport", bg.Transform, Vector2.Zero));
        viewport.GameObject.AddComponent<RectMask2D>();
        var vpImage = viewport.GameObject.AddComponent<Image>();
        // Almost invisible, yet still a graphic: the raycast's own checks do not look at alpha, so
        // the viewport can take pointer hits where no row lies.
        vpImage.Color = new Color(1, 1, 1, 0.01f);
        var content = CreateRect("Content", viewport, new Vector2(0, 0));
        // Both anchors lie on the viewport's top edge, one at each corner, so a width delta of 0
        // means exactly the viewport's width. With the pivot at the top as well, added height
        // extends downwards and the first row stays in place. The height starts at 0.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 0);
        content.AnchoredPosition = Vector2.Zero;
        var scroll = bg.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = viewport;
        // The content is as wide as the viewport, so there is nothing to scroll sideways.
        scroll.Horizontal = false;
        return scroll;
    }
}
