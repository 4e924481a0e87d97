/*
 * Checks when destruction takes hold and in which order the closing hooks run. Destroy is put off
 * until after rendering, so its tests step a frame before they expect a result, while
 * DestroyImmediate is checked straight after the call. The hook order is read from the Recorder
 * entries of HookProbe, and the outcome from IsDestroyed and the lookups. Small behaviours at the
 * end look at other objects or components in the middle of a teardown.
 */
namespace Zorvane.Engine.Tests.Scene;

public sealed class DestroyTests : EngineTest
{
    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_after_rendering()
    {
        var a = new GameObject("a").AddComponent<HookProbe>();
        // Runs during Update of frame 1, so the checks after Destroy see the object in the same
        // frame: still alive and still found by name. LateUpdate and Render follow before the
        // hooks of destruction.
        a.OnUpdate = p =>
        {
            EngineObject.Destroy(p.GameObject);
            Assert.False(p.IsDestroyed);
            Assert.Same(p.GameObject, GameObject.Find("a"));
        };

        Host.StepFrame();

        Assert.Equal(["a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate", "Render", "a.OnDisable", "a.OnDestroy"], Recorder.InFrame(1));
        Assert.True(a.IsDestroyed);
        Assert.True(a.GameObject.IsDestroyed);
        // The variable a still holds a reference; IsNull reports true because the object behind it
        // is destroyed.
        Assert.True(EngineObject.IsNull(a));
        Assert.Null(GameObject.Find("a"));
    }

    [Fact]
    public void DestroyImmediate_takes_effect_at_once_for_the_whole_tree()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        var probe = child.AddComponent<HookProbe>();
        Recorder.Clear();

        EngineObject.DestroyImmediate(parent);

        // Only the child carries a probe, so both entries come from it although the parent was the
        // target. The frame is 0 because none has been stepped.
        Assert.Equal(["c.OnDisable@0", "c.OnDestroy@0"], Recorder.Events);
        Assert.True(parent.IsDestroyed && child.IsDestroyed && probe.IsDestroyed);
        Assert.Null(GameObject.Find("p"));
        Assert.Null(GameObject.Find("c"));
        Host.StepFrame();
        Assert.DoesNotContain(Recorder.Events, e => e.StartsWith("c.Update"));
    }

    [Fact]
    public void Destroying_a_component_leaves_its_object()
    {
        var go = new GameObject("a");
        var probe = go.AddComponent<HookProbe>();

        EngineObject.Destroy(probe);
        Assert.Same(probe, go.GetComponent<HookProbe>());
        Host.StepFrame();

        Assert.True(probe.IsDestroyed);
        Assert.False(go.IsDestroyed);
        Assert.Null(go.GetComponent<HookProbe>());
        Assert.Empty(go.GetComponents<HookProbe>());
        Host.StepFrame();
        // The component still ran Update in frame 1, before its destruction at the end of that
        // frame, and none in frame 2.
        Assert.Equal(["a.Update@1"], Recorder.Events.Where(e => e.StartsWith("a.Update")));
    }

    [Fact]
    public void A_delayed_destroy_waits_for_its_game_time()
    {
        Host.FrameSeconds = 0.1;
        var go = new GameObject("a");
        // With frames of 0.1 s, game time is 0.2 after two frames, still short of 0.25, and 0.3
        // after the third, when the object goes.
        EngineObject.Destroy(go, 0.25f);

        Host.StepFrames(2);
        Assert.False(go.IsDestroyed);
        Host.StepFrame();
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void A_destroyed_child_leaves_its_parent_and_its_hooks_run_once()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        var destroyer = parent.AddComponent<DestroysChildOnDestroy>();
        child.AddComponent<HookProbe>();
        Recorder.Clear();

        EngineObject.Destroy(child);
        // A second request in the same frame must not run the hooks again, hence the count of
        // exactly one below.
        EngineObject.Destroy(child);
        Host.StepFrame();
        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.Equal(1, Recorder.Events.Count(e => e == "c.OnDestroy@1"));

        var second = new GameObject("c2");
        second.Transform.SetParent(parent.Transform);
        second.AddComponent<HookProbe>();
        // While the parent is being destroyed, its OnDestroy asks to destroy a child that the same
        // teardown covers anyway. The two paths meet on one object, and its hook must still run
        // once.
        destroyer.Target = second;
        EngineObject.DestroyImmediate(parent);
        Assert.Equal(1, Recorder.Events.Count(e => e == "c2.OnDestroy@1"));
        Assert.True(second.IsDestroyed);
    }

    [Fact]
    public void Destroying_null_destroyed_or_a_lone_transform_is_harmless()
    {
        var go = new GameObject("a");
        EngineObject.Destroy(null);
        // A transform cannot be removed on its own: the call is refused, the object stays, and one
        // error is logged. As the total is one, Destroy(null) logged nothing.
        EngineObject.DestroyImmediate(go.Transform);
        Assert.False(go.IsDestroyed);
        Assert.Single(Errors);

        EngineObject.DestroyImmediate(go);
        EngineObject.DestroyImmediate(go);
        EngineObject.Destroy(go);
        Host.StepFrame();
        Assert.True(go.IsDestroyed);
    }

    private sealed class DestroysChildOnDestroy : Behaviour
    {
        public GameObject? Target { get; set; }

        protected internal override void OnDestroy() => EngineObject.DestroyImmediate(Target);
    }

    private sealed class FirstProbe : HookProbe;

    private sealed class SecondProbe : HookProbe
    {
        /// <summary>
        /// Replaces the base hook without calling it, so this text stands in the log instead of
        /// "a.OnDestroy@0". The lookup must still find the older component here, or the read of
        /// IsDestroyed would throw.
        /// </summary>
        protected internal override void OnDestroy() => Recorder.Add("second.OnDestroy saw first destroyed=" + GetComponent<FirstProbe>()!.IsDestroyed);
    }

    [Fact]
    public void Components_of_one_object_are_destroyed_newest_first_while_the_older_ones_still_stand()
    {
        var go = new GameObject("a");
        go.AddComponent<FirstProbe>();
        go.AddComponent<SecondProbe>();
        Recorder.Clear();

        EngineObject.DestroyImmediate(go);

        // Both components are disabled before either gets OnDestroy. Then the one added last goes
        // first, and the single "a.OnDestroy@0" belongs to FirstProbe.
        Assert.Equal(["a.OnDisable@0", "a.OnDisable@0", "second.OnDestroy saw first destroyed=False", "a.OnDestroy@0"], Recorder.Events);
    }
}
