/*
 * Checks how anchors, pivot, anchored position and size delta combine into a rectangle's local
 * rect, local position, offsets and world corners, and how those values react to resizing,
 * insetting and reparenting. Tests that need a sized parent build their rectangle through Child,
 * which hangs it under the shared 800 x 600 canvas; expected numbers are therefore measured from
 * the canvas's centre, with its lower left corner at (-400, -300). One table of layouts serves two
 * theories, first forwards from anchors to offsets and then backwards from offsets to position and
 * size. The last tests cover swapping a plain transform for a rectangle and a parent that has no
 * rectangle.
 */
using System.Numerics;
using static Zorvane.Engine.Tests.Approx;

namespace Zorvane.Engine.Tests.Scene;

public sealed class RectTransformTests : EngineTest
{
    /// <summary>
    /// xUnit builds a new instance of the class per test case, so a test may move, scale or resize
    /// this canvas without affecting another.
    /// </summary>
    private readonly RectTransform canvas;

    public RectTransformTests()
    {
        // an 800 x 600 root rectangle centred on its pivot: local rect (-400, -300, 800, 600)
        canvas = new GameObject("canvas", typeof(RectTransform)).GetComponent<RectTransform>()!;
        canvas.SizeDelta = new Vector2(800, 600);
    }

    private static Vector2 P(float x, float y) => new(x, y);

    /// <summary>
    /// The size is the anchor span plus sizeDelta, and the rect starts at minus pivot times size.
    /// The local position is the point at the pivot's fraction between the anchors, plus the
    /// anchored position. The offsets are anchored - pivot * sizeDelta and anchored + (1 - pivot) *
    /// sizeDelta. In the fifth row the span is 800 x 0, so the size is 800 x 60; the anchor point
    /// (0, 300) moved by -5 gives y 295, and the lower offset is -5 - 60 = -65.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect, Vector2, Vector2, Vector2> LayoutCases => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> rect, local position, offsetMin, offsetMax
        { P(0.5f, 0.5f), P(0.5f, 0.5f), P(0.5f, 0.5f), P(0, 0), P(100, 50), new Rect(-50, -25, 100, 50), P(0, 0), P(-50, -25), P(50, 25) },
        { P(0, 0), P(1, 1), P(0.5f, 0.5f), P(0, 0), P(-20, -40), new Rect(-390, -280, 780, 560), P(0, 0), P(10, 20), P(-10, -20) },
        { P(0, 0), P(0, 0), P(0, 0), P(10, 20), P(100, 50), new Rect(0, 0, 100, 50), P(-390, -280), P(10, 20), P(110, 70) },
        { P(1, 1), P(1, 1), P(1, 1), P(-10, -10), P(200, 100), new Rect(-200, -100, 200, 100), P(390, 290), P(-210, -110), P(-10, -10) },
        { P(0, 1), P(1, 1), P(0.5f, 1), P(0, -5), P(0, 60), new Rect(-400, -60, 800, 60), P(0, 295), P(0, -65), P(0, -5) },
        { P(0.25f, 0), P(0.75f, 0.5f), P(0, 0), P(0, 0), P(0, 0), new Rect(0, 0, 400, 300), P(-200, -300), P(0, 0), P(0, 0) },
    };

    [Theory]
    [MemberData(nameof(LayoutCases))]
    public void Anchors_pivot_and_size_delta_place_the_rectangle(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot,
        Vector2 anchored, Vector2 sizeDelta, Rect expectedRect, Vector2 expectedLocal, Vector2 offsetMin, Vector2 offsetMax)
    {
        var r = Child(anchorMin, anchorMax, pivot, anchored, sizeDelta);

        Assert.Equal(expectedRect, r.Rect);
        Equal(expectedLocal, P(r.LocalPosition.X, r.LocalPosition.Y));
        Equal(offsetMin, r.OffsetMin);
        Equal(offsetMax, r.OffsetMax);
    }

    [Theory]
    [MemberData(nameof(LayoutCases))]
    public void Setting_the_offsets_reproduces_the_same_layout(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot,
        Vector2 anchored, Vector2 sizeDelta, Rect expectedRect, Vector2 expectedLocal, Vector2 offsetMin, Vector2 offsetMax)
    {
        // The shared table hands over nine values, and the rect is not compared here; the discard
        // marks the parameter as deliberately unused.
        _ = expectedRect;
        // The start position and size differ from those in the table, so a setter that left either
        // of them alone would fail the comparison below.
        var r = Child(anchorMin, anchorMax, pivot, P(33, -7), P(1, 2));

        r.OffsetMin = offsetMin;
        // Setting the upper corner must leave the lower one where the line before put it. Size
        // delta is the difference of the two offsets: in the first row (50, 25) - (-50, -25) =
        // (100, 50).
        r.OffsetMax = offsetMax;

        Equal(anchored, r.AnchoredPosition);
        Equal(sizeDelta, r.SizeDelta);
        Equal(expectedLocal, P(r.LocalPosition.X, r.LocalPosition.Y));
    }

    [Fact]
    public void World_corners_follow_the_parent_placement()
    {
        canvas.Position = V(100, 50);
        var r = Child(P(0, 0), P(0, 0), P(0, 0), P(10, 20), P(100, 50));
        var corners = new Vector3[4];

        // The caller supplies the array of four. Corners run clockwise from the lower left: the
        // child sits at (-390, -280) in the canvas, and the canvas position (100, 50) brings that
        // to (-290, -230).
        r.GetWorldCorners(corners);
        Equal(V(-290, -230), corners[0]);
        Equal(V(-290, -180), corners[1]);
        Equal(V(-190, -180), corners[2]);
        Equal(V(-190, -230), corners[3]);

        canvas.LocalScale = new Vector3(2);
        canvas.EulerAngles = V(0, 0, 90);
        r.GetWorldCorners(corners);
        // local (-390, -280) scaled by 2 and turned a quarter: (x, y) -> (-2y, 2x)
        Equal(V(100 + 560, 50 - 780), corners[0]);
        // The opposite corner is (-290, -230) within the canvas, so -2y gives 460 and 2x gives
        // -580 before the canvas position is added.
        Equal(V(100 + 460, 50 - 580), corners[2]);
    }

    [Fact]
    public void Stretched_children_follow_a_resized_parent()
    {
        var r = Child(P(0, 0), P(1, 1), P(0.5f, 0.5f), P(0, 0), P(-20, -20));
        // The child is resized through its parent alone: its stretched anchors span 400 x 200, and
        // the size delta of -20 leaves 380 x 180.
        canvas.SizeDelta = new Vector2(400, 200);
        Assert.Equal(new Rect(-190, -90, 380, 180), r.Rect);

        // With the anchors kept, the requested width has to be expressed through the size delta:
        // 100 - 400 = -300.
        r.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 100);
        Assert.Equal(100, r.Rect.Width);
        Assert.Equal(-300, r.SizeDelta.X);
    }

    [Theory]
    [InlineData(RectTransform.Edge.Left, 10f, 100f, 0f, 0f, -340f)]      // x from the left edge: -400 + 10 + 50
    [InlineData(RectTransform.Edge.Right, 10f, 100f, 1f, 1f, 340f)]     // 400 - 10 - 50
    [InlineData(RectTransform.Edge.Bottom, 20f, 60f, 0f, 0f, -250f)]    // -300 + 20 + 30
    [InlineData(RectTransform.Edge.Top, 20f, 60f, 1f, 1f, 250f)]        // 300 - 20 - 30
    public void Insetting_from_a_parent_edge_anchors_there_and_sizes(RectTransform.Edge edge, float inset, float size,
        float anchorMin, float anchorMax, float expectedCentre)
    {
        // Starts centred and 10 x 10, so the anchors, the position and the size along the tested
        // axis all have to come from the inset call.
        var r = Child(P(0.5f, 0.5f), P(0.5f, 0.5f), P(0.5f, 0.5f), P(0, 0), P(10, 10));

        r.SetInsetAndSizeFromParentEdge(edge, inset, size);

        var vertical = edge is RectTransform.Edge.Top or RectTransform.Edge.Bottom;
        // Picks the axis the edge belongs to; the other axis is not checked. With the pivot at 0.5
        // the local position is also the rectangle's centre, which is what the expected value
        // describes.
        var (min, max, centre, extent) = vertical
            ? (r.AnchorMin.Y, r.AnchorMax.Y, r.LocalPosition.Y, r.Rect.Height)
            : (r.AnchorMin.X, r.AnchorMax.X, r.LocalPosition.X, r.Rect.Width);
        Assert.Equal((anchorMin, anchorMax, size), (min, max, extent));
        Assert.Equal(expectedCentre, centre, 3);
    }

    [Fact]
    public void The_anchored_position_in_three_dimensions_keeps_depth()
    {
        var r = Child(P(0, 0), P(0, 0), P(0, 0), P(0, 0), P(10, 10));
        r.AnchoredPosition3D = V(5, 6, -7);

        // The anchors sit on the canvas corner, so x and y are -400 + 5 and -300 + 6, while z goes
        // straight into the local position.
        Equal(V(-395, -294, -7), r.LocalPosition);
        Equal(V(5, 6, -7), r.AnchoredPosition3D);
    }

    [Fact]
    public void Reparenting_with_world_placement_keeps_the_world_corners()
    {
        var other = new GameObject("other", typeof(RectTransform)).GetComponent<RectTransform>()!;
        other.SizeDelta = P(300, 300);
        other.Position = V(37, -12);
        var r = Child(P(0, 0), P(0, 0), P(0, 0), P(10, 20), P(100, 50));
        var before = new Vector3[4];
        var after = new Vector3[4];
        r.GetWorldCorners(before);

        // The new parent differs in size and position, so the anchored position must change to
        // hold the world corners. Both anchors share one point, so the parent's size adds nothing
        // to the child's, and the size delta can stay at (100, 50).
        r.SetParent(other, true);
        r.GetWorldCorners(after);

        for (var i = 0; i < 4; i++)
            Equal(before[i], after[i]);
        Assert.Equal(P(100, 50), r.SizeDelta);
    }

    [Fact]
    public void Adding_a_rect_transform_replaces_the_plain_one_in_place()
    {
        var parent = new GameObject("parent");
        var first = new GameObject("first");
        var go = new GameObject("go");
        var grandchild = new GameObject("grandchild");
        first.Transform.SetParent(parent.Transform);
        go.Transform.SetParent(parent.Transform);
        grandchild.Transform.SetParent(go.Transform);
        go.Transform.LocalPosition = V(3, 4, 5);

        // The new component takes over the old transform's role: parent, sibling index, children
        // and local position must carry across, and go.Transform must return it. A second add
        // yields the same instance.
        var rect = go.AddComponent<RectTransform>();

        Assert.Same(rect, go.Transform);
        Assert.Same(parent.Transform, rect.Parent);
        Assert.Equal(1, rect.GetSiblingIndex());
        Assert.Same(rect, grandchild.Transform.Parent);
        Equal(V(3, 4, 5), rect.LocalPosition);
        Assert.Same(rect, go.AddComponent<RectTransform>());
        Assert.Throws<InvalidOperationException>(() => new GameObject("x", typeof(RectTransform)).AddComponent<Transform2>());
    }

    [Fact]
    public void Under_a_plain_parent_the_anchors_meet_at_its_origin()
    {
        var plain = new GameObject("plain").Transform;
        var r = new GameObject("r", typeof(RectTransform)).GetComponent<RectTransform>()!;
        // A plain transform has no rectangle, so the anchor span counts as zero even for anchors 0
        // to 1. The size is then the size delta alone, and the anchored position equals the local
        // position.
        r.SetParent(plain, false);
        r.AnchorMin = P(0, 0);
        r.AnchorMax = P(1, 1);
        r.SizeDelta = P(40, 20);
        r.AnchoredPosition = P(5, 6);

        Assert.Equal(new Rect(-20, -10, 40, 20), r.Rect);
        Equal(V(5, 6), r.LocalPosition);
    }

    /// <summary>
    /// Parents first, then assigns position and size delta after anchors and pivot, so that nothing
    /// the earlier setters do to those two values survives.
    /// </summary>
    private RectTransform Child(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchored, Vector2 sizeDelta)
    {
        var r = new GameObject("child", typeof(RectTransform)).GetComponent<RectTransform>()!;
        r.SetParent(canvas, false);
        r.AnchorMin = anchorMin;
        r.AnchorMax = anchorMax;
        r.Pivot = pivot;
        r.AnchoredPosition = anchored;
        r.SizeDelta = sizeDelta;
        return r;
    }

    /// <summary>
    /// A transform type other than RectTransform, needed to show that adding it to an object that
    /// already has a RectTransform throws.
    /// </summary>
    private sealed class Transform2 : Transform
    {
    }
}
