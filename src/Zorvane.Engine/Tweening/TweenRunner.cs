namespace Zorvane.Engine.Tweening;

/// <summary>
/// Steps every playing tween once per frame, after the every-frame hooks and the frame routines.
/// Tweens made during a step start stepping in the next frame; finished and killed tweens leave
/// the list in the same pass, which allocates nothing.
/// </summary>
internal static class TweenRunner
{
    private static readonly List<Tween> Playing = new(256);

    public static int Count => Playing.Count;

    public static void Add(Tween tween) => Playing.Add(tween);

    public static void Step()
    {
        var dt = Time.DeltaTime;
        var unscaled = Time.UnscaledDeltaTime;
        var count = Playing.Count;
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            var t = Playing[i];
            bool alive;
            try
            {
                alive = t.Advance(t.IgnoreTimeScale ? unscaled : dt);
            }
            catch (Exception e)
            {
                // a setter that throws (a bad script getter, say) drops that tween only
                Debug.LogError($"Tween failed and was stopped: {e}");
                t.Kill();
                alive = false;
            }
            if (alive)
                Playing[kept++] = t;
        }
        // tweens added while stepping
        for (var i = count; i < Playing.Count; i++)
            Playing[kept++] = Playing[i];
        Playing.RemoveRange(kept, Playing.Count - kept);
    }

    public static int Kill(object target, bool complete)
    {
        var n = 0;
        foreach (var t in Playing.ToArray())
        {
            if (t.IsActive && !t.InSequence && Equals(t.Target, target))
            {
                t.Kill(complete);
                n++;
            }
        }
        return n;
    }

    public static void KillAll()
    {
        foreach (var t in Playing.ToArray())
            t.Kill();
        Playing.Clear();
    }

    public static void Reset() => Playing.Clear();
}
