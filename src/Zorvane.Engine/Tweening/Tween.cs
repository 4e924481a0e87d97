namespace Zorvane.Engine.Tweening;

/// <summary>A tween's completion call-back (what the scripts' `Util.GenTweenCallback` makes).</summary>
public delegate void TweenCompletion();

/// <summary>
/// A value animated over time: a delay, then <see cref="Loops"/> runs of <see cref="Duration"/>
/// seconds along an easing curve. A tween plays from the frame it is made, stepped once per frame
/// after the every-frame hooks; it stops without an error when the object it animates is destroyed.
/// Settings return the tween so they chain.
/// </summary>
public abstract class Tween
{
    private float delayLeft;
    // double, so thousands of frame steps do not drift past a loop end
    private double elapsed;
    private int lastLoop = -1;
    private TweenCompletion? onComplete;

    protected Tween(float duration)
    {
        Duration = duration > 0f && float.IsFinite(duration) ? duration : 0f;
    }

    /// <summary>Seconds of one loop.</summary>
    public float Duration { get; private protected set; }

    public float Delay { get; private set; }

    /// <summary>Number of loops; -1 repeats until killed.</summary>
    public int Loops { get; private set; } = 1;

    public LoopKind LoopKind { get; private set; }

    public EaseKind Ease { get; private set; } = EaseKind.Linear;

    /// <summary>Steps with the real frame time, whatever the engine's time scale.</summary>
    public bool IgnoreTimeScale { get; private set; }

    public bool IsRelative { get; private set; }

    /// <summary>What the tween animates; <see cref="Tweens.Kill(object, bool)"/> finds tweens by it.</summary>
    public object? Target { get; private set; }

    /// <summary>Seconds played after the delay, loops included.</summary>
    public float Elapsed => (float)elapsed;

    public bool IsPaused { get; private set; }

    public bool IsComplete { get; private set; }

    public bool IsKilled { get; private set; }

    /// <summary>Still to be stepped: neither complete nor killed.</summary>
    public bool IsActive => !IsComplete && !IsKilled;

    /// <summary>Seconds of all loops (infinity for endless loops), without the delay.</summary>
    public float FullDuration => Loops < 0 ? float.PositiveInfinity : Duration * Loops;

    internal bool Started { get; private set; }

    /// <summary>Owned by a sequence, which steps it; the runner lets go of it.</summary>
    internal bool InSequence { get; set; }

    private protected void SetTarget(object? target) => Target = target;

    public Tween WithEase(EaseKind ease) { Ease = ease; return this; }

    public Tween WithDelay(float seconds) { Delay = seconds > 0f && float.IsFinite(seconds) ? seconds : 0f; delayLeft = Delay; return this; }

    /// <summary>Loops: a positive count, or -1 for endless; 0 counts as 1.</summary>
    public Tween WithLoops(int loops, LoopKind kind = LoopKind.Restart)
    {
        Loops = loops < 0 ? -1 : Math.Max(1, loops);
        LoopKind = kind;
        return this;
    }

    /// <summary>The end value is an offset from the value found when the tween starts.</summary>
    public Tween AsRelative(bool relative = true) { IsRelative = relative; return this; }

    public Tween IgnoringTimeScale(bool ignore = true) { IgnoreTimeScale = ignore; return this; }

    /// <summary>Called once when the last loop ends (or on <see cref="Complete"/>), not on a kill.</summary>
    public Tween WhenDone(TweenCompletion? callback) { onComplete = callback; return this; }

    public Tween WithTarget(object? target) { Target = target; return this; }

    public Tween Pause() { IsPaused = true; return this; }

    public Tween Play() { IsPaused = false; return this; }

    /// <summary>Stops the tween where it is; with <paramref name="complete"/>, jumps to its end first.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
            return;
        if (complete)
            Complete();
        IsKilled = true;
    }

    /// <summary>Jumps to the end value (of the last loop; of the current loop for endless tweens) and completes.</summary>
    public void Complete()
    {
        if (!IsActive)
            return;
        if (!EnsureStarted())
            return;
        if (Loops < 0)
            ApplyAt(Math.Max(lastLoop, 0), 1f);
        else
            Seek(FullDuration);
        Finish();
    }

    /// <summary>The target has been destroyed; the tween then stops without touching it.</summary>
    protected virtual bool TargetGone => Target is EngineObject o && o.IsDestroyed;

    internal bool IsTargetGone => TargetGone;

    /// <summary>Reads the start values; runs when the delay is over.</summary>
    protected abstract void Begin();

    /// <summary>Sets the value for eased progress <paramref name="eased"/> (0 start, 1 end) in loop <paramref name="loop"/>.</summary>
    protected abstract void Apply(float eased, int loop);

    /// <summary>One frame of <paramref name="dt"/> seconds; false once the runner should drop it.</summary>
    internal bool Advance(float dt)
    {
        if (InSequence || !IsActive)
            return false;
        if (IsPaused)
            return true;
        if (delayLeft > 0f)
        {
            delayLeft -= dt;
            if (delayLeft > 0f)
                return true;
            dt = -delayLeft;
            delayLeft = 0f;
        }
        if (Seek(elapsed + dt))
            Finish();
        return IsActive;
    }

    /// <summary>
    /// Puts the tween at <paramref name="time"/> seconds after its delay (clamped to its loops);
    /// true when that is the end. A destroyed target kills it instead.
    /// </summary>
    internal bool Seek(double time)
    {
        if (!EnsureStarted())
            return false;
        if (TargetGone)
        {
            IsKilled = true;
            return false;
        }
        if (time < 0)
            time = 0;
        elapsed = time;
        double total = FullDuration;
        if (Duration <= 0f || time >= total)
        {
            ApplyAt(Loops < 0 ? 0 : Loops - 1, 1f);
            return Loops >= 0 || Duration <= 0f;
        }
        var loop = (int)(time / Duration);
        ApplyAt(loop, (float)((time - loop * (double)Duration) / Duration));
        return false;
    }

    /// <summary>Back to the state before the first step (a restarted sequence loop replays its children).</summary>
    internal void Rewind()
    {
        elapsed = 0f;
        lastLoop = -1;
        IsComplete = false;
        delayLeft = Delay;
    }

    internal void Finish()
    {
        if (IsComplete)
            return;
        IsComplete = true;
        var call = onComplete;
        if (call is null)
            return;
        try
        {
            call();
        }
        catch (Exception e)
        {
            Debug.LogError($"Tween completion call-back failed: {e}");
        }
    }

    private bool EnsureStarted()
    {
        if (Started)
            return true;
        if (TargetGone)
        {
            IsKilled = true;
            return false;
        }
        Started = true;
        Begin();
        return true;
    }

    private void ApplyAt(int loop, float fraction)
    {
        lastLoop = loop;
        // a yoyo's odd loops mirror the forward run
        if (LoopKind == LoopKind.Yoyo && (loop & 1) == 1)
            fraction = 1f - fraction;
        Apply(EaseCurves.Evaluate(Ease, fraction), loop);
    }
}
