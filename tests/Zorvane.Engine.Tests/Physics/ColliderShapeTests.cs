using System.Numerics;
using Zorvane.Engine.Rendering;

namespace Zorvane.Engine.Tests.Physics;

/// <summary>Rays against one box or one sphere, with the object's transform applied.</summary>
public sealed class ColliderShapeTests : EngineTest
{
    private static readonly Vector3 NoNormal = Vector3.Zero;

    private static T Shape<T>(Vector3 position, Quaternion rotation, Vector3 scale, Action<T>? setup = null) where T : Collider
    {
        var go = new GameObject(typeof(T).Name);
        go.Transform.Position = position;
        go.Transform.Rotation = rotation;
        go.Transform.LocalScale = scale;
        var c = go.AddComponent<T>();
        setup?.Invoke(c);
        return c;
    }

    private static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

    private static void AssertCast(Vector3 origin, Vector3 direction, float maxDistance, float? distance, Vector3 normal)
    {
        var hit = Engine.Physics.Raycast(new Ray(origin, direction), out var info, maxDistance);
        if (distance is null)
        {
            Assert.False(hit, $"expected a miss, got {info}");
            Assert.Null(info.Collider);
            return;
        }
        Assert.True(hit, "expected a hit");
        Assert.Equal(distance.Value, info.Distance, 3);
        Approx.Equal(origin + Vector3.Normalize(direction) * distance.Value, info.Point);
        Approx.Equal(normal, info.Normal);
    }

    // A box of size 2 centred on the origin.
    public static TheoryData<Vector3, Vector3, float, float?, Vector3> PlainBox => new()
    {
        { new(0, 0, -10), Vector3.UnitZ, float.PositiveInfinity, 9f, -Vector3.UnitZ },
        { new(10, 0.5f, 0.5f), -Vector3.UnitX, float.PositiveInfinity, 9f, Vector3.UnitX },
        { new(0, -5, 0), new(0, 10, 0), float.PositiveInfinity, 4f, -Vector3.UnitY }, // not a unit direction
        { new(0, 1.01f, -10), Vector3.UnitZ, float.PositiveInfinity, null, NoNormal }, // passes just above
        { new(0, 0, 10), Vector3.UnitZ, float.PositiveInfinity, null, NoNormal }, // box behind the origin
        { new(0, 0, 0), Vector3.UnitZ, float.PositiveInfinity, null, NoNormal }, // starts inside
        { new(0.5f, 0.5f, 0.5f), -Vector3.UnitX, float.PositiveInfinity, null, NoNormal }, // inside, off centre
        { new(0, 0, -10), Vector3.UnitZ, 9f, 9f, -Vector3.UnitZ }, // the limit itself still hits
        { new(0, 0, -10), Vector3.UnitZ, 8.99f, null, NoNormal },
        { new(0, 0, -10), Vector3.UnitZ, -1f, null, NoNormal },
        { new(0, 0, -10), Vector3.Zero, float.PositiveInfinity, null, NoNormal },
        { new(float.NaN, 0, -10), Vector3.UnitZ, float.PositiveInfinity, null, NoNormal },
        { new(0, 0, -10), new(0, 0, float.PositiveInfinity), float.PositiveInfinity, null, NoNormal },
        { new(-3, 5, 0), Vector3.UnitX, float.PositiveInfinity, null, NoNormal }, // parallel to a face, outside
    };

    [Theory]
    [MemberData(nameof(PlainBox))]
    public void RayAgainstBox(Vector3 origin, Vector3 direction, float maxDistance, float? distance, Vector3 normal)
    {
        Shape<BoxCollider>(Vector3.Zero, Quaternion.Identity, Vector3.One, b => b.Size = new Vector3(2));
        AssertCast(origin, direction, maxDistance, distance, normal);
    }

    // A unit box stretched to 4 along its own x, then turned a quarter about y: in the world it is
    // 1 wide in x and 4 deep in z, so an axis-aligned test without the rotation gets these wrong.
    public static TheoryData<Vector3, Vector3, float?, Vector3> TurnedBox => new()
    {
        { new(-10, 0, 0), Vector3.UnitX, 9.5f, -Vector3.UnitX },
        { new(0, 0, -10), Vector3.UnitZ, 8f, -Vector3.UnitZ },
        { new(-10, 0, 1.5f), Vector3.UnitX, 9.5f, -Vector3.UnitX },
        { new(1.5f, 0, -10), Vector3.UnitZ, null, NoNormal },
    };

    [Theory]
    [MemberData(nameof(TurnedBox))]
    public void RayAgainstRotatedScaledBox(Vector3 origin, Vector3 direction, float? distance, Vector3 normal)
    {
        Shape<BoxCollider>(Vector3.Zero, Yaw(90), new Vector3(4, 1, 1));
        AssertCast(origin, direction, float.PositiveInfinity, distance, normal);
    }

    [Fact]
    public void BoxCentreAndParentTransformCount()
    {
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform, false);
        var box = child.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, 1, 0); // world centre (10, 2, 0), world size 2

        AssertCast(new Vector3(10, 2, -10), Vector3.UnitZ, float.PositiveInfinity, 9f, -Vector3.UnitZ);
        AssertCast(new Vector3(10, 0.5f, -10), Vector3.UnitZ, float.PositiveInfinity, null, NoNormal);
        Approx.Equal(new Vector3(10, 2, 0), box.Bounds.Center);
        Approx.Equal(new Vector3(2, 2, 2), box.Bounds.Size);
    }

    [Fact]
    public void NormalStaysSquareToAFaceOfASkewedBox()
    {
        // A unit box turned 45 degrees under a parent stretched 4 times along x is a slanted
        // parallelogram; the normal of its top face must be square to that face, not the turned up axis.
        var parent = new GameObject("stretch");
        parent.Transform.LocalScale = new Vector3(4, 1, 1);
        var child = new GameObject("turned");
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);
        child.AddComponent<BoxCollider>();

        // the top face runs from (-2.83, 0) up to the corner (0, 0.71), a slope of 1/4
        Assert.True(Engine.Physics.Raycast(new Ray(new Vector3(-1, 10, 0), -Vector3.UnitY), out var hit));
        Assert.Equal(10f - (MathF.Sqrt(0.5f) - 0.25f), hit.Distance, 3);
        Approx.Equal(Vector3.Normalize(new Vector3(-1, 4, 0)), hit.Normal);
    }

    [Fact]
    public void ZeroScaledBoxIsNeverHit()
    {
        Shape<BoxCollider>(Vector3.Zero, Quaternion.Identity, new Vector3(1, 0, 1));
        AssertCast(new Vector3(0, 5, 0), -Vector3.UnitY, float.PositiveInfinity, null, NoNormal);
    }

    // A sphere of radius 1 at (0, 0, 5), with the object's scale.
    public static TheoryData<Vector3, Vector3, Vector3, float?, Vector3> Spheres => new()
    {
        { Vector3.One, Vector3.Zero, Vector3.UnitZ, 4f, -Vector3.UnitZ },
        { new(1, 3, 2), Vector3.Zero, Vector3.UnitZ, 2f, -Vector3.UnitZ }, // radius follows the largest axis
        { new(-4, 1, 1), Vector3.Zero, Vector3.UnitZ, 1f, -Vector3.UnitZ }, // a mirrored axis counts by its size
        { Vector3.One, new(0, 10, 5), -Vector3.UnitY, 9f, Vector3.UnitY },
        { Vector3.One, new(1.01f, 0, 0), Vector3.UnitZ, null, NoNormal },
        { new(1, 3, 2), new(2.9f, 0, 0), Vector3.UnitZ, 5f - MathF.Sqrt(9f - 2.9f * 2.9f), Vector3.Normalize(new Vector3(2.9f, 0, -MathF.Sqrt(9f - 2.9f * 2.9f))) },
        { Vector3.One, new(0, 0, 5), Vector3.UnitX, null, NoNormal }, // starts at the centre
        { Vector3.One, new(0, 0, 4.5f), -Vector3.UnitZ, null, NoNormal }, // starts inside, looking out
        { Vector3.One, new(0, 0, 10), Vector3.UnitZ, null, NoNormal }, // behind
    };

    [Theory]
    [MemberData(nameof(Spheres))]
    public void RayAgainstSphere(Vector3 scale, Vector3 origin, Vector3 direction, float? distance, Vector3 normal)
    {
        Shape<SphereCollider>(new Vector3(0, 0, 5), Quaternion.Identity, scale, c => c.Radius = 1);
        AssertCast(origin, direction, float.PositiveInfinity, distance, normal);
    }

    [Fact]
    public void SphereCentreIsInLocalSpace()
    {
        var s = Shape<SphereCollider>(new Vector3(0, 0, 5), Yaw(90), new Vector3(2, 2, 2), c => { c.Center = new Vector3(1, 0, 0); c.Radius = 0.5f; });
        // local +x turned a quarter about y points to world -z, scaled by 2: centre (0, 0, 3), radius 1
        Approx.Equal(new Vector3(0, 0, 3), s.WorldCenter);
        AssertCast(Vector3.Zero, Vector3.UnitZ, float.PositiveInfinity, 2f, -Vector3.UnitZ);
        Approx.Equal(new Vector3(0, 0, 3), s.Bounds.Center);
        Approx.Equal(new Vector3(2, 2, 2), s.Bounds.Size);
    }

    [Fact]
    public void BoundsEncloseTheTurnedBox()
    {
        var box = Shape<BoxCollider>(new Vector3(1, 2, 3), Yaw(90), Vector3.One, b => b.Size = new Vector3(4, 1, 2));
        Approx.Equal(new Vector3(1, 2, 3), box.Bounds.Center);
        Approx.Equal(new Vector3(2, 1, 4), box.Bounds.Size);

        var tilted = Shape<BoxCollider>(Vector3.Zero, Yaw(45), Vector3.One);
        Approx.Equal(new Vector3(MathF.Sqrt(2), 1, MathF.Sqrt(2)), tilted.Bounds.Size);
    }

    // The default capsule (radius 0.5, height 2, along y) at the origin: its end spheres are centred on y = +-0.5.
    public static TheoryData<Vector3, Vector3, float?, Vector3> Capsules => new()
    {
        { new(-10, 0, 0), Vector3.UnitX, 9.5f, -Vector3.UnitX },
        { new(-10, 0.5f, 0), Vector3.UnitX, 9.5f, -Vector3.UnitX },
        { new(-10, 0.9f, 0), Vector3.UnitX, 9.7f, new(-0.6f, 0.8f, 0) }, // on the round end
        { new(0, 10, 0), -Vector3.UnitY, 9f, Vector3.UnitY }, // straight down the axis
        { new(0, -10, 0.2f), Vector3.UnitY, 9.5f - MathF.Sqrt(0.21f), Vector3.Normalize(new Vector3(0, -MathF.Sqrt(0.21f), 0.2f)) }, // off the axis, into the lower end
        { new(-10, 1.01f, 0), Vector3.UnitX, null, NoNormal },
        { new(0.51f, -10, 0), Vector3.UnitY, null, NoNormal },
        { new(0, 0.8f, 0), Vector3.UnitX, null, NoNormal }, // starts inside an end
        { new(10, 0, 0), Vector3.UnitX, null, NoNormal },
    };

    [Theory]
    [MemberData(nameof(Capsules))]
    public void RayAgainstCapsule(Vector3 origin, Vector3 direction, float? distance, Vector3 normal)
    {
        Shape<CapsuleCollider>(Vector3.Zero, Quaternion.Identity, Vector3.One);
        AssertCast(origin, direction, float.PositiveInfinity, distance, normal);
    }

    [Fact]
    public void CapsuleFollowsItsAxisAndScale()
    {
        // along z, stretched 3 times: 6 end to end; the radius grows with the larger other axis (2)
        var capsule = Shape<CapsuleCollider>(Vector3.Zero, Quaternion.Identity, new Vector3(2, 1, 3), c => c.Direction = 2);
        AssertCast(new Vector3(0, 0, -10), Vector3.UnitZ, float.PositiveInfinity, 7f, -Vector3.UnitZ);
        AssertCast(new Vector3(0, -10, 0), Vector3.UnitY, float.PositiveInfinity, 9f, -Vector3.UnitY);
        Approx.Equal(new Vector3(2, 2, 6), capsule.Bounds.Size);

        // shorter than its width it is a ball
        capsule.Height = 0.5f;
        AssertCast(new Vector3(0, 0, -10), Vector3.UnitZ, float.PositiveInfinity, 9f, -Vector3.UnitZ);
        Assert.Throws<ArgumentOutOfRangeException>(() => capsule.Direction = 3);
    }
}
