/*
 * Compares two tests for a point inside a UI element: WorldPosInRect, which ignores rotation, and
 * WorldPosInRectRotated, which allows for it. They must agree on an upright element and part ways
 * on a turned one.
 */
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Host.Utilities;

namespace Zorvane.Host.Tests.Utilities;

public sealed class UtilRectTests : IDisposable
{
    /// <summary>
    /// Created before each test body and disposed after it, so the elements a test makes do not
    /// carry over to the next.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>A 100 x 50 element centred on (200, 100), optionally turned by 90 degrees.</summary>
    private static RectTransform Element(bool rotated)
    {
        var rect = new GameObject("button", typeof(RectTransform)).GetComponent<RectTransform>()!;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(100, 50);
        rect.Position = new Vector3(200, 100, 0);
        if (rotated)
            rect.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        return rect;
    }

    public static TheoryData<float, float, bool> Unrotated => new()
    {
        { 200, 100, true }, { 150, 75, true }, { 250, 125, true }, { 251, 100, false }, { 200, 126, false }, { 149, 74, false },
    };

    /// <summary>
    /// The element covers x 150..250 and y 75..125. Two cases sit exactly on opposite corners and
    /// count as inside; the others miss by one unit.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unrotated))]
    public void BothTestsAgreeOnAnUnrotatedElementEdgesIncluded(float x, float y, bool inside)
    {
        var rect = Element(rotated: false);
        // The z of 42 shows that depth plays no part in this test.
        Assert.Equal(inside, Util.WorldPosInRect(new Vector3(x, y, 42), rect));
        Assert.Equal(inside, Util.WorldPosInRectRotated(new Vector3(x, y, 0), rect));
    }

    [Fact]
    public void OnlyTheRotatedTestIsRightForATurnedElement()
    {
        var rect = Element(rotated: true);
        // Turned upright the element spans x 175..225 and y 50..150.
        var insideTurned = new Vector3(200, 140, 0);
        var outsideTurned = new Vector3(240, 100, 0);

        // Judged as if upright, y = 140 lies above the limit of 125, although the turned element
        // reaches up to 150.
        Assert.False(Util.WorldPosInRect(insideTurned, rect));
        Assert.True(Util.WorldPosInRectRotated(insideTurned, rect));
        // The opposite case: x = 240 would be inside the upright element but is beyond the turned
        // one's 225.
        Assert.False(Util.WorldPosInRectRotated(outsideTurned, rect));
    }
}
