/*
 * Runs the tween calls that panel scripts make and checks their values at known times. Lua starts
 * the tweens, StepFrames advances the clock by a fixed frame length, and results are read back
 * from Lua globals.
 */
using Zorvane.Engine;
using Zorvane.Engine.Tweening;
using Zorvane.Host.Tests.ScriptHost;

namespace Zorvane.Host.Tests.UI;

/// <summary>Tweens, sequences and easing as the panel scripts use them.</summary>
public sealed class ScriptTweenTests : ScriptHostTestBase
{
    /// <summary>
    /// At 0.05 s a frame, 10 frames are 0.5 s; the expected values below depend on this.
    /// </summary>
    public ScriptTweenTests() => Host.FrameSeconds = 0.05;

    [Fact]
    public void Scripts_make_tweens_and_sequences_and_get_their_completion_call_backs()
    {
        Manager.lua!.DoString("""
            canvas = UIFactory.CreateCanvas('Canvas')
            img = UIFactory.CreateImage('i', canvas.transform, Vector2.New(10, 10), Color.white)
            log = {}
            img.transform:TweenLocalPosition(Vector3.New(100, 0, 0), 1):WithEase(EaseKind.OutQuad)
                :WhenDone(Util.GenTweenCallback(function() log[#log + 1] = 'moved' end))
            img:TweenAlpha(0, 1):WhenDone(function() log[#log + 1] = 'faded' end)
            img.rectTransform:TweenAnchoredPosition(Vector2.New(0, 40), 1):AsRelative():WithDelay(0.5)
            seq = Tweens.NewSequence()
            seq:Append(img.transform:TweenScale(2, 0.5)):AppendInterval(0.25):AppendCallback(function() log[#log + 1] = 'seq' end)
            n = 0
            Tweens.Number(function() return n end, function(v) n = v end, 10, 1):WithLoops(2, LoopKind.Yoyo)
            """);
        Host.StepFrames(10); // 0.5 s
        // OutQuad at half time gives 1 - 0.5² = 0.75, so x is 75 of 100, while the alpha and
        // number tweens, given no ease, are exactly halfway.
        Assert.Equal(75.0, (double)Eval("img.transform.localPosition.x")!, 1);
        Assert.Equal(0.5, (double)Eval("img.color.a")!, 2);
        Assert.Equal(2.0, (double)Eval("img.transform.localScale.x")!, 3);
        Assert.Equal(5.0, (double)Eval("n")!, 2);
        Host.StepFrames(30);
        // By 2 s everything has ended: the sequence at 0.5 + 0.25 = 0.75 s, then the two tweens of
        // 1 s in the order they were created.
        Assert.Equal("seq,moved,faded", Eval("table.concat(log, ',')"));
        // Two yoyo loops go to 10 and back to 0.
        Assert.Equal(0.0, (double)Eval("n")!, 3);
        Assert.Equal(40.0, (double)Eval("img.rectTransform.anchoredPosition.y")!, 2);
        Assert.Equal(0, Tweens.PlayingCount);
    }

    [Fact]
    public void Destroying_the_object_stops_its_tweens_without_script_errors()
    {
        Manager.lua!.DoString("""
            local go = GameObject.New('box', typeof(RectTransform))
            box = go
            called = false
            go.transform:TweenLocalRotation(Vector3.New(0, 0, 180), 1):WhenDone(function() called = true end)
            """);
        // Stops at 0.25 s of a 1 s tween; the 30 frames after the destruction run well past its
        // end, so a surviving tween would have called back.
        Host.StepFrames(5);
        Manager.lua.DoString("GameObject.Destroy(box)");
        Host.StepFrames(30);
        Assert.Equal(false, Eval("called"));
        Assert.Empty(Lines(LogType.Error));
        Assert.Equal(0, Tweens.PlayingCount);
    }
}
