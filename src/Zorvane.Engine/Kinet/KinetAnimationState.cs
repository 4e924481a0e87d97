/*
 * Keeps one current entry per track, each with a chain of queued entries behind it and at most one
 * older entry it is mixing from. Update moves the clocks, hands a track over to its next entry
 * when due, and collects notices in a shared queue that it delivers last. Apply then turns the
 * entries' times into a skeleton pose without advancing anything, so a frame calls Update first
 * and Apply after it. SetAnimation, AddAnimation and ClearTrack change the tracks at once, but
 * their notices wait for the next delivery.
 */
namespace Zorvane.Engine.Kinet;

/// <summary>
/// Plays animations on numbered tracks (higher tracks are applied over lower ones) and mixes from
/// one animation to the next over a mix duration. Entry events are queued and delivered at the end
/// of <see cref="Update"/>, in the order they happened; handlers may change the state.
/// </summary>
public sealed class KinetAnimationState
{
    /// <summary>
    /// Indexed by track number; null marks an empty track.
    /// </summary>
    private readonly List<KinetTrackEntry?> tracks = [];
    /// <summary>
    /// Keyed by (from, to) animation names, so the mix from A to B is separate from the one from B
    /// to A.
    /// </summary>
    private readonly Dictionary<(string, string), float> mixes = [];
    private readonly Queue<(KinetTrackEntry Entry, KinetEntryEventKind Kind, KinetEvent? Event)> queue = new();
    /// <summary>
    /// Set while handlers run, so an Update called from a handler does not start a second delivery
    /// loop.
    /// </summary>
    private bool draining;

    public KinetAnimationState(KinetSkeletonData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Data = data;
    }

    public KinetSkeletonData Data { get; }

    public float TimeScale { get; set; } = 1f;

    /// <summary>Mix seconds between any two animations without a mix of their own.</summary>
    public float DefaultMix { get; set; }

    /// <summary>Raised for every entry, after the entry's own handlers.</summary>
    public event Action<KinetTrackEntry>? Start;

    public event Action<KinetTrackEntry>? Interrupt;

    public event Action<KinetTrackEntry>? End;

    public event Action<KinetTrackEntry>? Dispose;

    public event Action<KinetTrackEntry>? Complete;

    /// <summary>User events of every track.</summary>
    public event Action<KinetTrackEntry, KinetEvent>? Event;

    public IReadOnlyList<KinetTrackEntry?> Tracks => tracks;

    /// <summary>
    /// A stored 0 still counts as a mix of its own and so overrides DefaultMix with a hard cut.
    /// Entries copy their mix duration when they are created, so later calls do not alter them.
    /// </summary>
    public void SetMix(string from, string to, float seconds) => mixes[(from, to)] = Math.Max(0f, seconds);

    public float GetMix(KinetAnimation from, KinetAnimation to) =>
        mixes.TryGetValue((from.Name, to.Name), out var s) ? s : DefaultMix;

    public KinetTrackEntry? GetCurrent(int track) => track >= 0 && track < tracks.Count ? tracks[track] : null;

    /// <summary>Plays <paramref name="animationName"/> on <paramref name="track"/> now, replacing what it plays (and what is queued there).</summary>
    public KinetTrackEntry SetAnimation(int track, string animationName, bool loop) => SetAnimation(track, Find(animationName), loop);

    public KinetTrackEntry SetAnimation(int track, KinetAnimation animation, bool loop)
    {
        ArgumentNullException.ThrowIfNull(animation);
        EnsureTrack(track);
        var entry = new KinetTrackEntry(track, animation, loop);
        var current = tracks[track];
        if (current is not null)
        {
            DisposeQueued(current);
            // The mix must be looked up before Replace, which reads MixDuration to choose between
            // mixing and ending the old entry at once.
            entry.MixDuration = GetMix(current.Animation, animation);
            Replace(current, entry);
        }
        tracks[track] = entry;
        return entry;
    }

    /// <summary>
    /// Queues <paramref name="animationName"/> after the last entry of <paramref name="track"/>:
    /// <paramref name="delay"/> seconds after that entry starts, or, for 0 or less, that many
    /// seconds around the end of its first loop. On an empty track it plays after the delay.
    /// </summary>
    public KinetTrackEntry AddAnimation(int track, string animationName, bool loop, float delay) => AddAnimation(track, Find(animationName), loop, delay);

    public KinetTrackEntry AddAnimation(int track, KinetAnimation animation, bool loop, float delay)
    {
        ArgumentNullException.ThrowIfNull(animation);
        EnsureTrack(track);
        var last = tracks[track];
        if (last is null)
        {
            // With nothing to follow, Delay is a countdown that Update runs down before the entry
            // starts. A negative delay is raised to 0.
            var first = new KinetTrackEntry(track, animation, loop) { Delay = Math.Max(0f, delay) };
            tracks[track] = first;
            return first;
        }
        while (last.Next is not null)
            last = last.Next;
        // For a queued entry, Delay is a point on the previous entry's own clock, not a countdown.
        // After a 2 second animation, a delay of -0.5 gives 1.5, 0 gives 2, and -3 is limited to
        // 0.
        var entry = new KinetTrackEntry(track, animation, loop)
        {
            Delay = delay > 0f ? delay : Math.Max(0f, last.Animation.Duration + delay),
            MixDuration = GetMix(last.Animation, animation),
        };
        last.Next = entry;
        return entry;
    }

    /// <summary>Stops the track: its entries end and are disposed at the next update.</summary>
    public void ClearTrack(int track)
    {
        var current = GetCurrent(track);
        if (current is null)
            return;
        // Entries still waiting in the chain get a Dispose notice but no End, as they did not
        // play.
        DisposeQueued(current);
        if (current.MixingFrom is { } from)
            EndAndDispose(from);
        current.MixingFrom = null;
        EndAndDispose(current);
        tracks[track] = null;
    }

    public void ClearTracks()
    {
        for (var i = 0; i < tracks.Count; i++)
            ClearTrack(i);
    }

    /// <summary>Advances every track by <paramref name="delta"/> seconds (times the time scales) and delivers the events.</summary>
    public void Update(float delta)
    {
        // The state's TimeScale affects delays, mixing and playback alike, while an entry's own
        // TimeScale affects just its clock.
        delta *= TimeScale;
        for (var i = 0; i < tracks.Count; i++)
        {
            var entry = tracks[i];
            if (entry is null)
                continue;
            var d = delta;
            if (!entry.Started && entry.Delay > 0f)
            {
                entry.Delay -= d;
                if (entry.Delay > 0f)
                    continue;
                // The part of the step left after the delay ran out is played: a delay of 0.05
                // with a step of 0.2 leaves 0.15.
                d = -entry.Delay;
                entry.Delay = 0f;
            }
            Step(entry, d);
            if (entry.MixingFrom is { } from)
            {
                // The outgoing entry's clock moves without Step, so it keeps animating during the
                // mix but raises no more user events or Complete.
                from.Time += d * from.TimeScale;
                entry.MixTime += d;
                if (entry.MixTime >= entry.MixDuration)
                {
                    entry.MixingFrom = null;
                    EndAndDispose(from);
                }
            }
            // Checked after Step, so the old entry's events up to now are queued before its
            // Interrupt and the next entry's Start.
            if (entry.Next is { } next && entry.Time >= next.Delay)
            {
                // The overshoot goes to the next entry to avoid losing time: at 2.1 with a Delay
                // of 2, it begins 0.1 in.
                var leftover = (float)(entry.Time - next.Delay);
                entry.Next = null;
                next.Delay = 0f;
                Replace(entry, next);
                tracks[i] = next;
                Step(next, leftover);
            }
        }
        // Delivery waits until the loop is done, so handlers can replace or clear tracks without
        // disturbing it.
        Drain();
    }

    /// <summary>Poses <paramref name="skeleton"/> from the setup pose, track by track.</summary>
    public void Apply(KinetSkeleton skeleton)
    {
        // Tracks blend from the skeleton's current values, so without this reset the last frame's
        // pose would leak into the new one.
        skeleton.SetBonesToSetupPose();
        skeleton.SetSlotsToSetupPose();
        foreach (var entry in tracks)
        {
            // An entry that is delayed, or set since the last Update, has not started and leaves
            // the pose alone.
            if (entry is null || !entry.Started)
                continue;
            if (entry.MixingFrom is { } from)
            {
                from.Animation.Apply(skeleton, from.TrackTime, from.Loop, 1f);
                // The old animation is applied in full, then the new one moves its keyed values
                // part of the way: 0.05 seconds into a 0.2 second mix, alpha is 0.25.
                var alpha = entry.MixDuration > 0f ? Math.Min(1f, entry.MixTime / entry.MixDuration) : 1f;
                entry.Animation.Apply(skeleton, entry.TrackTime, entry.Loop, alpha);
            }
            else
            {
                entry.Animation.Apply(skeleton, entry.TrackTime, entry.Loop, 1f);
            }
        }
        skeleton.UpdateWorldTransform();
    }

    private KinetAnimation Find(string name) =>
        Data.FindAnimation(name) ?? throw new ArgumentException($"skeleton '{Data.Name}' has no animation '{name}'", nameof(name));

    /// <summary>
    /// Grows the list with empty tracks up to the index. The upper limit keeps a stray number from
    /// creating a huge list.
    /// </summary>
    private void EnsureTrack(int track)
    {
        if (track < 0 || track > 1000)
            throw new ArgumentOutOfRangeException(nameof(track), track, "track index out of range");
        while (tracks.Count <= track)
            tracks.Add(null);
    }

    /// <summary><paramref name="next"/> takes <paramref name="current"/>'s place, mixing from it when a mix is set.</summary>
    private void Replace(KinetTrackEntry current, KinetTrackEntry next)
    {
        Enqueue(current, KinetEntryEventKind.Interrupt);
        // Mixing is one level deep: if the current entry was itself still mixing, its older
        // partner ends here.
        if (current.MixingFrom is { } older)
        {
            current.MixingFrom = null;
            EndAndDispose(older);
        }
        // An entry that had not started has no pose to mix from, so it ends straight away.
        if (next.MixDuration > 0f && current.Started)
            next.MixingFrom = current;
        else
            EndAndDispose(current);
    }

    /// <summary>
    /// Advances the entry's clock and queues the events and loop ends crossed on the way. The span
    /// excludes its start and includes its end, so a key landing exactly on a frame time fires
    /// once.
    /// </summary>
    private void Step(KinetTrackEntry entry, float d)
    {
        if (!entry.Started)
        {
            entry.Started = true;
            Enqueue(entry, KinetEntryEventKind.Start);
        }
        var from = entry.Time;
        var to = from + (double)d * entry.TimeScale;
        entry.Time = to;
        var first = entry.Steps++ == 0;
        var duration = entry.Animation.Duration;
        // With no length there are no loops to count, so every event and one Complete fire on the
        // first step, looping or not.
        if (duration <= 0f)
        {
            if (first)
            {
                foreach (var e in entry.Animation.EventKeys)
                    Enqueue(entry, KinetEntryEventKind.None, e);
                Enqueue(entry, KinetEntryEventKind.Complete);
            }
            return;
        }
        // A looping entry may cross several loops in one step. With a duration of 2, going from
        // 1.5 to 4.5 visits loops 0 to 2, completes at 2 and 4, and fires a key at 0.5 at times
        // 2.5 and 4.5. The limit of 1000 loops bounds the work of one huge step. Without looping,
        // just loop 0 is visited, though the clock runs on past the duration.
        var lastLoop = entry.Loop ? (int)Math.Min(to / duration, from / duration + 1000) : 0;
        for (var k = entry.Loop ? (int)(from / duration) : 0; k <= lastLoop; k++)
        {
            var loopStart = k * (double)duration;
            foreach (var e in entry.Animation.EventKeys)
            {
                var at = loopStart + e.Time;
                // a key at the very start fires on the first step
                if ((at > from || (first && at == 0)) && at <= to && (entry.Loop || at <= duration))
                    Enqueue(entry, KinetEntryEventKind.None, e);
            }
            var end = loopStart + duration;
            if (end > from && end <= to)
                Enqueue(entry, KinetEntryEventKind.Complete);
        }
    }

    /// <summary>
    /// The flags make each notice go out at most once per entry, with End before Dispose.
    /// </summary>
    private void EndAndDispose(KinetTrackEntry entry)
    {
        if (!entry.Ended)
        {
            entry.Ended = true;
            Enqueue(entry, KinetEntryEventKind.End);
        }
        if (!entry.Disposed)
        {
            entry.Disposed = true;
            Enqueue(entry, KinetEntryEventKind.Dispose);
        }
    }

    private void DisposeQueued(KinetTrackEntry entry)
    {
        for (var n = entry.Next; n is not null; n = n.Next)
        {
            n.Disposed = true;
            Enqueue(n, KinetEntryEventKind.Dispose);
        }
        entry.Next = null;
    }

    private void Enqueue(KinetTrackEntry entry, KinetEntryEventKind kind, KinetEvent? e = null) => queue.Enqueue((entry, kind, e));

    private void Drain()
    {
        if (draining)
            return;
        draining = true;
        try
        {
            // Notices queued by a handler join the same queue and are delivered in this loop too.
            while (queue.TryDequeue(out var item))
            {
                // Caught per notice, so one failing handler does not hold back the rest. If an
                // entry's own handler throws out of Raise, the state's handlers miss that notice.
                try
                {
                    item.Entry.Raise(item.Kind, item.Event);
                    RaiseState(item.Entry, item.Kind, item.Event);
                }
                catch (Exception ex)
                {
                    Debug.LogError($"Animation event handler failed: {ex}");
                }
            }
        }
        finally
        {
            draining = false;
        }
    }

    private void RaiseState(KinetTrackEntry entry, KinetEntryEventKind kind, KinetEvent? e)
    {
        switch (kind)
        {
            case KinetEntryEventKind.Start: Start?.Invoke(entry); break;
            case KinetEntryEventKind.Interrupt: Interrupt?.Invoke(entry); break;
            case KinetEntryEventKind.End: End?.Invoke(entry); break;
            case KinetEntryEventKind.Dispose: Dispose?.Invoke(entry); break;
            case KinetEntryEventKind.Complete: Complete?.Invoke(entry); break;
            // Reached for kind None, which is queued with a user event, so e is not null here.
            default: Event?.Invoke(entry, e!); break;
        }
    }
}
