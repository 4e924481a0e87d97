using System.Numerics;
using Zorvane.Engine.Rendering;

namespace Zorvane.Engine.Kinet;

/// <summary>
/// Shows a skeleton on its object: one child object per bone (named after it, under the child
/// "KinetRoot") posed every frame from the animation state, and one sprite renderer per slot under
/// its bone, drawn at <see cref="SortingOrder"/> plus the slot's index. The pose of a frame is
/// worked out in the component's every-frame hook.
/// </summary>
public sealed class KinetAnimator : Behaviour
{
    public const string RootName = "KinetRoot";

    private KinetSkeletonData? skeletonData;
    [NotCloned] private KinetSkeleton? skeleton;
    [NotCloned] private KinetAnimationState? state;
    [NotCloned] private Transform[] boneNodes = [];
    [NotCloned] private SpriteRenderer[] slotRenderers = [];
    [NotCloned] private bool awake;

    /// <summary>The skeleton shown; setting it rebuilds the pose objects and the state.</summary>
    public KinetSkeletonData? SkeletonData
    {
        get => skeletonData;
        set
        {
            skeletonData = value;
            if (awake)
                Build();
        }
    }

    /// <summary>Played on track 0 when the skeleton is built; empty for none.</summary>
    public string AnimationName { get; set; } = "";

    public bool Loop { get; set; } = true;

    public float TimeScale { get; set; } = 1f;

    /// <summary>Sorting order of the first slot's renderer.</summary>
    public int SortingOrder { get; set; }

    public KinetSkeleton? Skeleton => skeleton;

    public KinetAnimationState? AnimationState => state;

    protected internal override void Awake()
    {
        awake = true;
        Build();
    }

    protected internal override void Update()
    {
        if (state is null || skeleton is null)
            return;
        state.Update(Time.DeltaTime * TimeScale);
        Pose();
    }

    /// <summary>Applies the state to the skeleton and the skeleton to the pose objects (also usable between frames).</summary>
    public void Pose()
    {
        if (state is null || skeleton is null)
            return;
        state.Apply(skeleton);
        for (var i = 0; i < boneNodes.Length; i++)
        {
            var bone = skeleton.Bones[i];
            var node = boneNodes[i];
            if (EngineObject.IsNull(node))
                continue;
            node.LocalPosition = new Vector3(bone.X, bone.Y, 0f);
            node.LocalEulerAngles = new Vector3(0f, 0f, bone.Rotation);
            node.LocalScale = new Vector3(bone.ScaleX, bone.ScaleY, 1f);
        }
        for (var i = 0; i < slotRenderers.Length; i++)
        {
            var r = slotRenderers[i];
            if (EngineObject.IsNull(r))
                continue;
            var name = skeleton.Slots[i].AttachmentName;
            r.Sprite = name is not null && skeleton.Data.Attachments.TryGetValue(name, out var sprite) ? sprite : null;
        }
    }

    private void Build()
    {
        // a clone carries the pose objects of its original: they are made again
        if (Transform.Find(RootName) is { } old)
            EngineObject.DestroyImmediate(old.GameObject);
        boneNodes = [];
        slotRenderers = [];
        skeleton = null;
        state = null;
        if (skeletonData is null)
            return;
        skeleton = new KinetSkeleton(skeletonData);
        state = new KinetAnimationState(skeletonData);
        var root = new GameObject(RootName) { Layer = GameObject.Layer };
        root.Transform.SetParent(Transform, false);
        boneNodes = new Transform[skeleton.Bones.Count];
        foreach (var bone in skeleton.Bones)
        {
            var node = new GameObject(bone.Name) { Layer = GameObject.Layer };
            node.Transform.SetParent(bone.Parent is null ? root.Transform : boneNodes[bone.Parent.Data.Index], false);
            boneNodes[bone.Data.Index] = node.Transform;
        }
        slotRenderers = new SpriteRenderer[skeleton.Slots.Count];
        foreach (var slot in skeleton.Slots)
        {
            var go = new GameObject(slot.Name) { Layer = GameObject.Layer };
            go.Transform.SetParent(boneNodes[slot.Bone.Data.Index], false);
            var r = go.AddComponent<SpriteRenderer>();
            r.SortingOrder = SortingOrder + slot.Data.Index;
            slotRenderers[slot.Data.Index] = r;
        }
        if (!string.IsNullOrEmpty(AnimationName))
        {
            if (skeletonData.FindAnimation(AnimationName) is { } anim)
                state.SetAnimation(0, anim, Loop);
            else
                Debug.LogWarning($"{GameObject.Name}: skeleton '{skeletonData.Name}' has no animation '{AnimationName}'");
        }
        Pose();
    }
}
