/*
 * Places colliders along the z axis and sends one shared ray at them, through the scene-wide
 * Raycast and RaycastAll and through a single collider's own Raycast. Box makes a unit box at a
 * world z, and Nearest turns a query into the name of the object hit, or null, so a test can
 * change the scene and compare names. The ray starts at z = -100, so a unit box at z is met at
 * distance z + 99.5.
 */
using System.Numerics;
using Zorvane.Engine.Rendering;

namespace Zorvane.Engine.Tests.Physics;

/// <summary>Which colliders of the scene a query considers, and which of them it gives back.</summary>
public sealed class RaycastQueryTests : EngineTest
{
    private static readonly Ray AlongZ = new(new Vector3(0, 0, -100), Vector3.UnitZ);

    /// <summary>A unit box on the z axis.</summary>
    private static BoxCollider Box(string name, float z, string layer = "Default", Transform? parent = null)
    {
        var go = new GameObject(name) { Layer = LayerMask.NameToLayer(layer) };
        if (parent is not null)
            go.Transform.SetParent(parent, false);
        // Set after parenting, so that z is the world position under a parent too.
        go.Transform.Position = new Vector3(0, 0, z);
        return go.AddComponent<BoxCollider>();
    }

    /// <summary>
    /// The default mask ~0 has all bits set, so no layer is left out.
    /// </summary>
    private static string? Nearest(float maxDistance = float.PositiveInfinity, int mask = ~0)
        => Engine.Physics.Raycast(AlongZ, out var hit, maxDistance, mask) ? hit.GameObject!.Name : null;

    [Fact]
    public void NearestOfSeveralWhateverTheOrderTheyWereMadeIn()
    {
        // The nearest box is made after two farther ones, so taking the first hit found would give
        // "far". "beside" would be met even earlier, at 49.5, but is moved to x = 5, out of the
        // ray's way.
        Box("far", 30);
        var middle = Box("middle", 10);
        Box("near", -20);
        Box("beside", -50).Transform.Position = new Vector3(5, 0, -50);

        Assert.True(Engine.Physics.Raycast(AlongZ, out var hit));
        Assert.Equal("near", hit.GameObject!.Name);
        Assert.Same(hit.Collider!.Transform, hit.Transform);
        Assert.Equal(79.5f, hit.Distance, 3);

        var all = Engine.Physics.RaycastAll(AlongZ);
        Assert.Equal(["near", "middle", "far"], all.Select(h => h.GameObject!.Name));
        // The boxes are met at 79.5, 109.5 and 129.5, so a limit of 110 keeps two of them and a
        // limit of 10 none.
        Assert.Equal(["near", "middle"], Engine.Physics.RaycastAll(AlongZ, 110f).Select(h => h.GameObject!.Name));
        Assert.Empty(Engine.Physics.RaycastAll(AlongZ, 10f));
        Assert.Same(middle, Engine.Physics.RaycastAll(AlongZ, layerMask: ~0)[1].Collider);
    }

    public static TheoryData<string[], string?> Masks => new()
    {
        { ["Default", "3D"], "front" },
        { ["3D"], "back" },
        { ["Default"], "front" },
        { ["UI"], null },
        { [], null },
    };

    [Theory]
    [MemberData(nameof(Masks))]
    public void OnlyLayersInTheMaskAreHit(string[] layers, string? expected)
    {
        Box("front", 0, "Default");
        Box("back", 10, "3D");
        Assert.Equal(expected, Nearest(mask: LayerMask.GetMask(layers)));
        // With both layers in the mask RaycastAll returns both boxes, so only hits with the
        // expected name are counted.
        Assert.Equal(expected is null ? 0 : 1, Engine.Physics.RaycastAll(AlongZ, 1000, LayerMask.GetMask(layers)).Count(h => h.GameObject!.Name == expected));
    }

    [Fact]
    public void MaxDistanceCutsOffTheNearerAndKeepsNothingBeyond()
    {
        Box("front", 0);
        // The front face lies at z = -0.5, a distance of 99.5: a limit of 99 falls short, while a
        // limit equal to the distance still hits.
        Assert.Null(Nearest(99f));
        Assert.Equal("front", Nearest(99.5f));
    }

    public static TheoryData<string> Switches => new() { "disabled", "inactive", "inactive parent", "destroyed now", "destroyed at frame end", "component destroyed" };

    [Theory]
    [MemberData(nameof(Switches))]
    public void SwitchedOffOrDestroyedCollidersAreSkipped(string how)
    {
        var holder = new GameObject("holder");
        var front = Box("front", 0, parent: holder.Transform);
        Box("back", 10);
        // Shows that the front box is hit to begin with, so that "back" further down can only come
        // from the switch.
        Assert.Equal("front", Nearest());

        switch (how)
        {
            case "disabled": front.Enabled = false; break;
            case "inactive": front.GameObject.SetActive(false); break;
            case "inactive parent": holder.SetActive(false); break;
            case "destroyed now": EngineObject.DestroyImmediate(front.GameObject); break;
            case "destroyed at frame end":
                EngineObject.Destroy(front.GameObject);
                Assert.Equal("front", Nearest()); // still there until the frame ends
                Host.StepFrames(1);
                break;
            case "component destroyed": EngineObject.DestroyImmediate(front); break;
        }

        Assert.Equal("back", Nearest());
        Assert.Equal(["back"], Engine.Physics.RaycastAll(AlongZ).Select(h => h.GameObject!.Name));
        // The collider's own cast has to miss as well, and without throwing, even when the
        // component is already destroyed.
        Assert.False(front.Raycast(AlongZ, out _, float.PositiveInfinity));
    }

    [Fact]
    public void SwitchedBackOnCollidersAreHitAgain()
    {
        var front = Box("front", 0);
        Box("back", 10);
        // Two switches are off here, the component's and the object's. Turning one back on isn't
        // enough: the box is hit again only when both are on.
        front.Enabled = false;
        front.GameObject.SetActive(false);
        front.Enabled = true;
        Assert.Equal("back", Nearest());
        front.GameObject.SetActive(true);
        Assert.Equal("front", Nearest());
    }

    [Fact]
    public void ColliderAddedToAnInactiveObjectCountsOnceItIsActivated()
    {
        var go = new GameObject("late");
        // The collider is added while its object is inactive, so activation, not adding, is what
        // makes it count.
        go.SetActive(false);
        go.AddComponent<SphereCollider>();
        Assert.Null(Nearest());
        go.SetActive(true);
        Assert.Equal("late", Nearest());
    }

    [Fact]
    public void ClonesAreHitAndTheOriginalStays()
    {
        var original = Box("original", 0);
        original.Size = new Vector3(3);
        // The clone takes over the size of 3 and is moved to z = -10, so its face is met at 88.5,
        // before the original's at 98.5.
        var clone = EngineObject.Instantiate(original.GameObject);
        clone.Transform.Position = new Vector3(0, 0, -10);

        Assert.Equal("original(Clone)", Nearest());
        Assert.Equal(new Vector3(3), clone.GetComponent<BoxCollider>()!.Size);
        Assert.Equal(2, Engine.Physics.RaycastAll(AlongZ).Length);
    }

    [Fact]
    public void ASceneClearedWithoutHooksLeavesNothingToHit()
    {
        Box("old", 0);
        // The old box is not destroyed by the test; making a second host must be enough for
        // queries to forget it.
        using (new HeadlessHost())
            Assert.Null(Nearest());
    }

    [Fact]
    public void ColliderCastAloneIgnoresTheOthersAndTheMask()
    {
        // This box stands behind the other one and on another layer, yet its own cast finds it at
        // 100 + 10 - 0.5 = 109.5. The distance limit still applies, so 100 misses.
        var back = Box("back", 10, "3D");
        Box("front", 0);
        Assert.True(back.Raycast(AlongZ, out var hit, 200f));
        Assert.Same(back, hit.Collider);
        Assert.Equal(109.5f, hit.Distance, 3);
        Assert.False(back.Raycast(AlongZ, out _, 100f));
    }

    [Fact]
    public void HitOfAColliderDestroyedSinceHasNoObject()
    {
        var front = Box("front", 0);
        Assert.True(Engine.Physics.Raycast(AlongZ, out var hit));
        // The hit is kept longer than the collider it names. Its GameObject and Transform then
        // read as null, just as for a default hit that never had a collider.
        EngineObject.DestroyImmediate(front.GameObject);
        Assert.Null(hit.GameObject);
        Assert.Null(hit.Transform);
        Assert.Null(default(RaycastHit).GameObject);
    }

    [Fact]
    public void AQueryAllocatesNothing()
    {
        for (var i = 0; i < 50; i++)
        {
            // Boxes at 0, 3, 6 and so on and balls at 1, 4, 7 put 100 colliders in the ray's path,
            // so the query has many candidates to compare.
            Box($"box{i}", i * 3);
            new GameObject($"ball{i}").AddComponent<SphereCollider>().Transform.Position = new Vector3(0, 0, i * 3 + 1);
        }
        var mask = LayerMask.GetMask("Default");
        // the measured call compiled and warmed up before measuring
        Engine.Physics.Raycast(AlongZ, out _, 1000f, mask);
        // The counter covers this thread alone. It is read again before the asserts, whose own
        // allocations would otherwise be counted.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var hits = 0;
        for (var i = 0; i < 100; i++)
            hits += Engine.Physics.Raycast(AlongZ, out _, 1000f, mask) ? 1 : 0;
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(100, hits);
        Assert.Equal(0, allocated);
    }
}
