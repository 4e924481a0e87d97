/*
 * Checks the frame stepping that EngineTest classes rely on through Host. Each step advances the
 * clock by FrameSeconds, and a wait that runs out or a logged error ends in a
 * HeadlessHostException that carries the frame number.
 */
namespace Zorvane.Engine.Tests.Testing;

public sealed class HeadlessHostTests : EngineTest
{
    [Fact]
    public void RunUntil_returns_the_frames_it_took_or_fails_naming_the_frame()
    {
        Host.StepFrames(3);
        // The condition is tested before any frame is stepped, so one that already holds costs 0
        // frames. The next wait goes from frame 3 to 5 and returns 2, and the failing one uses up
        // its 4 frames and stops at 9.
        Assert.Equal(0, Host.RunUntil(() => true, 5));
        Assert.Equal(2, Host.RunUntil(() => Time.FrameCount == 5, 10));

        var e = Assert.Throws<HeadlessHostException>(() => Host.RunUntil(() => false, 4));

        Assert.Equal(9, e.Frame);
        Assert.Contains("frame 9", e.Message);
        Assert.Equal(9, Host.FramesRun);
    }

    [Fact]
    public void Logged_errors_fail_the_frame_when_asked()
    {
        Host.FailOnLoggedError = true;
        var a = new GameObject("a").AddComponent<HookProbe>();
        a.OnUpdate = _ =>
        {
            if (Time.FrameCount == 3)
                throw new InvalidOperationException("third frame");
        };

        // The exception from OnUpdate surfaces as the host's own type because the logged error
        // fails the frame, and the remaining 7 of the 10 frames are not run.
        var e = Assert.Throws<HeadlessHostException>(() => Host.StepFrames(10));

        Assert.Equal(3, e.Frame);
        Assert.Contains("third frame", e.Message);
    }

    [Fact]
    public void Each_frame_advances_the_clock_by_the_frame_step()
    {
        Host.FrameSeconds = 0.25;
        Host.StepFrames(4);

        Assert.Equal(4, Time.FrameCount);
        Assert.Equal(1f, Time.CurrentTime, 5);
        Assert.Equal(1f, Time.RealtimeSinceStartup, 5);
        Assert.Equal(0.25f, Time.DeltaTime, 5);
        Assert.Equal(4, Host.Backend.PollCount);
        Assert.Equal(4, Host.Backend.RenderCount);
    }
}
