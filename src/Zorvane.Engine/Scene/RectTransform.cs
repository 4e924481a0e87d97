using System.Numerics;

namespace Zorvane.Engine;

/// <summary>
/// Placement of a UI object inside its parent's rectangle. The anchors are fractions of the parent's
/// rectangle; the pivot is the fraction of the own rectangle that the anchored position places,
/// measured from the point between the anchors that the pivot selects. Offsets are the rectangle's
/// corners relative to the anchored corners. A parent that is not a rect transform counts as a
/// zero-size rectangle at its origin.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100f, 100f);

    public enum Axis
    {
        Horizontal,
        Vertical,
    }

    public enum Edge
    {
        Left,
        Right,
        Top,
        Bottom,
    }

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set => SceneChanges.Set(ref anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set => SceneChanges.Set(ref anchorMax, value);
    }

    public Vector2 Pivot
    {
        get => pivot;
        set => SceneChanges.Set(ref pivot, value);
    }

    /// <summary>Position of the pivot relative to the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get => anchoredPosition;
        set => SceneChanges.Set(ref anchoredPosition, value);
    }

    public Vector3 AnchoredPosition3D
    {
        get => new(anchoredPosition, localPosition.Z);
        set
        {
            SceneChanges.Set(ref anchoredPosition, new Vector2(value.X, value.Y));
            SceneChanges.Set(ref localPosition.Z, value.Z);
        }
    }

    /// <summary>Size minus the distance between the anchored corners.</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set => SceneChanges.Set(ref sizeDelta, value);
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var change = value - OffsetMin;
            SceneChanges.Set(ref sizeDelta, sizeDelta - change);
            SceneChanges.Set(ref anchoredPosition, anchoredPosition + change * (Vector2.One - pivot));
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var change = value - OffsetMax;
            SceneChanges.Set(ref sizeDelta, sizeDelta + change);
            SceneChanges.Set(ref anchoredPosition, anchoredPosition + change * pivot);
        }
    }

    /// <summary>The own rectangle in local space (origin at the pivot).</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Width and height of the rectangle.</summary>
    public Vector2 Size
    {
        get
        {
            var (min, max) = AnchorCorners();
            return max - min + sizeDelta;
        }
    }

    /// <summary>Local position follows from the anchors and the parent's rectangle; z is stored.</summary>
    public override Vector3 LocalPosition
    {
        get
        {
            var p = AnchorReference() + anchoredPosition;
            return new Vector3(p, localPosition.Z);
        }
        set
        {
            SceneChanges.Set(ref anchoredPosition, new Vector2(value.X, value.Y) - AnchorReference());
            SceneChanges.Set(ref localPosition.Z, value.Z);
        }
    }

    /// <summary>Sets the width or height keeping the anchors (and the pivot's place).</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var (min, max) = AnchorCorners();
        var i = (int)axis;
        var span = i == 0 ? max.X - min.X : max.Y - min.Y;
        if (i == 0)
            SceneChanges.Set(ref sizeDelta.X, size - span);
        else
            SceneChanges.Set(ref sizeDelta.Y, size - span);
    }

    /// <summary>Anchors to one parent edge at <paramref name="inset"/> from it, with the given size along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        var axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        var end = edge is Edge.Top or Edge.Right;
        var anchor = end ? 1f : 0f;
        if (axis == 0)
        {
            SceneChanges.Set(ref anchorMin.X, anchor);
            SceneChanges.Set(ref anchorMax.X, anchor);
            SceneChanges.Set(ref sizeDelta.X, size);
            SceneChanges.Set(ref anchoredPosition.X, end ? -inset - size * (1 - pivot.X) : inset + size * pivot.X);
        }
        else
        {
            SceneChanges.Set(ref anchorMin.Y, anchor);
            SceneChanges.Set(ref anchorMax.Y, anchor);
            SceneChanges.Set(ref sizeDelta.Y, size);
            SceneChanges.Set(ref anchoredPosition.Y, end ? -inset - size * (1 - pivot.Y) : inset + size * pivot.Y);
        }
    }

    /// <summary>
    /// Corners of the rectangle in world space: lower-left, upper-left, upper-right, lower-right.
    /// </summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        GetLocalCorners(corners);
        var m = LocalToWorldMatrix;
        for (var i = 0; i < 4; i++)
            corners[i] = Vector3.Transform(corners[i], m);
    }

    /// <summary>Corners of the rectangle in local space, in the same order as <see cref="GetWorldCorners"/>.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        if (corners.Length < 4)
            throw new ArgumentException("Four corners are needed.", nameof(corners));
        var r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0);
        corners[1] = new Vector3(r.XMin, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.YMin, 0);
    }

    private Rect ParentRect => Parent is RectTransform p ? p.Rect : default;

    private (Vector2 Min, Vector2 Max) AnchorCorners()
    {
        var pr = ParentRect;
        var origin = new Vector2(pr.X, pr.Y);
        var size = new Vector2(pr.Width, pr.Height);
        return (origin + anchorMin * size, origin + anchorMax * size);
    }

    private Vector2 AnchorReference()
    {
        var (min, max) = AnchorCorners();
        return Vector2.Lerp(min, max, pivot);
    }

    protected internal override void CopyTo(Component clone, CloneContext context)
    {
        base.CopyTo(clone, context);
        var r = (RectTransform)clone;
        SceneChanges.Mark();
        r.anchorMin = anchorMin;
        r.anchorMax = anchorMax;
        r.pivot = pivot;
        r.anchoredPosition = anchoredPosition;
        r.sizeDelta = sizeDelta;
    }
}
