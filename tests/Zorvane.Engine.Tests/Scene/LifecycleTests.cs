/*
 * Pins down the order and timing of behaviour hooks: waking, starting, the per-frame stages,
 * disabling, pausing and quitting. Tests attach HookProbe components, step the Host, and compare
 * the Recorder entries, whose suffix gives the frame number. Frame 0 stands for everything before
 * the first step. Awake and OnEnable come straight from adding or activating a component, whereas
 * Start waits for a stepped frame, so setup order and step counts decide the expected lists.
 */
namespace Zorvane.Engine.Tests.Scene;

public sealed class LifecycleTests : EngineTest
{
    [Fact]
    public void Hooks_run_in_frame_order_within_and_across_frames()
    {
        new GameObject("a").AddComponent<HookProbe>();
        new GameObject("b").AddComponent<HookProbe>();
        Assert.Equal(["a.Awake@0", "a.OnEnable@0", "b.Awake@0", "b.OnEnable@0"], Recorder.Events);

        Host.StepFrames(2);

        // A stage finishes for both components before the next begins, and within a stage they run
        // in the order they were created. Start appears in frame 1 only.
        Assert.Equal(
            ["a.Start", "b.Start", "a.FixedUpdate", "b.FixedUpdate", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate", "Render"],
            Recorder.InFrame(1));
        Assert.Equal(
            ["a.FixedUpdate", "b.FixedUpdate", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate", "Render"],
            Recorder.InFrame(2));
    }

    [Fact]
    public void A_component_added_during_a_frame_wakes_at_once_and_starts_next_frame()
    {
        var a = new GameObject("a").AddComponent<HookProbe>();
        a.OnUpdate = p =>
        {
            // Without this check another "b" would be created in frame 2 as well, and its entries
            // would upset the second list.
            if (Time.FrameCount == 1)
                new GameObject("b").AddComponent<HookProbe>();
        };

        Host.StepFrames(2);

        // The new component wakes in the middle of a.Update but gets no LateUpdate in this frame;
        // its first stage hooks follow its Start in frame 2.
        Assert.Equal(["a.Start", "a.FixedUpdate", "a.Update", "b.Awake", "b.OnEnable", "a.LateUpdate", "Render"], Recorder.InFrame(1));
        Assert.Equal(
            ["b.Start", "a.FixedUpdate", "b.FixedUpdate", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate", "Render"],
            Recorder.InFrame(2));
    }

    [Fact]
    public void Disabling_a_behaviour_stops_its_hooks_until_it_is_enabled_again()
    {
        var a = new GameObject("a").AddComponent<HookProbe>();
        Host.StepFrame();
        Recorder.Clear();

        a.Enabled = false;
        // Setting the same value again must do nothing, so the list holds a single OnDisable.
        a.Enabled = false;
        Host.StepFrame();
        a.Enabled = true;
        Host.StepFrame();

        // Frame 2 shows only Render while the behaviour is off. Enabling brings back OnEnable and
        // the stage hooks, but not Start, which already ran in frame 1.
        Assert.Equal(["a.OnDisable@1", "Render@2", "a.OnEnable@2", "a.FixedUpdate@3", "a.Update@3", "a.LateUpdate@3", "Render@3"], Recorder.Events);
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_whole_tree_and_reactivating_enables_it()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<HookProbe>();
        Recorder.Clear();

        parent.SetActive(false);
        // Deactivating the parent leaves the child's own flag alone; only ActiveInHierarchy, which
        // depends on the parents too, turns false.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        Host.StepFrame();
        parent.SetActive(true);

        Assert.Equal(["c.OnDisable@0", "Render@1", "c.OnEnable@1"], Recorder.Events);
        Assert.True(child.ActiveInHierarchy);
    }

    [Fact]
    public void A_component_added_to_an_inactive_object_wakes_when_the_object_is_activated()
    {
        var go = new GameObject("a");
        // Must come before AddComponent: on an active object the component would wake at once, and
        // there would be no delay to observe.
        go.SetActive(false);
        go.AddComponent<HookProbe>();
        Host.StepFrame();
        Assert.Equal(["Render@1"], Recorder.Events);

        go.SetActive(true);
        Host.StepFrame();

        Assert.Equal(["Render@1", "a.Awake@1", "a.OnEnable@1", "a.Start@2", "a.FixedUpdate@2", "a.Update@2", "a.LateUpdate@2", "Render@2"], Recorder.Events);
    }

    [Fact]
    public void Start_waits_until_a_disabled_behaviour_is_first_enabled()
    {
        var a = new GameObject("a").AddComponent<HookProbe>();
        // Awake and OnEnable have already run by now, so only Start is held back. It comes in
        // frame 3, the first one stepped with the behaviour enabled.
        a.Enabled = false;
        Host.StepFrames(2);
        Assert.DoesNotContain(Recorder.Events, e => e.StartsWith("a.Start"));

        a.Enabled = true;
        Host.StepFrame();

        Assert.Contains("a.Start@3", Recorder.Events);
        Assert.Single(Recorder.Events, e => e.StartsWith("a.Start"));
    }

    [Fact]
    public void Pause_and_resume_reach_every_active_enabled_component_once()
    {
        new GameObject("a").AddComponent<HookProbe>();
        var b = new GameObject("b");
        b.AddComponent<HookProbe>();
        b.SetActive(false);
        Recorder.Clear();

        GameLoop.ApplicationPause(true);
        // Repeats the state already set, which must not reach the hooks: three calls give two
        // entries.
        GameLoop.ApplicationPause(true);
        GameLoop.ApplicationPause(false);

        Assert.Equal(["a.Pause(True)@0", "a.Pause(False)@0"], Recorder.Events);
    }

    [Fact]
    public void Quit_runs_the_quit_hooks_at_the_end_of_the_frame_then_destroys_everything_and_stops_the_loop()
    {
        var a = new GameObject("a").AddComponent<HookProbe>();
        // Quit is asked for during Update, yet the frame still runs through Render before the quit
        // hooks and the destruction.
        a.OnUpdate = _ => Application.Quit();
        var quitting = 0;
        Application.Quitting += () => quitting++;

        Host.StepFrame();

        Assert.Equal(["Render", "a.Quit", "a.OnDisable", "a.OnDestroy"], Recorder.InFrame(1)[^4..]);
        Assert.True(Application.HasQuit);
        Assert.True(a.GameObject.IsDestroyed);
        Assert.Equal(1, quitting);
        // The loop refuses to go on after quitting, and the exception carries 1, the number of the
        // last frame that ran.
        var e = Assert.Throws<HeadlessHostException>(() => Host.StepFrame());
        Assert.Equal(1, e.Frame);
    }

    [Fact]
    public void A_failing_hook_is_logged_and_the_other_components_keep_running()
    {
        var a = new GameObject("a").AddComponent<HookProbe>();
        a.OnUpdate = _ => throw new InvalidOperationException("boom");
        new GameObject("b").AddComponent<HookProbe>();

        Host.StepFrames(2);

        // One error for each of the two frames: a hook that throws is called again in the next
        // frame and not switched off.
        Assert.Equal(2, Errors.Count(e => e.Contains("boom")));
        Assert.Contains("b.Update@2", Recorder.Events);
        Assert.Contains("a.LateUpdate@2", Recorder.Events);
    }
}
