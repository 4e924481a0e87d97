namespace Zorvane.Engine.Kinet;

/// <summary>What happened to a track entry; the values are the bit flags scripts bind by.</summary>
[Flags]
public enum KinetEntryEventKind
{
    None = 0,
    Start = 1,
    Interrupt = 2,
    End = 4,
    Dispose = 8,
    Complete = 16,
}

/// <summary>
/// One animation played on a track of a <see cref="KinetAnimationState"/>. Its events fire in
/// the frame step after the change that causes them: <see cref="Start"/> when it begins to play,
/// <see cref="Interrupt"/> when another entry replaces it, <see cref="End"/> when it stops being
/// applied (after the mix out, if any), <see cref="Dispose"/> when the state lets go of it (also
/// for a queued entry that never played), <see cref="Complete"/> at the end of each loop, and
/// <see cref="Event"/> for the animation's user events.
/// </summary>
public sealed class KinetTrackEntry
{
    internal KinetTrackEntry(int trackIndex, KinetAnimation animation, bool loop)
    {
        TrackIndex = trackIndex;
        Animation = animation;
        Loop = loop;
    }

    public int TrackIndex { get; }

    public KinetAnimation Animation { get; }

    public bool Loop { get; set; }

    /// <summary>Seconds played.</summary>
    public float TrackTime { get => (float)Time; set => Time = value; }

    // double, so a long run of frame steps does not slip a key by a frame
    internal double Time { get; set; }

    /// <summary>Time inside the animation (wrapped when looping).</summary>
    public float AnimationTime => Animation.LocalTime(TrackTime, Loop);

    public float TimeScale { get; set; } = 1f;

    /// <summary>Seconds over which this entry fades in over the one it replaced.</summary>
    public float MixDuration { get; set; }

    public float MixTime { get; internal set; }

    /// <summary>The replaced entry still being faded out, or null.</summary>
    public KinetTrackEntry? MixingFrom { get; internal set; }

    /// <summary>The entry queued to follow this one, or null.</summary>
    public KinetTrackEntry? Next { get; internal set; }

    /// <summary>For a queued entry: track time of the entry before it at which it starts.</summary>
    public float Delay { get; internal set; }

    public bool IsComplete => TrackTime >= Animation.Duration;

    public event Action<KinetTrackEntry>? Start;

    public event Action<KinetTrackEntry>? Interrupt;

    public event Action<KinetTrackEntry>? End;

    public event Action<KinetTrackEntry>? Dispose;

    public event Action<KinetTrackEntry>? Complete;

    public event Action<KinetTrackEntry, KinetEvent>? Event;

    internal bool Started { get; set; }

    internal bool Ended { get; set; }

    internal bool Disposed { get; set; }

    internal int Steps { get; set; }

    /// <summary>Adds <paramref name="handler"/> to the event of <paramref name="kind"/> (a single flag); false for any other value.</summary>
    public bool AddHandler(KinetEntryEventKind kind, Action<KinetTrackEntry> handler)
    {
        switch (kind)
        {
            case KinetEntryEventKind.Start: Start += handler; return true;
            case KinetEntryEventKind.Interrupt: Interrupt += handler; return true;
            case KinetEntryEventKind.End: End += handler; return true;
            case KinetEntryEventKind.Dispose: Dispose += handler; return true;
            case KinetEntryEventKind.Complete: Complete += handler; return true;
            default: return false;
        }
    }

    public bool RemoveHandler(KinetEntryEventKind kind, Action<KinetTrackEntry> handler)
    {
        switch (kind)
        {
            case KinetEntryEventKind.Start: Start -= handler; return true;
            case KinetEntryEventKind.Interrupt: Interrupt -= handler; return true;
            case KinetEntryEventKind.End: End -= handler; return true;
            case KinetEntryEventKind.Dispose: Dispose -= handler; return true;
            case KinetEntryEventKind.Complete: Complete -= handler; return true;
            default: return false;
        }
    }

    internal void Raise(KinetEntryEventKind kind, KinetEvent? e)
    {
        switch (kind)
        {
            case KinetEntryEventKind.Start: Start?.Invoke(this); break;
            case KinetEntryEventKind.Interrupt: Interrupt?.Invoke(this); break;
            case KinetEntryEventKind.End: End?.Invoke(this); break;
            case KinetEntryEventKind.Dispose:
                Dispose?.Invoke(this);
                // nothing fires after dispose: drop the handlers so they do not keep their owners alive
                Start = Interrupt = End = Dispose = Complete = null;
                Event = null;
                break;
            case KinetEntryEventKind.Complete: Complete?.Invoke(this); break;
            default: Event?.Invoke(this, e!); break;
        }
    }

    public override string ToString() => $"{TrackIndex}:{Animation.Name}";
}
