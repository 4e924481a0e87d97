namespace Zorvane.Engine.Tweening;

/// <summary>
/// Tweens, pauses and call-backs on one timeline. <see cref="Append"/> places a tween after
/// everything so far, <see cref="Join"/> beside the last appended one, <see cref="Insert"/> at a
/// time. A tween placed in a sequence is stepped by it (its own delay counts as part of its place);
/// a tween starts, reading its start values, when the timeline first reaches it. Call-backs run
/// once per loop, when the timeline passes them going forward.
/// </summary>
public sealed class TweenSequence : Tween
{
    private readonly List<Entry> entries = [];
    private float lastStart;
    private int currentLoop = -1;

    public TweenSequence()
        : base(0f)
    {
    }

    private sealed class Entry(float at, Tween? tween, TweenCompletion? callback)
    {
        public readonly float At = at;
        public readonly Tween? Tween = tween;
        public readonly TweenCompletion? Callback = callback;
        public bool Fired;
    }

    /// <summary>Timeline end: the latest end of any placed tween, pause or call-back.</summary>
    public float TimelineLength => Duration;

    public TweenSequence Append(Tween tween)
    {
        lastStart = Duration;
        return Place(Duration, tween);
    }

    public TweenSequence Join(Tween tween) => Place(lastStart, tween);

    public TweenSequence Insert(float atSeconds, Tween tween) => Place(Math.Max(0f, atSeconds), tween);

    public TweenSequence AppendInterval(float seconds)
    {
        if (seconds > 0f && float.IsFinite(seconds))
        {
            lastStart = Duration;
            Duration += seconds;
        }
        return this;
    }

    public TweenSequence AppendCallback(TweenCompletion callback) => InsertCallback(Duration, callback);

    public TweenSequence InsertCallback(float atSeconds, TweenCompletion callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        atSeconds = Math.Max(0f, atSeconds);
        entries.Add(new Entry(atSeconds, null, callback));
        Duration = Math.Max(Duration, atSeconds);
        return this;
    }

    private TweenSequence Place(float at, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (Started)
            throw new InvalidOperationException("a sequence cannot take tweens once it has started");
        if (tween.InSequence || tween.Started || ReferenceEquals(tween, this))
            throw new InvalidOperationException("the tween already runs on its own or in a sequence");
        if (tween.Loops < 0)
        {
            Debug.LogWarning("An endless tween in a sequence plays one loop.");
            tween.WithLoops(1, tween.LoopKind);
        }
        tween.InSequence = true;
        entries.Add(new Entry(at, tween, null));
        Duration = Math.Max(Duration, at + tween.Delay + tween.FullDuration);
        return this;
    }

    // a sequence stops with the first of its tweens whose object is destroyed, so its later
    // call-backs do not run on a panel that is gone
    protected override bool TargetGone
    {
        get
        {
            if (Target is EngineObject o && o.IsDestroyed)
                return true;
            for (var i = 0; i < entries.Count; i++)
                if (entries[i].Tween is { } t && t.IsTargetGone)
                    return true;
            return false;
        }
    }

    protected override void Begin()
    {
    }

    protected override void Apply(float eased, int loop)
    {
        var backward = RunsBack(loop);
        if (loop != currentLoop)
        {
            // the loop left behind runs to its end first: its last call-backs and completions
            if (currentLoop >= 0 && loop > currentLoop)
                Pass(RunsBack(currentLoop) ? 0f : Duration, RunsBack(currentLoop));
            currentLoop = loop;
            if (!backward)
            {
                foreach (var e in entries)
                {
                    e.Fired = false;
                    if (loop > 0)
                        e.Tween?.Rewind();
                }
            }
        }
        Pass(eased * Duration, backward);
    }

    private bool RunsBack(int loop) => LoopKind == LoopKind.Yoyo && (loop & 1) == 1;

    private void Pass(float position, bool backward)
    {
        // in placement order, so a later tween of the same value reads what an earlier one left
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.Callback is not null)
            {
                if (!backward && !e.Fired && position >= e.At)
                {
                    e.Fired = true;
                    Invoke(e.Callback);
                }
                continue;
            }
            var t = e.Tween!;
            if (t.IsKilled)
                continue;
            var local = position - e.At - t.Delay;
            if (local < 0f && !t.Started)
                continue;
            if (t.Seek(Math.Min(local, t.FullDuration)) && !backward)
                t.Finish();
        }
    }

    private static void Invoke(TweenCompletion callback)
    {
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Debug.LogError($"Sequence call-back failed: {e}");
        }
    }
}
