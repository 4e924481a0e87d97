/*
 * Checks how the length of a frame turns into game time, real time and fixed steps. Each test sets
 * Host.FrameSeconds or the static Time settings first, then steps frames and reads Time or the
 * record kept by FixedCounter.
 */
namespace Zorvane.Engine.Tests.Timing;

public sealed class TimeTests : EngineTest
{
    private sealed class FixedCounter : Behaviour
    {
        public List<int> Frames { get; } = new();
        public List<float> Deltas { get; } = new();

        protected internal override void FixedUpdate()
        {
            // Adds one entry per step, so a frame number that repeats means several steps in that
            // frame.
            Frames.Add(Time.FrameCount);
            Deltas.Add(Time.DeltaTime);
        }
    }

    [Theory]
    [InlineData(0.01, 0.02, 1f, new[] { 2, 4, 6 })]        // a fixed step every other frame
    [InlineData(0.05, 0.02, 1f, new[] { 1, 1, 2, 2, 2, 3, 3 })] // catching up with several steps per frame (0.15 s → 7 steps)
    [InlineData(0.02, 0.02, 0.5f, new[] { 2, 4, 6 })]      // half speed
    [InlineData(0.02, 0.02, 0f, new int[0])]               // paused time runs no steps
    public void Fixed_steps_follow_game_time(double frame, float fixedStep, float timeScale, int[] expectedFrames)
    {
        Host.FrameSeconds = frame;
        Time.FixedDeltaTime = fixedStep;
        Time.TimeScale = timeScale;
        var counter = new GameObject("c").AddComponent<FixedCounter>();

        // Only the 0.05 s case takes 3 frames. Its totals of 0.05, 0.10 and 0.15 s allow 2, 5 and
        // 7 steps of 0.02 s, so the frames run 2, 3 and 2 of them, and the remainder carries over.
        Host.StepFrames(frame > 0.04 ? 3 : 6);

        Assert.Equal(expectedFrames, counter.Frames);
        // Inside FixedUpdate, Time.DeltaTime reads as the fixed step, whatever the frame length or
        // time scale.
        Assert.All(counter.Deltas, d => Assert.Equal(fixedStep, d));
    }

    [Fact]
    public void A_long_stall_is_capped_in_game_time_but_not_in_real_time()
    {
        Host.FrameSeconds = 5;
        Host.StepFrame();

        Assert.Equal(Time.MaximumDeltaTime, Time.DeltaTime, 5);
        Assert.Equal(5f, Time.UnscaledDeltaTime);
        Assert.Equal(5f, Time.RealtimeSinceStartup);
    }

    [Fact]
    public void Invalid_time_settings_are_refused_with_an_error()
    {
        Time.TimeScale = -1;
        Time.FixedDeltaTime = 0;

        // A refused value leaves the earlier one in place, here the defaults, and logs one error
        // per assignment.
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0.02f, Time.FixedDeltaTime);
        Assert.Equal(2, Errors.Count);
    }
}
