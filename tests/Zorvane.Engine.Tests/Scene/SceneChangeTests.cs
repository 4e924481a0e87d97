/*
 * Covers what a scene change does to live objects: which roots survive, which hooks run and when
 * the loaded event fires. Tests create objects, load a scene directly or through a stepped frame,
 * then inspect the destroyed flags, name lookups and the hook events gathered by Recorder.
 * Resetting the loop is the contrasting case, as it clears objects without hooks.
 */
namespace Zorvane.Engine.Tests.Scene;

public sealed class SceneChangeTests : EngineTest
{
    [Fact]
    public void Loading_a_scene_destroys_roots_that_are_not_kept_alive()
    {
        var manager = new GameObject("GameManager");
        var managerChild = new GameObject("child");
        managerChild.Transform.SetParent(manager.Transform);
        var keptByChild = new GameObject("keptByChild");
        var grandchild = new GameObject("grandchild");
        grandchild.Transform.SetParent(keptByChild.Transform);
        var level = new GameObject("level");
        var probe = level.AddComponent<HookProbe>();
        EngineObject.DontDestroyOnLoad(manager);
        EngineObject.DontDestroyOnLoad(grandchild); // keeps its whole root
        var loaded = new List<string>();
        // The lookup runs inside the handler, so "True" in the result proves that the old root was
        // gone before the event fired.
        SceneManager.SceneLoaded += s => loaded.Add($"{s.Name}:{GameObject.Find("level") is null}");
        SceneManager.RegisterScene("Battle", _ => new GameObject("arena"));
        // Drops the events recorded while the probe was being added, leaving those caused by the
        // load.
        Recorder.Clear();

        SceneManager.LoadScene("Battle");

        Assert.False(manager.IsDestroyed);
        Assert.False(managerChild.IsDestroyed);
        Assert.False(keptByChild.IsDestroyed);
        Assert.True(level.IsDestroyed);
        Assert.True(probe.IsDestroyed);
        Assert.Equal(["level.OnDisable@0", "level.OnDestroy@0"], Recorder.Events);
        Assert.Equal(["Battle:True"], loaded);
        Assert.Equal("Battle", SceneManager.ActiveScene.Name);
        Assert.NotNull(GameObject.Find("arena"));

        // The test registers no builder for this name, yet loading it must still remove the arena,
        // while the kept root and its child survive a second change.
        SceneManager.LoadScene("Empty");
        Assert.Null(GameObject.Find("arena"));
        Assert.NotNull(GameObject.Find("GameManager/child"));
    }

    [Fact]
    public void An_asynchronous_load_happens_at_the_end_of_the_frame_and_completes_its_operation()
    {
        var level = new GameObject("level");
        var op = SceneManager.LoadSceneAsync("Next");
        Assert.False(op.IsDone);
        Assert.False(level.IsDestroyed);

        // The request alone changes nothing; one frame has to finish before the old root goes and
        // the operation reports done.
        Host.StepFrame();

        Assert.True(op.IsDone);
        Assert.True(level.IsDestroyed);
        Assert.Equal("Next", SceneManager.ActiveScene.Name);
    }

    [Fact]
    public void A_failing_scene_builder_is_logged_and_the_scene_still_loads()
    {
        SceneManager.RegisterScene("Bad", _ => throw new InvalidOperationException("bad scene"));
        var loaded = 0;
        SceneManager.SceneLoaded += _ => loaded++;

        SceneManager.LoadScene("Bad");

        // The exception must stay inside the load: it ends up in the error log, and the loaded
        // event still fires once.
        Assert.Equal(1, loaded);
        Assert.Contains(Errors, e => e.Contains("bad scene"));
    }

    [Fact]
    public void Resetting_the_loop_clears_the_scene_without_running_hooks()
    {
        var go = new GameObject("a");
        go.AddComponent<HookProbe>();
        Recorder.Clear();

        // Unlike a scene load, this destroys the object without OnDisable or OnDestroy, hence the
        // empty event list.
        GameLoop.Reset(new ManualClock());

        Assert.True(go.IsDestroyed);
        Assert.Null(GameObject.Find("a"));
        Assert.Empty(Recorder.Events);
    }
}
