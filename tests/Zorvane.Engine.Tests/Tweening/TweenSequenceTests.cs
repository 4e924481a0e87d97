/*
 * Checks sequence timelines by playing them in frames of 0.05 s and reading the fields x and y
 * that the tweens write. Build makes the 3 s timeline shared by the placement, call-back and kill
 * tests, and its call-backs write to log. xUnit creates a new instance for each test, so the
 * fields start at 0 and the log starts empty.
 */
using Zorvane.Engine.Tweening;

namespace Zorvane.Engine.Tests.Tweening;

public sealed class TweenSequenceTests : EngineTest
{
    public TweenSequenceTests()
        : base(0.05)
    {
    }

    /// <summary>
    /// Rounds because the float division can land just below a whole number, where a cast alone
    /// would lose a frame.
    /// </summary>
    private void Play(float seconds) => Host.StepFrames((int)MathF.Round(seconds / 0.05f));

    private float x, y;
    private readonly List<string> log = [];

    /// <summary>
    /// The tween reads its start through the getter, so X(0, 0.5f) in Build runs from wherever x
    /// stands when its turn comes.
    /// </summary>
    private Tween X(float to, float seconds) => Tweens.Number(() => x, v => x = v, to, seconds);

    private Tween Y(float to, float seconds) => Tweens.Number(() => y, v => y = v, to, seconds);

    /// <summary>
    /// x 0→10 over [0, 1], y 0→4 joined over [0, 2], a pause to 2.5 and a call-back there, x 10→0 over
    /// [2.5, 3], a call-back inserted at 0.5 and one at the end.
    /// </summary>
    private TweenSequence Build() =>
        Tweens.NewSequence()
            .Append(X(10, 1))
            .Join(Y(4, 2))
            .AppendInterval(0.5f)
            .AppendCallback(() => log.Add($"mid x={x:0.##} y={y:0.##}"))
            .Append(X(0, 0.5f))
            .InsertCallback(0.5f, () => log.Add("early"))
            .AppendCallback(() => log.Add("end"));

    // (seconds played, x, y)
    public static TheoryData<float, float, float> Timeline => new()
    {
        { 0.5f, 5f, 1f },
        { 1f, 10f, 2f },
        { 1.5f, 10f, 3f },
        { 2.25f, 10f, 4f },
        { 2.75f, 5f, 4f },
        { 3.5f, 0f, 4f },
    };

    [Theory]
    [MemberData(nameof(Timeline))]
    public void The_timeline_places_appended_joined_and_inserted_parts(float seconds, float ex, float ey)
    {
        var seq = Build();
        // Append goes after the longest part so far, not after the last appended one: y ends at 2,
        // the pause at 2.5 and the second x tween at 3.
        Assert.Equal(3f, seq.TimelineLength, 1e-5f);
        Play(seconds);
        Assert.Equal(ex, x, 0.01f);
        Assert.Equal(ey, y, 0.01f);
    }

    [Fact]
    public void Call_backs_run_once_in_timeline_order_and_the_second_x_tween_starts_from_the_first_ones_end()
    {
        var seq = Build();
        var done = 0;
        seq.WhenDone(() => done++);
        // Plays 1 s beyond the end, so a call-back that ran twice would show in the log.
        Play(4f);
        Assert.Equal(["early", "mid x=10 y=4", "end"], log);
        Assert.Equal(1, done);
        Assert.Equal(0f, x, 1e-4f);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void A_looping_sequence_replays_its_call_backs_and_a_yoyo_runs_back_without_them()
    {
        var restart = Tweens.NewSequence().Append(X(10, 1)).AppendCallback(() => log.Add("r")).WithLoops(2);
        Play(1.5f);
        Assert.Equal(5f, x, 0.01f); // the second loop starts again from 0
        Play(1f);
        Assert.Equal(["r", "r"], log);
        Assert.False(restart.IsActive);

        log.Clear();
        Tweens.NewSequence().Append(Y(10, 1)).AppendCallback(() => log.Add("y")).WithLoops(2, LoopKind.Yoyo);
        Play(1.25f);
        // The run back began at 1 s, so after 1.25 s y has returned a quarter of the way, from 10
        // to 7.5. The call-back sits at the turning point and ran on the way out only.
        Assert.Equal(7.5f, y, 0.01f);
        Play(1f);
        Assert.Equal(0f, y, 0.01f);
        Assert.Equal(["y"], log);
    }

    [Fact]
    public void A_tween_cannot_join_a_sequence_once_it_runs()
    {
        var running = X(1, 1);
        // Two frames are enough for the tween to have started on its own, after which Append must
        // throw.
        Play(0.1f);
        Assert.Throws<InvalidOperationException>(() => Tweens.NewSequence().Append(running));
    }

    [Fact]
    public void Killing_the_sequence_stops_its_tweens()
    {
        var seq = Build();
        Play(0.5f);
        seq.Kill();
        Play(1f);
        // Killing leaves x at the 5 it reached at 0.5 s, and the tweens inside must not go on
        // playing by themselves.
        Assert.Equal(5f, x, 0.01f);
        Assert.Equal(["early"], log);
        Assert.Equal(0, Tweens.PlayingCount);
    }
}
