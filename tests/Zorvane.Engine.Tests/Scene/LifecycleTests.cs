namespace Zorvane.Engine.Tests.Scene;

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost host = new(frameSeconds: 0.02);

    public LifecycleTests() => Recorder.Clear();

    public void Dispose() => host.Dispose();

    [Fact]
    public void Hooks_run_in_frame_order_within_and_across_frames()
    {
        new GameObject("a").AddComponent<HookProbe>();
        Assert.Equal(["a.Awake@0", "a.OnEnable@0"], Recorder.Events);
        Recorder.Clear();

        host.StepFrames(2);

        Assert.Equal(
            [
                "a.Start@1", "a.FixedUpdate@1", "a.Update@1", "a.LateUpdate@1",
                "a.FixedUpdate@2", "a.Update@2", "a.LateUpdate@2",
            ],
            Recorder.Events);
    }
}
