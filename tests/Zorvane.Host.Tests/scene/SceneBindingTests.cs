/*
 * Evaluates one-line script expressions against the geometry functions and scene component types,
 * and compares each result with a C# value. It covers the route from script to host, so names,
 * overloads, conversions and default values are what a failing row points to.
 */
using Zorvane.Host.Tests.ScriptHost;

namespace Zorvane.Host.Tests.Scene;

/// <summary>The geometry functions and the scene kinds as the scripts reach them.</summary>
public sealed class SceneBindingTests : ScriptHostTestBase
{
    /// <summary>
    /// The type of an expected value matters as much as its size: whole script numbers arrive as
    /// long and fractional ones as double. The random vector is rounded to thousandths because its
    /// direction varies and float length is inexact. The count of 12 is the value before any ring
    /// is read.
    /// </summary>
    public static TheoryData<string, object?> Expressions => new()
    {
        { "VectorFunction.Distance(Vector3.New(0,0,0), Vector3.New(3,4,0))", 5.0 },
        { "VectorFunction.MoveTowards(Vector3.New(0,0,0), Vector3.New(10,0,0), 3).x", 3.0 },
        { "VectorFunction.MoveTowards(Vector2.New(0,0), Vector2.New(0,10), 20).y", 10.0 },
        { "VectorFunction.GetRectDis(Vector2.New(10,10), Vector2.New(0,0), Vector2.New(100,0))", 90L },
        { "math.floor(VectorFunction.GetRandomVector2(2):Magnitude() * 1000 + 0.5)", 2000L },
        { "VectorFunction.ConvexHull({Vector3.New(0,0,0), Vector3.New(1,0,0), Vector3.New(1,0,1), Vector3.New(0,0,1), Vector3.New(0.5,0,0.5)}).Count", 4L },
        { "select(1, pcall(VectorFunction.ConvexHull, {Vector3.New(0,0,0)}))", false },
        { "GameObject.New('fx'):AddComponent(typeof(ParticleSystem)).simulationSpeed", 1.0 },
        { "GameObject.New('d'):AddComponent(typeof(EffectDuration)).duration", 1.0 },
        { "GameObject.New('r'):AddComponent(typeof(GameChooseRotation)).child_count", 12L },
        { "GameObject.New('l'):AddComponent(typeof(DrawLines)).sub_len", 5.0 },
        { "AnimationCurve.Polyline ~= nil", true },
        { "Vector3Int.New(1, 2, 3).y", 2L },
        { "Resources.Load('sound/none', typeof(AudioClip))", null },
    };

    [Theory]
    [MemberData(nameof(Expressions))]
    public void Scripts_reach_the_scene_members(string expression, object? expected) => Assert.Equal(expected, Eval(expression));
}
