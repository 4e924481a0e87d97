namespace Zorvane.Engine.Kinet;

internal enum KinetChannel { Rotate, Translate, Scale }

/// <summary>One key: rotation in <see cref="A"/>, or x and y.</summary>
internal readonly record struct KinetKey(float Time, float A, float B);

internal sealed record KinetBoneTimeline(int Bone, KinetChannel Channel, KinetKey[] Keys)
{
    /// <summary>Linear between keys, held before the first and after the last.</summary>
    public (float A, float B) Sample(float time)
    {
        var keys = Keys;
        if (time <= keys[0].Time)
            return (keys[0].A, keys[0].B);
        for (var i = 1; i < keys.Length; i++)
        {
            if (time < keys[i].Time)
            {
                var p = keys[i - 1];
                var q = keys[i];
                var f = (time - p.Time) / (q.Time - p.Time);
                return (p.A + (q.A - p.A) * f, p.B + (q.B - p.B) * f);
            }
        }
        var last = keys[^1];
        return (last.A, last.B);
    }
}

/// <summary>Attachment switches of one slot: stepped, each key holds until the next; a null name shows nothing.</summary>
internal sealed record KinetAttachmentTimeline(int Slot, float[] Times, string?[] Names)
{
    /// <summary>The key in force at <paramref name="time"/>; false before the first key.</summary>
    public bool TrySample(float time, out string? name)
    {
        name = null;
        if (time < Times[0])
            return false;
        var i = Times.Length - 1;
        while (Times[i] > time)
            i--;
        name = Names[i];
        return true;
    }
}

/// <summary>A named animation: key frames of bone transforms and slot attachments, and user events at key times.</summary>
public sealed class KinetAnimation
{
    internal KinetAnimation(string name, float duration, KinetBoneTimeline[] bones, KinetAttachmentTimeline[] slots, KinetEvent[] events)
    {
        Name = name;
        Duration = duration;
        BoneTimelines = bones;
        SlotTimelines = slots;
        EventKeys = events;
    }

    public string Name { get; }

    /// <summary>Seconds; the last key's time unless the format gives one.</summary>
    public float Duration { get; }

    /// <summary>The user events, by time.</summary>
    public IReadOnlyList<KinetEvent> EventKeys { get; }

    internal KinetBoneTimeline[] BoneTimelines { get; }

    internal KinetAttachmentTimeline[] SlotTimelines { get; }

    /// <summary>
    /// Poses <paramref name="skeleton"/> at <paramref name="time"/> (wrapped when looping), moving each
    /// keyed value the fraction <paramref name="alpha"/> of the way from its current value.
    /// Attachments switch when <paramref name="attachments"/> is set.
    /// </summary>
    public void Apply(KinetSkeleton skeleton, float time, bool loop, float alpha, bool attachments = true)
    {
        time = LocalTime(time, loop);
        foreach (var t in BoneTimelines)
        {
            var bone = skeleton.Bones[t.Bone];
            var (a, b) = t.Sample(time);
            switch (t.Channel)
            {
                case KinetChannel.Rotate:
                    bone.Rotation += (a - bone.Rotation) * alpha;
                    break;
                case KinetChannel.Translate:
                    bone.X += (a - bone.X) * alpha;
                    bone.Y += (b - bone.Y) * alpha;
                    break;
                default:
                    bone.ScaleX += (a - bone.ScaleX) * alpha;
                    bone.ScaleY += (b - bone.ScaleY) * alpha;
                    break;
            }
        }
        if (!attachments)
            return;
        foreach (var t in SlotTimelines)
            if (t.TrySample(time, out var name))
                skeleton.Slots[t.Slot].AttachmentName = name;
    }

    internal float LocalTime(float time, bool loop)
    {
        if (Duration <= 0f)
            return 0f;
        if (loop)
        {
            var r = time % Duration;
            // the end of a loop shows the last pose, not the first
            return r == 0f && time > 0f ? Duration : r;
        }
        return Math.Min(time, Duration);
    }
}

/// <summary>A user event fired by an animation at a key time, with its values.</summary>
public sealed class KinetEvent(KinetEventData data, float time, int intValue, float floatValue, string stringValue)
{
    public KinetEventData Data { get; } = data;

    public string Name => Data.Name;

    /// <summary>The key time, in seconds of the animation.</summary>
    public float Time { get; } = time;

    public int Int { get; } = intValue;

    public float Float { get; } = floatValue;

    public string String { get; } = stringValue;

    public override string ToString() => $"{Name}@{Time}";
}
