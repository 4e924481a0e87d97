/*
 * Holds the changeable pose of one skeleton, built from setup data that several instances can
 * share. Callers set local bone values and slot attachments, as KinetAnimation.Apply does, then
 * call UpdateWorldTransform to bring the world matrices up to date. Until that call, World and
 * WorldPosition still show the previous pose.
 */
using System.Numerics;

namespace Zorvane.Engine.Kinet;

/// <summary>A posed bone: local transform, and the world transform that <see cref="KinetSkeleton.UpdateWorldTransform"/> works out.</summary>
public sealed class KinetBone(KinetBoneData data, KinetBone? parent)
{
    public KinetBoneData Data { get; } = data;

    public KinetBone? Parent { get; } = parent;

    public string Name => Data.Name;

    public float X { get; set; } = data.X;

    public float Y { get; set; } = data.Y;

    /// <summary>Degrees, counter-clockwise.</summary>
    public float Rotation { get; set; } = data.Rotation;

    public float ScaleX { get; set; } = data.ScaleX;

    public float ScaleY { get; set; } = data.ScaleY;

    /// <summary>Local to skeleton space.</summary>
    public Matrix3x2 World { get; private set; } = Matrix3x2.Identity;

    public Vector2 WorldPosition => World.Translation;

    public void SetToSetupPose()
    {
        X = Data.X;
        Y = Data.Y;
        Rotation = Data.Rotation;
        ScaleX = Data.ScaleX;
        ScaleY = Data.ScaleY;
    }

    /// <summary>
    /// Scales, then rotates, then moves. With scale 2, rotation 90 and X 10, the point (1, 0) goes
    /// to (2, 0), then (0, 2), then (10, 2).
    /// </summary>
    public Matrix3x2 Local =>
        Matrix3x2.CreateScale(ScaleX, ScaleY) * Matrix3x2.CreateRotation(Rotation * MathF.PI / 180f) * Matrix3x2.CreateTranslation(X, Y);

    /// <summary>
    /// Applies the bone's own transform first and then the parent's, whose World must already be
    /// current.
    /// </summary>
    internal void UpdateWorld() => World = Parent is null ? Local : Local * Parent.World;
}

/// <summary>A slot of a posed skeleton: which attachment it shows now.</summary>
public sealed class KinetSlot(KinetSlotData data, KinetBone bone)
{
    public KinetSlotData Data { get; } = data;

    public KinetBone Bone { get; } = bone;

    public string Name => Data.Name;

    /// <summary>
    /// Null shows nothing. KinetAnimator looks the name up in the data's attachments, and an
    /// unknown name shows nothing either.
    /// </summary>
    public string? AttachmentName { get; set; } = data.Attachment;
}

/// <summary>One posable instance of a skeleton's data.</summary>
public sealed class KinetSkeleton
{
    public KinetSkeleton(KinetSkeletonData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Data = data;
        var bones = new KinetBone[data.Bones.Count];
        // Each bone is stored at its Index, and its parent must come earlier in the data: a later
        // one would still be null here, making the child a root.
        foreach (var b in data.Bones)
            bones[b.Index] = new KinetBone(b, b.ParentIndex < 0 ? null : bones[b.ParentIndex]);
        Bones = bones;
        Slots = [.. data.Slots.Select(s => new KinetSlot(s, bones[s.BoneIndex]))];
        UpdateWorldTransform();
    }

    public KinetSkeletonData Data { get; }

    /// <summary>Parents before children.</summary>
    public IReadOnlyList<KinetBone> Bones { get; }

    /// <summary>In drawing order.</summary>
    public IReadOnlyList<KinetSlot> Slots { get; }

    /// <summary>
    /// Linear search by exact name; the first match wins, and null means none.
    /// </summary>
    public KinetBone? FindBone(string name) => Bones.FirstOrDefault(b => b.Name == name);

    public KinetSlot? FindSlot(string name) => Slots.FirstOrDefault(s => s.Name == name);

    /// <summary>
    /// Resets local values; the world matrices stay as they were until UpdateWorldTransform.
    /// </summary>
    public void SetBonesToSetupPose()
    {
        foreach (var b in Bones)
            b.SetToSetupPose();
    }

    public void SetSlotsToSetupPose()
    {
        foreach (var s in Slots)
            s.AttachmentName = s.Data.Attachment;
    }

    public void UpdateWorldTransform()
    {
        // One pass is enough because parents precede their children in the list.
        foreach (var b in Bones)
            b.UpdateWorld();
    }
}
