/*
 * Keeps a number within two limits and shows it by moving the anchors of a fill and a handle.
 * Changes to the value or limits go through Set, which clamps, rounds, redraws and then raises the
 * event if asked. Pointer presses and drags are turned into a 0..1 place along the track and enter
 * through NormalizedValue. Pressing and interactability come from Selectable.
 */
using System.Numerics;
using Zorvane.Engine.UI.Events;

namespace Zorvane.Engine.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, shown by stretching
/// <see cref="FillRect"/> across its parent (the fill area) and placing <see cref="HandleRect"/>;
/// pressing or dragging sets the value from the pointer's place along the slider.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }
    public sealed class SliderEvent : UIEvent<float> { }

    private float _min, _max = 1, _value;
    private bool _whole;
    [NotCloned] private SliderEvent _onValueChanged = new();

    public RectTransform? FillRect { get; set; }
    public RectTransform? HandleRect { get; set; }
    /// <summary>
    /// Assigning this or either rectangle moves nothing by itself; UpdateVisuals applies it,
    /// directly or through the next Set.
    /// </summary>
    public Direction SlideDirection { get; set; }
    public SliderEvent OnValueChanged { get => _onValueChanged; set => _onValueChanged = value ?? new SliderEvent(); }

    /// <summary>
    /// Changing a limit fits the value again and can raise the event. From 0 in 0..1, setting
    /// MinValue to 10 moves the value to 1, and then setting MaxValue to 20 moves it to 10.
    /// </summary>
    public float MinValue { get => _min; set { _min = value; Set(_value, true); } }
    public float MaxValue { get => _max; set { _max = value; Set(_value, true); } }
    public bool WholeNumbers { get => _whole; set { _whole = value; Set(_value, true); } }
    public float Value { get => _whole ? MathF.Round(_value) : _value; set => Set(value, true); }

    public float NormalizedValue
    {
        // Equal limits would divide by zero. Swapped limits work: min 10, max 0 and value 7.5 give
        // 0.25.
        get => _max == _min ? 0 : Math.Clamp((Value - _min) / (_max - _min), 0, 1);
        set => Value = float.Lerp(_min, _max, value);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private void Set(float input, bool notify)
    {
        // Ordered first because Math.Clamp throws when its lower bound is above the upper one.
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        float v = float.IsNaN(input) ? lo : Math.Clamp(input, lo, hi);
        // Halves round to the even number: 2.5 becomes 2 and 3.5 becomes 4.
        if (_whole) v = MathF.Round(v);
        bool changed = v != _value;
        _value = v;
        // Runs even when the value is the same, since the limits may have changed its place. The
        // event comes last, so listeners read the new value.
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    private int Axis => SlideDirection is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    private bool Reversed => SlideDirection is Direction.RightToLeft or Direction.TopToBottom;

    /// <summary>Fill anchors span 0..value; the handle's anchors sit at the value.</summary>
    public void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Axis;
        if (FillRect is not null && !FillRect.IsDestroyed)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            // At n = 0.25 the fill spans 0..0.25, or 0.75..1 when reversed, so it grows from the
            // starting end.
            if (Reversed) SetAxis(ref min, axis, 1 - n); else SetAxis(ref max, axis, n);
            FillRect.AnchorMin = min;
            FillRect.AnchorMax = max;
        }
        if (HandleRect is not null && !HandleRect.IsDestroyed)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            float at = Reversed ? 1 - n : n;
            SetAxis(ref min, axis, at); SetAxis(ref max, axis, at);
            HandleRect.AnchorMin = min;
            HandleRect.AnchorMax = max;
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else v.Y = value;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        // Refits the value and places the visuals without notifying, as enabling is not a change
        // of value.
        Set(_value, false);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        // The base call selects the control and marks it pressed before the value jumps to the
        // pointer.
        base.OnPointerDown(eventData);
        if (eventData.Button == PointerButton.Left && IsInteractable()) SetFromPointer(eventData.Position);
    }

    /// <summary>
    /// Without the threshold the handle follows the pointer from the first movement.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left && IsInteractable()) SetFromPointer(eventData.Position);
    }

    /// <summary>The track the pointer is measured against: the handle's or the fill's parent, else the slider.</summary>
    private RectTransform Track =>
        (HandleRect?.Parent as RectTransform) ?? (FillRect?.Parent as RectTransform) ?? (RectTransform)Transform;

    private void SetFromPointer(Vector2 screen)
    {
        var track = Track;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(track, screen, RectTransformUtility.EventCamera(track), out var local)) return;
        var r = track.Rect;
        float size = Axis == 0 ? r.Width : r.Height;
        if (size <= 0) return;
        // Measured from the track's low edge: r.X = -100, width 200 and local.X = -50 give 0.25.
        // Clamping then lets a pointer beyond the ends select a limit.
        float t = Axis == 0 ? (local.X - r.X) / size : (local.Y - r.Y) / size;
        t = Math.Clamp(t, 0, 1);
        NormalizedValue = Reversed ? 1 - t : t;
    }
}
