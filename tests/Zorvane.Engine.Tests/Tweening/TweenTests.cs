/*
 * Checks single tweens, from the ease curves up to loops, delays, killing and the loss of their
 * target. A test creates tweens, calls Play to step frames of 0.05 s and reads the value the
 * setter wrote. Most durations are 1 s, so the seconds played equal the fraction of the tween that
 * has passed. Tweens and Time are static, which is why Tweens.PlayingCount shows whether a
 * finished or killed tween is really gone.
 */
using System.Numerics;
using Zorvane.Engine.Tweening;
using Zorvane.Engine.UI;

namespace Zorvane.Engine.Tests.Tweening;

public sealed class TweenTests : EngineTest
{
    public TweenTests()
        : base(0.05)
    {
    }

    /// <summary>Frames of 50 ms that reach <paramref name="seconds"/>.</summary>
    private void Play(float seconds) => Host.StepFrames((int)MathF.Round(seconds / 0.05f));

    // Expected values worked out by hand from the closed forms of the curves.
    public static TheoryData<EaseKind, float, float> Curves => new()
    {
        { EaseKind.Linear, 0.3f, 0.3f },
        { EaseKind.InQuad, 0.5f, 0.25f }, { EaseKind.OutQuad, 0.5f, 0.75f }, { EaseKind.InOutQuad, 0.25f, 0.125f }, { EaseKind.InOutQuad, 0.75f, 0.875f },
        { EaseKind.InCubic, 0.5f, 0.125f }, { EaseKind.OutCubic, 0.25f, 0.578125f }, { EaseKind.InOutCubic, 0.25f, 0.0625f },
        { EaseKind.InQuart, 0.5f, 0.0625f }, { EaseKind.OutQuart, 0.5f, 0.9375f }, { EaseKind.InOutQuart, 0.75f, 0.96875f },
        { EaseKind.InQuint, 0.5f, 0.03125f }, { EaseKind.OutQuint, 0.5f, 0.96875f }, { EaseKind.InOutQuint, 0.25f, 0.015625f },
        { EaseKind.InSine, 0.5f, 0.2928932f }, { EaseKind.OutSine, 0.5f, 0.7071068f }, { EaseKind.InOutSine, 0.25f, 0.1464466f },
        { EaseKind.InExpo, 0.5f, 0.03125f }, { EaseKind.OutExpo, 0.5f, 0.96875f }, { EaseKind.InOutExpo, 0.25f, 0.015625f },
        { EaseKind.InCirc, 0.5f, 0.1339746f }, { EaseKind.OutCirc, 0.5f, 0.8660254f }, { EaseKind.InOutCirc, 0.25f, 0.0669873f },
        { EaseKind.InBack, 0.5f, -0.0876975f }, { EaseKind.OutBack, 0.5f, 1.0876975f }, { EaseKind.InOutBack, 0.25f, -0.0996818f },
        { EaseKind.InElastic, 0.5f, -0.015625f }, { EaseKind.OutElastic, 0.5f, 1.015625f }, { EaseKind.InOutElastic, 0.25f, 0.0119694f },
        { EaseKind.InBounce, 0.5f, 0.234375f }, { EaseKind.OutBounce, 0.5f, 0.765625f }, { EaseKind.InOutBounce, 0.25f, 0.1171875f },
    };

    [Theory]
    [MemberData(nameof(Curves))]
    public void A_number_tween_follows_its_curve(EaseKind ease, float at, float expected)
    {
        var value = 0f;
        Tweens.Number(() => value, v => value = v, 10f, 1f).WithEase(ease);
        // The tween lasts 1 s, so playing for the given time lands on that point of the curve.
        // OutCubic at 0.25 is 1 - 0.75³ = 0.578125, which makes the value 5.78125.
        Play(at);
        Assert.Equal(expected * 10f, value, 0.01f);
        // Runs past the end, where the value must rest on the target even for curves that
        // overshoot it on the way.
        Play(1f);
        Assert.Equal(10f, value, 1e-4f);
    }

    [Fact]
    public void Every_curve_starts_at_0_and_ends_at_1()
    {
        // Goes through the enum itself, so a newly added EaseKind is covered without a change
        // here.
        foreach (var ease in Enum.GetValues<EaseKind>())
        {
            Assert.Equal(0f, EaseCurves.Evaluate(ease, 0f));
            Assert.Equal(1f, EaseCurves.Evaluate(ease, 1f));
            // Catches a curve that is right only because the end is a special case. The tolerance
            // is wide for curves that are steep near 1: InCirc gives 1 - √(1 - 0.9999²), about
            // 0.986.
            Assert.Equal(1f, EaseCurves.Evaluate(ease, 0.9999f), 0.02f);
        }
    }

    [Fact]
    public void Component_tweens_move_their_values_and_complete_once()
    {
        var go = new GameObject("box", typeof(RectTransform));
        var image = go.AddComponent<Image>();
        var group = go.AddComponent<CanvasGroup>();
        image.Color = new Color(1, 0, 0, 1);
        var done = 0;
        go.Transform.TweenLocalPosition(new Vector3(100, 0, 0), 1f).WhenDone(() => done++);
        go.Transform.TweenScale(2f, 1f);
        go.Transform.TweenLocalRotation(new Vector3(0, 0, 90), 1f);
        // The anchored position is tweened on an object of its own, so it does not share a target
        // with the local position tween above.
        var other = (RectTransform)new GameObject("other", typeof(RectTransform)).Transform;
        other.TweenAnchoredPosition(new Vector2(0, 50), 1f);
        image.TweenColor(new Color(0, 0, 1, 1), 1f);
        image.TweenFill(0f, 1f);
        group.TweenAlpha(0f, 1f);
        Play(0.5f);
        Assert.Equal(50f, go.Transform.LocalPosition.X, 0.01f);
        Assert.Equal(25f, other.AnchoredPosition.Y, 0.01f);
        // The single number given to TweenScale applies to all three axes, so halfway from 1 to 2
        // each one is 1.5.
        Approx.Equal(new Vector3(1.5f, 1.5f, 1.5f), go.Transform.LocalScale);
        Assert.Equal(45f, go.Transform.LocalEulerAngles.Z, 0.05f);
        Assert.Equal(0.5f, image.Color.R, 0.01f);
        Assert.Equal(0.5f, image.Color.B, 0.01f);
        Assert.Equal(0.5f, image.FillAmount, 0.01f);
        Assert.Equal(0.5f, group.Alpha, 0.01f);
        Assert.Equal(0, done);
        Play(1f);
        // Plays 0.5 s more than the tweens need, so a completion reported again in a later frame
        // would be counted.
        Assert.Equal(1, done);
        Assert.Equal(0, Tweens.PlayingCount);
        Assert.Equal(0f, group.Alpha, 1e-5f);
    }

    [Fact]
    public void Alpha_of_a_text_keeps_its_colour()
    {
        var go = new GameObject("label", typeof(RectTransform));
        var text = go.AddComponent<Zorvane.Engine.UI.Text>();
        text.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        text.TweenAlpha(0f, 1f);
        Play(0.25f);
        Assert.Equal(0.75f, text.Color.A, 0.01f);
        // The tween may change only A. Green is the sample for the rest, and its narrow tolerance
        // shows that it is kept and not blended.
        Assert.Equal(0.4f, text.Color.G, 1e-5f);
    }

    [Fact]
    public void Delay_relative_values_and_reading_the_start_when_the_delay_ends()
    {
        var value = 0f;
        Tweens.Number(() => value, v => value = v, 10f, 1f).WithDelay(0.5f).AsRelative();
        Play(0.25f);
        value = 5f; // changed before the tween starts: the offset counts from here
        Play(0.25f);
        // At 0.5 s the delay is just over and the tween has not moved yet, so the value is still
        // the 5 set from outside. Halfway it is 5 + 10 × 0.5 = 10, and at the end 15, not the 10
        // an absolute target would give.
        Assert.Equal(5f, value, 1e-4f);
        Play(0.5f);
        Assert.Equal(10f, value, 0.01f);
        Play(1f);
        Assert.Equal(15f, value, 1e-4f);
    }

    // (loops, kind, seconds played, expected value of a 0→10 linear tween of 1 s)
    public static TheoryData<int, LoopKind, float, float> LoopCases => new()
    {
        { 3, LoopKind.Restart, 0.5f, 5f },
        { 3, LoopKind.Restart, 1.25f, 2.5f },
        { 3, LoopKind.Restart, 2.75f, 7.5f },
        { 3, LoopKind.Restart, 5f, 10f },
        { 2, LoopKind.Yoyo, 0.75f, 7.5f },
        { 2, LoopKind.Yoyo, 1.25f, 7.5f },
        { 2, LoopKind.Yoyo, 1.75f, 2.5f },
        { 2, LoopKind.Yoyo, 3f, 0f },
        { 3, LoopKind.Yoyo, 3.5f, 10f },
        { -1, LoopKind.Yoyo, 11.5f, 5f },
        { -1, LoopKind.Restart, 10.25f, 2.5f },
    };

    [Theory]
    [MemberData(nameof(LoopCases))]
    public void Loops_restart_or_run_back(int loops, LoopKind kind, float seconds, float expected)
    {
        var value = 0f;
        var done = 0;
        var t = Tweens.Number(() => value, v => value = v, 10f, 1f).WithLoops(loops, kind).WhenDone(() => done++);
        Play(seconds);
        // With Yoyo, odd-numbered passes run forwards and even-numbered ones back. Three passes
        // therefore end at 10 and two at 0, and after 11.5 s the twelfth pass is halfway back, at
        // 5.
        Assert.Equal(expected, value, 0.01f);
        // One pass takes 1 s, so the seconds played can be compared with the loop count. A
        // negative count loops without end: it never completes and the tween stays active.
        Assert.Equal(loops > 0 && seconds >= loops ? 1 : 0, done);
        Assert.Equal(loops < 0 || seconds < loops, t.IsActive);
    }

    [Fact]
    public void Time_scale_independent_tweens_use_the_real_frame_time()
    {
        float scaled = 0, real = 0;
        Tweens.Number(() => scaled, v => scaled = v, 1f, 1f);
        Tweens.Number(() => real, v => real = v, 1f, 1f).IgnoringTimeScale();
        // TimeScale is static, so the finally block restores it even if a frame throws. At half
        // speed, 0.5 s of frames move the scaled tween by 0.25 and the other one by the full 0.5.
        Time.TimeScale = 0.5f;
        try
        {
            Play(0.5f);
        }
        finally
        {
            Time.TimeScale = 1f;
        }
        Assert.Equal(0.25f, scaled, 0.01f);
        Assert.Equal(0.5f, real, 0.01f);
    }

    [Fact]
    public void Kill_stops_where_it_is_and_complete_jumps_to_the_end()
    {
        var go = new GameObject("a");
        float a = 0, b = 0;
        var done = new List<string>();
        var ta = Tweens.Number(() => a, v => a = v, 10f, 1f).WhenDone(() => done.Add("a"));
        var tb = Tweens.Number(() => b, v => b = v, 10f, 1f).WhenDone(() => done.Add("b"));
        go.Transform.TweenLocalPosition(new Vector3(10, 0, 0), 1f);
        Play(0.5f);
        // Kill leaves a at 5 and does not run its call-back, while Complete puts b on its target
        // and does.
        ta.Kill();
        tb.Complete();
        // The result counts only tweens that belong to this transform: ta and tb work on plain
        // variables and are not among them. With complete set, the position goes to its target
        // first.
        Assert.Equal(1, go.Transform.KillTweens(complete: true));
        Play(0.5f);
        Assert.Equal(5f, a, 0.01f);
        // Compared without a tolerance, because completing must give the exact end value and not
        // one worked out near it.
        Assert.Equal(10f, b);
        Assert.Equal(10f, go.Transform.LocalPosition.X);
        Assert.Equal(["b"], done);
        Assert.Equal(0, Tweens.PlayingCount);
    }

    [Fact]
    public void A_tween_on_an_object_destroyed_midway_stops_without_errors()
    {
        var go = new GameObject("doomed", typeof(RectTransform));
        var image = go.AddComponent<Image>();
        var done = 0;
        var move = go.Transform.TweenLocalPosition(new Vector3(100, 0, 0), 1f).WhenDone(() => done++);
        // With a delay of 0.8 s this tween is still waiting when the object is destroyed at 0.5 s,
        // so a target lost before the start is covered as well as one lost midway.
        var fade = image.TweenAlpha(0f, 1f).WithDelay(0.8f);
        var seq = Tweens.NewSequence().Append(go.Transform.TweenScale(3f, 1f)).AppendCallback(() => done++);
        Play(0.5f);
        EngineObject.Destroy(go);
        Play(1f);
        Assert.Empty(Errors);
        // Neither the position tween nor the sequence may report completion for a destroyed
        // target, although 1.5 s have been played and both last 1 s.
        Assert.Equal(0, done);
        Assert.True(move.IsKilled);
        Assert.True(fade.IsKilled);
        Assert.False(seq.IsActive);
        Assert.Equal(0, Tweens.PlayingCount);
    }

    [Fact]
    public void A_throwing_setter_drops_only_its_tween()
    {
        float ok = 0;
        // Throws on its first write. The test plays 10 frames and expects one error, so the tween
        // must be dropped at once and not tried again in each frame.
        Tweens.Number(() => 0f, _ => throw new InvalidOperationException("bad setter"), 1f, 1f);
        Tweens.Number(() => ok, v => ok = v, 1f, 1f);
        Play(0.5f);
        Assert.Single(Errors);
        Assert.Equal(0.5f, ok, 0.01f);
        Assert.Equal(1, Tweens.PlayingCount);
    }

    [Fact]
    public void Tweens_made_inside_a_completion_call_back_play_from_the_next_frame()
    {
        float a = 0, b = 0;
        // The second tween is created while the tweens of that frame are being advanced. Had it
        // also moved in that frame, b would read 0.05 / 0.5 = 0.1 in the check below instead of 0.
        Tweens.Number(() => a, v => a = v, 1f, 0.5f).WhenDone(() => Tweens.Number(() => b, v => b = v, 1f, 0.5f));
        Play(0.5f);
        Assert.Equal(1f, a);
        Assert.Equal(0f, b);
        Play(0.25f);
        // Five frames make 0.25 s, which is half of its 0.5 s, counted from the frame after its
        // creation.
        Assert.Equal(0.5f, b, 0.01f);
    }
}
