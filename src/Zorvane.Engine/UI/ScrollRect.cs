/*
 * Moves a content rectangle behind a view by rewriting its AnchoredPosition. Bounds puts both
 * rectangles in the view's local space, and CalculateOffset, the normalised positions and the
 * change check all build on it. Drag and wheel handlers place the content directly, while
 * LateUpdate runs the motion that follows: spring back, coasting, and sampling speed during a
 * drag. RaiseIfChanged ends each LateUpdate and keeps the snapshot that both the event and the
 * speed sample compare against, so sampling has to come before it.
 */
using System.Numerics;
using Zorvane.Engine.UI.Events;

namespace Zorvane.Engine.UI;

/// <summary>
/// Scrolls <see cref="Content"/> inside <see cref="Viewport"/> by dragging (with inertia and an
/// elastic pull back past the edges) and by the wheel. Normalised positions run 0..1: horizontal
/// 0 = left edge shown, vertical 0 = bottom edge shown.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted, Elastic, Clamped }
    public sealed class ScrollRectEvent : UIEvent<Vector2> { }

    [NotCloned] private ScrollRectEvent _onValueChanged = new();
    /// <summary>
    /// _pointerStart and _contentStart stay fixed for a whole drag, so each move is measured from
    /// the press and errors don't add up; _prevPosition is renewed by each RaiseIfChanged.
    /// </summary>
    [NotCloned] private Vector2 _velocity, _pointerStart, _contentStart, _prevPosition;
    [NotCloned] private bool _dragging, _hasPrev;
    [NotCloned] private Rect _prevView, _prevContent;
    /// <summary>
    /// Reused by each Bounds call, so measuring several times a frame allocates no array.
    /// </summary>
    [NotCloned] private readonly Vector3[] _corners = new Vector3[4];

    public RectTransform? Content { get; set; }
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType Movement { get; set; } = MovementType.Elastic;
    /// <summary>
    /// Smoothing time in seconds for the pull back in LateUpdate; smaller is stiffer, and
    /// SmoothDamp raises anything below 0.0001 to that.
    /// </summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>
    /// Share of the speed left after one second of coasting: at 0.135, a speed of 1000 falls to
    /// 135.
    /// </summary>
    public float DecelerationRate { get; set; } = 0.135f;
    public float ScrollSensitivity { get; set; } = 1f;
    public ScrollRectEvent OnValueChanged { get => _onValueChanged; set => _onValueChanged = value ?? new ScrollRectEvent(); }
    public Vector2 Velocity { get => _velocity; set => _velocity = value; }
    public bool IsDragging => _dragging;

    private RectTransform ViewRect => Viewport ?? (RectTransform)Transform;

    public void StopMovement() => _velocity = Vector2.Zero;

    /// <summary>The view's and the content's rectangles in the view's local space (content grown to the view when smaller).</summary>
    private (Rect View, Rect Content) Bounds()
    {
        var view = ViewRect.Rect;
        if (Content is null || Content.IsDestroyed) return (view, view);
        // The corners go through world space because the content may be scaled or rotated relative
        // to the view; the loop then takes the box around the four transformed points.
        Content.GetWorldCorners(_corners);
        var toView = ViewRect.WorldToLocalMatrix;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in _corners)
        {
            var p = Vector3.Transform(c, toView);
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        var pivot = Content.Pivot;
        float w = x1 - x0, h = y1 - y0;
        // Growing small content to the view's size keeps it from having room to scroll. The pivot
        // decides which side gets the extra: view 100, content 60 and pivot 0.5 add 20 on each
        // side, while pivot 0 adds all 40 on the right.
        if (view.Width > w) { float ex = view.Width - w; x0 -= ex * pivot.X; w = view.Width; }
        if (view.Height > h) { float ey = view.Height - h; y0 -= ey * pivot.Y; h = view.Height; }
        return (view, new Rect(x0, y0, w, h));
    }

    /// <summary>
    /// Returns the correction that would close any gap between content and view edges once the
    /// content has moved by delta; zero means no gap. With a view of 0..100 and content that would
    /// land at 10..210, minOffset is -10, so the content must go back 10 to the left. Delta is
    /// added to view-space edges although callers pass AnchoredPosition differences, so both need
    /// the same scale and axes.
    /// </summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (Movement == MovementType.Unrestricted) return offset;
        var (view, content) = Bounds();
        if (Horizontal)
        {
            float min = content.XMin + delta.X, max = content.XMax + delta.X;
            float maxOffset = view.XMax - max, minOffset = view.XMin - min;
            if (minOffset < -0.001f) offset.X = minOffset;
            else if (maxOffset > 0.001f) offset.X = maxOffset;
        }
        if (Vertical)
        {
            float min = content.YMin + delta.Y, max = content.YMax + delta.Y;
            float maxOffset = view.YMax - max, minOffset = view.YMin - min;
            if (maxOffset > 0.001f) offset.Y = maxOffset;
            else if (minOffset < -0.001f) offset.Y = minOffset;
        }
        return offset;
    }

    public float HorizontalNormalizedPosition
    {
        get
        {
            var (view, content) = Bounds();
            // With nothing to scroll the division below would be by about zero, so the answer is
            // just one end or the other.
            if (content.Width <= view.Width + 0.001f) return view.XMin > content.XMin ? 1 : 0;
            // View 0..100 and content -50..250 give 50 / 200 = 0.25. The result isn't clamped, so
            // it leaves 0..1 while elastic content is pulled past an edge.
            return (view.XMin - content.XMin) / (content.Width - view.Width);
        }
        set => SetNormalized(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get
        {
            var (view, content) = Bounds();
            if (content.Height <= view.Height + 0.001f) return view.YMin > content.YMin ? 1 : 0;
            return (view.YMin - content.YMin) / (content.Height - view.Height);
        }
        set => SetNormalized(value, 1);
    }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        // Each axis is applied and reported on its own, so one assignment can raise OnValueChanged
        // twice.
        set { SetNormalized(value.X, 0); SetNormalized(value.Y, 1); }
    }

    private void SetNormalized(float value, int axis)
    {
        if (Content is null || float.IsNaN(value)) return;
        var (view, content) = Bounds();
        float contentSize = axis == 0 ? content.Width : content.Height, viewSize = axis == 0 ? view.Width : view.Height;
        float contentMin = axis == 0 ? content.XMin : content.YMin, viewMin = axis == 0 ? view.XMin : view.YMin;
        // Inverse of the getters: value 0.25 with content 300 and view 100 wants the content's low
        // edge 50 below the view's. Values outside 0..1 are not clamped here.
        float wantedMin = viewMin - value * (contentSize - viewSize);
        float delta = wantedMin - contentMin;
        if (MathF.Abs(delta) <= 0.01f) return;
        var p = Content.AnchoredPosition;
        if (axis == 0) p.X += delta; else p.Y += delta;
        Content.AnchoredPosition = p;
        // Clears the speed on this axis only, or coasting would carry the content away from the
        // position just set.
        _velocity = axis == 0 ? _velocity with { X = 0 } : _velocity with { Y = 0 };
        RaiseIfChanged();
    }

    /// <summary>
    /// Leaves a disabled axis where it is, so callers can compute both axes without checking
    /// Horizontal and Vertical.
    /// </summary>
    private void SetContentPosition(Vector2 position)
    {
        if (Content is null) return;
        var p = Content.AnchoredPosition;
        if (Horizontal) p.X = position.X;
        if (Vertical) p.Y = position.Y;
        Content.AnchoredPosition = p;
    }

    /// <summary>
    /// Turns the distance dragged past an edge into the smaller distance shown, which approaches
    /// viewSize but doesn't reach it. Over 50 in a view of 100 gives (1 - 1/1.275) * 100, about
    /// 21.6; the sign of over is kept.
    /// </summary>
    private static float RubberDelta(float over, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(over) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(over);

    /// <summary>
    /// Pressing stops content that is still coasting, before any drag begins.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => _velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || Content is null || !IsActiveAndEnabled) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, RectTransformUtility.EventCamera(ViewRect), out _pointerStart)) return;
        _contentStart = Content.AnchoredPosition;
        _dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || Content is null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, RectTransformUtility.EventCamera(ViewRect), out var cursor)) return;
        var position = _contentStart + (cursor - _pointerStart);
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        // Adding the offset puts the content exactly at the edge, which is all Clamped needs;
        // Elastic then lets it back out by the damped distance. The event is left to LateUpdate.
        position += offset;
        if (Movement == MovementType.Elastic)
        {
            var view = ViewRect.Rect;
            if (offset.X != 0) position.X -= RubberDelta(offset.X, view.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, view.Height);
        }
        SetContentPosition(position);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        // _velocity is kept, so LateUpdate carries on from the speed sampled during the drag.
        if (eventData.Button == PointerButton.Left) _dragging = false;
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (Content is null || !IsActiveAndEnabled) return;
        var delta = eventData.ScrollDelta;
        // The wheel's "up" shows what is above, which moves the content down.
        delta.Y = -delta.Y;
        // With one axis enabled, the stronger wheel direction drives it, so a sideways wheel still
        // scrolls a vertical list.
        if (Vertical && !Horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        else if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        var position = Content.AnchoredPosition + delta * ScrollSensitivity;
        // Only Clamped is corrected at once; Elastic may overshoot here and is pulled back in
        // LateUpdate.
        if (Movement == MovementType.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentPosition(position);
        RaiseIfChanged();
    }

    protected internal override void LateUpdate()
    {
        if (Content is null || Content.IsDestroyed) return;
        float dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero) && dt > 0)
        {
            var position = Content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float pos = axis == 0 ? position.X : position.Y, off = axis == 0 ? offset.X : offset.Y;
                float vel = axis == 0 ? _velocity.X : _velocity.Y;
                // The spring takes over an axis only while it is past its edge; the other axis can
                // go on coasting in the same frame.
                if (Movement == MovementType.Elastic && off != 0)
                {
                    pos = SmoothDamp(pos, pos + off, ref vel, Elasticity, dt);
                    if (MathF.Abs(vel) < 1) vel = 0;
                }
                else if (Inertia)
                {
                    // Raising the rate to the power dt makes the slowdown the same at any frame
                    // rate. Speeds under 1 are cut to zero, since the decay alone would not end.
                    vel *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(vel) < 1) vel = 0;
                    pos += vel * dt;
                }
                else vel = 0;
                if (axis == 0) { position.X = pos; _velocity.X = vel; } else { position.Y = pos; _velocity.Y = vel; }
            }
            if (Movement == MovementType.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
            SetContentPosition(position);
        }
        if (_dragging && Inertia && dt > 0 && _hasPrev)
        {
            var fresh = (Content.AnchoredPosition - _prevPosition) / dt;
            // Blends in the newest speed by dt * 10, a weight of 0.2 for a 0.02 s frame, so one
            // jerky frame doesn't set the release speed and holding still lets it fade.
            _velocity = Vector2.Lerp(_velocity, fresh, Math.Min(1, dt * 10));
        }
        RaiseIfChanged();
    }

    private void RaiseIfChanged()
    {
        if (Content is null) return;
        var (view, content) = Bounds();
        var position = Content.AnchoredPosition;
        bool changed = !_hasPrev || view != _prevView || content != _prevContent || position != _prevPosition;
        // The snapshot is stored before the event is raised, so a listener that moves the content
        // re-enters with current values to compare. The first call only records and raises
        // nothing.
        _prevView = view; _prevContent = content; _prevPosition = position;
        bool first = !_hasPrev;
        _hasPrev = true;
        if (changed && !first) OnValueChanged.Invoke(NormalizedPosition);
    }

    /// <summary>Critically damped spring towards <paramref name="target"/> (the usual game-engine smoothing).</summary>
    internal static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime, x = omega * dt;
        // Close approximation of e^-x without an exponential call: x = 0.4 gives about 0.670.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // True when the step reached or passed the target; it then lands exactly there with zero
        // speed instead of swinging. dt must not be zero, which LateUpdate checks before calling.
        if (target - current > 0 == output > target) { output = target; velocity = (output - target) / dt; }
        return output;
    }
}
