/*
 * Runs scripts against the engine bindings on a headless host that advances frames on demand.
 * Start creates the host, then a Lua state, and registers the bindings in it. The tests build
 * scene objects from Lua or C#, step frames where time matters, and compare the values that come
 * back. Each test owns both objects and releases the Lua state before the host. The last class
 * checks how a component defined in C# appears to scripts.
 */
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Lua.Engine;

namespace Zorvane.Lua.Tests;

public class EngineBindingTests
{
    /// <summary>
    /// Returns two disposables that the caller must release. The nested using statements in the
    /// tests dispose the state first and the host last. `frameSeconds` is the time one frame
    /// advances.
    /// </summary>
    private static (HeadlessHost Host, LuaTestState Lua) Start(double frameSeconds = 0.1)
    {
        var host = new HeadlessHost(frameSeconds);
        var t = new LuaTestState();
        EngineBindings.Register(t.Lua);
        return (host, t);
    }

    [Fact]
    public void SceneObjectsTransformsAndComponentsByScriptNames()
    {
        var (host, t) = Start();
        using (host)
        using (t)
        {
            var r = t.Lua.DoString(@"
                local go = GameObject.New('root')
                go.tag = 'Player'
                local child = GameObject.New('child')
                child.transform:SetParent(go.transform, false)
                child.transform.localPosition = Vector3.New(1, 2, 3)
                local found = go.transform:Find('child')
                local tr = go:GetComponent(typeof(Transform))
                local inChild = go:GetComponentInChildren(typeof(Transform))
                local all = go:GetComponentsInChildren(typeof(Transform))
                local clone = Object.Instantiate(go)
                return go.name, go.tag, go.transform.childCount, found.gameObject == child, tr == go.transform,
                       child.transform.localPosition.y, GameObject.Find('child') == child, go.activeSelf,
                       inChild == go.transform, all.Length, clone.transform.childCount, clone == go");
            // The component searches include the object they start from: inChild is the root's own
            // transform, and `all` holds two transforms, root and child. Instantiate copies the
            // hierarchy, so the clone has one child too but is a different object. The clone
            // already exists when GameObject.Find runs, and the lookup must still give the first
            // child.
            Assert.Equal(new object?[] { "root", "Player", 1L, true, true, 2.0, true, true, true, 2L, 1L, false }, r);
        }
    }

    [Fact]
    public void VectorsAndColoursAreValuesWithArithmetic()
    {
        var (host, t) = Start();
        using (host)
        using (t)
        {
            var r = t.Lua.DoString(@"
                local a = Vector3.New(1, 2, 3)
                local tr = GameObject.New('v').transform
                tr.localPosition = a
                local b = tr.localPosition
                b.x = 10                          -- a copy: the transform keeps its position
                b = tr.localPosition
                local s = a + Vector3.one * 2
                local c = Color.New(1, 0.5, 0, 1)
                return a.x, b.x, s.z, (2 * a).y, (-a).x, a == Vector3.New(1, 2, 3), Vector3.up.y,
                       Vector3.Distance(Vector3.zero, Vector3.New(3, 4, 0)), c.g, Color.red.r, Vector3.New(3, 4, 0):Magnitude()");
            // Reading localPosition yields a copy, so b.x is 1 again after the second read. The
            // sum a + one * 2 is (3, 4, 5), hence s.z = 5, and the vector (3, 4, 0) has length 5
            // both as a distance from zero and through Magnitude.
            Assert.Equal(new object?[] { 1.0, 1.0, 5.0, 4.0, -1.0, true, 1.0, 5.0, 0.5, 1.0, 5.0 }, r);
            // A vector returned to the host arrives as a System.Numerics.Vector3, not as a table
            // or userdata wrapper.
            Assert.Equal(new Vector3(1, 2, 3), t.Lua.DoString("return Vector3.New(1, 2, 3)")[0]);
        }
    }

    [Fact]
    public void DestroyedObjectFailsClearlyAndIsNullTellsIt()
    {
        var (host, t) = Start();
        using (host)
        using (t)
        {
            // go is a global so that the later chunks in this test can still reach the destroyed
            // object.
            t.Lua.DoString("go = GameObject.New('doomed') Object.DestroyImmediate(go)");
            // pcall stands last in the list, so both its results are kept: r[3] is its success
            // flag and r[4] the message.
            var r = t.Lua.DoString("return IsNull(go), IsNull(nil), IsNull(GameObject.New('alive')), pcall(function() return go.name end)");
            Assert.Equal(true, r[0]);
            Assert.Equal(true, r[1]);
            Assert.Equal(false, r[2]);
            Assert.Equal(false, r[3]);
            Assert.Contains("'GameObject' has been destroyed", (string)r[4]!);
            // A destroyed object is still userdata in Lua, and userdata never equals nil, so a
            // script has to ask IsNull.
            Assert.Equal("userdata", t.Lua.DoString("return type(go)")[0]);
            var e = Assert.Throws<LuaScriptException>(() => t.Lua.DoString("go:SetActive(true)"));
            Assert.Contains("destroyed", e.Message);
        }
    }

    [Fact]
    public void TimeApplicationAndStoredSettings()
    {
        var (host, t) = Start(0.25);
        using (host)
        using (t)
        {
            host.StepFrames(4);
            var r = t.Lua.DoString("return Time.time, Time.deltaTime, Time.frameCount, Application.isMobilePlatform, Application.platform == RuntimePlatform.Android");
            // Four frames of 0.25 s give a time of 1.0 and a frame count of 4.
            Assert.Equal(new object?[] { 1.0, 0.25, 4L, false, false }, r);
            Assert.Equal("Zorvane", t.Lua.DoString("return Application.productName")[0]);
        }
    }

    [Fact]
    public void LooperRaisesFrameEventsAndStepsRoutinesThroughTheFrameLoop()
    {
        var (host, t) = Start(0.1);
        using (host)
        using (t)
        {
            var manager = new GameObject("GameManager");
            // The looper drives the state it is given, so State must be set before the first frame
            // runs.
            manager.AddComponent<LuaLooper>().State = t.Lua;
            t.Lua.DoString(@"
                updates, lates = 0, 0
                UpdateBeat:Add(function() updates = updates + 1 end)
                LateUpdateBeat:Add(function() lates = lates + 1 end)
                coroutine.start(function()
                    coroutine.step(2)
                    stepFrame = Time.frameCount
                    coroutine.wait(0.5)
                    waitFrame = Time.frameCount
                end)");
            // waitFrame is nil, which the host sees as null, until the routine reaches its last
            // line. The late handlers of that frame have run as well when the loop stops, so both
            // counters equal the frame number.
            host.RunUntil(() => t.Lua.DoString("return waitFrame")[0] != null, 30);
            var r = t.Lua.DoString("return stepFrame, waitFrame, updates, lates");
            // started before frame 1: two frames on is frame 2; half a second after frame 2 (0.2 s) is frame 7
            Assert.Equal(new object?[] { 2L, 7L, 7L, 7L }, r);
        }
    }

    [Fact]
    public void RectCornersComeBackAsAnArrayBesideTheFillingForm()
    {
        var (host, t) = Start();
        using (host)
        using (t)
        {
            var r = t.Lua.DoString(@"
                local go = GameObject.New('box')
                local rt = go:AddComponent(typeof(RectTransform))
                rt.sizeDelta = Vector2.New(200, 100)
                rt.anchoredPosition = Vector2.New(10, 20)
                local c = rt:GetWorldCorners()
                local l = rt:GetLocalCorners()
                local ok, err = pcall(function() rt:GetWorldCorners({}) end)
                return c.Length, c[0].x, c[0].y, c[2].x, c[2].y, l[2].x, ok, err");
            // The rectangle is 200 by 100, centred on (10, 20): corner 0 is (10 - 100, 20 - 50) =
            // (-90, -30) and corner 2 is (110, 70). Local corners leave out the position, so
            // l[2].x is 100. The slice holds back the error text, which is only searched for a
            // phrase.
            Assert.Equal(new object?[] { 4L, -90.0, -30.0, 110.0, 70.0, 100.0, false }, r[..7]);
            Assert.Contains("Four corners", (string)r[7]!);
        }
    }
}

/// <summary>A host component: its own members keep C# names, the engine members it inherits read as the engine's.</summary>
[Zorvane.Lua.Binding.LuaClass("HostComponent")]
public sealed class HostComponent : Behaviour
{
    public int Score { get; set; }

    /// <summary>
    /// Called from Lua with a colon, so the component arrives as self. After the script sets Score
    /// to 3 the text is "score 3".
    /// </summary>
    public string Describe() => "score " + Score;
}

public class HostComponentNamingTests
{
    [Fact]
    public void OwnMembersKeepCSharpNamesInheritedEngineMembersAreLowerCamel()
    {
        using var host = new HeadlessHost();
        using var t = new LuaTestState();
        EngineBindings.Register(t.Lua);
        var go = new GameObject("panel");
        // The component is created by the host and handed over as a global, so the script meets an
        // object it did not construct.
        t.Lua.SetGlobal("c", go.AddComponent<HostComponent>());
        // Score and Describe are declared on HostComponent and keep their capitals, while
        // gameObject, enabled and transform come from its engine base types and start in lower
        // case.
        var r = t.Lua.DoString("c.Score = 3 return c.Score, c:Describe(), c.gameObject.name, c.enabled, c.transform == c.gameObject.transform");
        Assert.Equal(new object?[] { 3L, "score 3", "panel", true, true }, r);
    }
}
