/*
 * Checks that engine structs used from scripts behave as values and leave nothing behind. Start
 * gives each test a host and a Lua state with the engine types bound, and the test disposes both,
 * the state first. Plain-data structs are judged by memory in use and held objects after a
 * collection, and SampleLabel, which contains a string, by its held-object count.
 */
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Lua.Engine;

namespace Zorvane.Lua.Tests;

/// <summary>A struct holding a reference: kept by handle, unlike the plain-data structs.</summary>
public struct SampleLabel
{
    public string Text;
    public int Size;

    /// <summary>
    /// Changes the struct in place, so a call made on a temporary copy would be lost.
    /// </summary>
    public void Grow() => Size++;
}

public class ValueMemoryTests
{
    private static (HeadlessHost Host, LuaTestState Lua) Start()
    {
        var host = new HeadlessHost(0.1);
        var t = new LuaTestState();
        EngineBindings.Register(t.Lua);
        t.Lua.Bind(typeof(SampleLabel), "SampleLabel");
        t.Lua.Bind(typeof(Bounds), "Bounds", Binding.LuaNaming.Engine);
        return (host, t);
    }

    [Fact]
    public void VectorsAndColoursMadeEveryFrameAreFreedByOneCollection()
    {
        var (host, t) = Start();
        using (host)
        using (t)
        {
            // The map's per-frame shape: every ship gets a new position and rotation, every wake a colour.
            t.Lua.DoString(@"
                ships = {}
                for i = 1, 50 do ships[i] = GameObject.New('ship' .. i).transform end
                function frame(n)
                    for i, tr in ipairs(ships) do
                        tr.localPosition = Vector3.New(i, n, 0)
                        tr.localEulerAngles = Vector3.New(0, 0, (n + i) % 360)
                        local c = Color.New(1, 1, 1, 0.5)
                        local p = Vector2.New(i, n) + Vector2.one
                    end
                end");
            var frame = t.Lua.GetFunction("frame")!;
            // Ten warm-up frames come first, so that one-time costs are already part of the
            // figures taken as the baseline.
            for (var n = 0; n < 10; n++)
                frame.Call(n);
            t.Lua.Collect();
            var memory = t.Lua.MemoryInUse;
            var held = t.Lua.HeldObjectCount;

            // 1000 frames of 50 ships make five values each: position, angles, colour, a Vector2
            // and its sum.
            for (var n = 10; n < 1010; n++)
                frame.Call(n);
            t.Lua.Collect();

            // 250,000 values were made; what one collection leaves is the live set again.
            Assert.Equal(held, t.Lua.HeldObjectCount);
            // The margin allows for small changes in the live set, yet leaking even one byte per
            // value would exceed it.
            Assert.True(t.Lua.MemoryInUse - memory < 16 * 1024, $"{t.Lua.MemoryInUse - memory} bytes more after one collection");
            Assert.Equal(new Vector3(50, 1009, 0), t.Lua.DoString("return ships[50].localPosition")[0]);
        }
    }

    [Fact]
    public void StructCopiesKeepFieldWritesAndChangingMethods()
    {
        var (host, t) = Start();
        using (host)
        using (t)
        {
            // The bounds start with max.x at 1, half the size of 2, and grow to 5. The transform's
            // y stays 2 because v.y is changed only after the assignment. Size is 2 only if both
            // Grow calls reach the same stored struct.
            var r = t.Lua.DoString(@"
                local v = Vector3.New(1, 2, 3)
                v.x = 7
                local b = Bounds.New(Vector3.zero, Vector3.New(2, 2, 2))
                b:Encapsulate(Vector3.New(5, 5, 5))
                local tr = GameObject.New('t').transform
                tr.localPosition = v
                v.y = 9                          -- the transform has its own copy
                local l = SampleLabel.New()
                l.Text = 'gold'
                l:Grow()
                l:Grow()
                return v.x, v.y, b.max.x, tr.localPosition.y, l.Text, l.Size, tostring(Color.New(1, 0, 0, 1)),
                       Color.New(1, 0, 0, 1) == Color.red, IsNull(v), typeof(v) == typeof(Vector3)");
            Assert.Equal(new object?[] { 7.0, 9.0, 5.0, 2.0, "gold", 2L, "RGBA(1.000, 0.000, 0.000, 1.000)", true, false, true }, r);
            Assert.Equal(new Rect(1, 2, 3, 4), t.Lua.DoString("return Rect.New(1, 2, 3, 4)")[0]);
        }
    }

    [Fact]
    public void StructsHoldingReferencesAreStillReleasedByCollection()
    {
        var (host, t) = Start();
        using (host)
        using (t)
        {
            // Collecting first keeps leftovers of the setup out of the baseline.
            t.Lua.Collect();
            var held = t.Lua.HeldObjectCount;
            t.Lua.DoString("keep = {} for i = 1, 20 do keep[i] = SampleLabel.New() keep[i].Text = 'n' .. i end");
            // Each label adds one held object; setting its Text must not add another.
            Assert.Equal(held + 20, t.Lua.HeldObjectCount);
            Assert.Equal("n20", t.Lua.DoString("return keep[20].Text")[0]);
            t.Lua.DoString("keep = nil");
            t.Lua.Collect();
            Assert.Equal(held, t.Lua.HeldObjectCount);
        }
    }
}
