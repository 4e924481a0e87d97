using System.Collections;
using System.Numerics;

namespace Zorvane.Engine;

/// <summary>
/// Placement of a game object and its place in the hierarchy. Local values are stored; world values are
/// derived through the parent chain (row vectors: local matrix = scale * rotation * translation, world =
/// local * parent's world).
/// </summary>
public class Transform : Component, IEnumerable<Transform>
{
    private readonly List<Transform> children = new();
    private Transform? parent;
    private protected Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    public Transform? Parent
    {
        get => parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent is not null)
                t = t.parent;
            return t;
        }
    }

    public int ChildCount => children.Count;

    public Transform GetChild(int index)
    {
        if ((uint)index >= (uint)children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"'{Name}' has {children.Count} children.");
        return children[index];
    }

    public int GetSiblingIndex() => parent is null ? SceneRegistry.RootIndex(GameObject) : parent.children.IndexOf(this);

    /// <summary>Moves this transform among its siblings (roots among roots); the index is clamped to the valid range.</summary>
    public void SetSiblingIndex(int index)
    {
        if (IsDestroyed)
            return;
        if (parent is null)
        {
            SceneRegistry.MoveRoot(GameObject, index);
            SceneChanges.Mark();
            return;
        }
        var list = parent.children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        SceneChanges.Mark();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public bool IsChildOf(Transform? other)
    {
        for (var t = this; t is not null; t = t.parent)
        {
            if (t == other)
                return true;
        }
        return false;
    }

    /// <summary>Descendant by path of child names ("a/b"), inactive ones included; null when a step is missing.</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var c in current.children)
            {
                if (!c.IsDestroyed && c.GameObject.Name == part)
                {
                    next = c;
                    break;
                }
            }
            if (next is null)
                return null;
            current = next;
        }
        return current;
    }

    public Transform? FindChild(string path) => Find(path);

    /// <summary>
    /// Re-parents (null = make root). With <paramref name="worldPositionStays"/> the world placement is kept and the
    /// local values change; without it the local values are kept and the object moves with its new parent.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (IsDestroyed)
            return;
        if (newParent is not null && newParent.IsDestroyed)
        {
            Debug.LogError($"Cannot parent '{Name}' to a destroyed object.");
            return;
        }
        if (newParent is not null && newParent.IsChildOf(this))
        {
            Debug.LogError($"Cannot parent '{Name}' to '{newParent.Name}': it is itself or one of its children.");
            return;
        }
        if (newParent == parent)
            return;
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        Unlink();
        SceneChanges.Mark();
        parent = newParent;
        if (newParent is null)
            SceneRegistry.AddRoot(GameObject);
        else
            newParent.children.Add(this);
        if (worldPositionStays)
        {
            Rotation = worldRot;
            var ps = newParent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(SafeDiv(worldScale.X, ps.X), SafeDiv(worldScale.Y, ps.Y), SafeDiv(worldScale.Z, ps.Z));
            Position = worldPos;
        }
        OnParentChanged();
        RefreshActiveState();
    }

    private static float SafeDiv(float a, float b) => b == 0 ? a : a / b;

    /// <summary>Hook for kinds whose placement depends on the parent (rect transforms).</summary>
    private protected virtual void OnParentChanged()
    {
    }

    public void DetachChildren()
    {
        foreach (var c in children.ToArray())
            c.SetParent(null, true);
    }

    public virtual Vector3 LocalPosition
    {
        get => localPosition;
        set => SceneChanges.Set(ref localPosition, value);
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set => SceneChanges.Set(ref localRotation, Normalized(value));
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set => SceneChanges.Set(ref localScale, value);
    }

    /// <summary>Euler angles in degrees (rotation about z, then x, then y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => EulerMath.ToEuler(localRotation);
        set => SceneChanges.Set(ref localRotation, EulerMath.FromEuler(value));
    }

    public Vector3 Position
    {
        get => parent is null ? LocalPosition : parent.TransformPoint(LocalPosition);
        set => LocalPosition = parent is null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => parent is null ? localRotation : Normalized(parent.Rotation * localRotation);
        set => SceneChanges.Set(ref localRotation, parent is null ? Normalized(value) : Normalized(Quaternion.Inverse(parent.Rotation) * value));
    }

    public Vector3 EulerAngles
    {
        get => EulerMath.ToEuler(Rotation);
        set => Rotation = EulerMath.FromEuler(value);
    }

    /// <summary>World scale as the product of the scales up the chain (exact without rotated non-uniform parents).</summary>
    public Vector3 LossyScale => parent is null ? localScale : parent.LossyScale * localScale;

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(LocalPosition);

    public Matrix4x4 LocalToWorldMatrix => parent is null ? LocalMatrix : LocalMatrix * parent.LocalToWorldMatrix;

    /// <summary>Inverse of <see cref="LocalToWorldMatrix"/>; identity when the placement is degenerate (a zero scale).</summary>
    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocalMatrix);

    /// <summary>Rotates a direction into world space (scale ignored).</summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));

    /// <summary>Maps a vector into world space with rotation and scale, not position.</summary>
    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, LocalToWorldMatrix);

    public Vector3 InverseTransformVector(Vector3 vector) => Vector3.TransformNormal(vector, WorldToLocalMatrix);

    /// <summary>Moves in local axes (default) or world axes.</summary>
    public void Translate(Vector3 translation, bool relativeToSelf = true)
        => Position += relativeToSelf ? TransformDirection(translation) : translation;

    /// <summary>Rotates by Euler degrees about local axes (default) or world axes.</summary>
    public void Rotate(Vector3 eulerDegrees, bool relativeToSelf = true)
    {
        var q = EulerMath.FromEuler(eulerDegrees);
        if (relativeToSelf)
            LocalRotation = localRotation * q;
        else
            Rotation = q * Rotation;
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Rotation = rotation;
        Position = position;
    }

    public IEnumerator<Transform> GetEnumerator() => ((IEnumerable<Transform>)children.ToArray()).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    internal IReadOnlyList<Transform> Children => children;

    /// <summary>This object and its descendants, parents before children, siblings in order.</summary>
    internal IEnumerable<GameObject> DepthFirst()
    {
        var stack = new Stack<Transform>();
        stack.Push(this);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            yield return t.GameObject;
            for (var i = t.children.Count - 1; i >= 0; i--)
                stack.Push(t.children[i]);
        }
    }

    private static Quaternion Normalized(Quaternion q)
    {
        var len = q.Length();
        return len > 1e-8f ? q * (1f / len) : Quaternion.Identity;
    }

    /// <summary>Recomputes active-in-hierarchy for this subtree and runs enable/disable hooks where it changed.</summary>
    internal void RefreshActiveState()
    {
        var changed = new List<GameObject>();
        Collect(this, parent is null || parent.GameObject.ActiveInHierarchy, changed);
        if (changed.Count == 0)
            return;
        SceneChanges.Mark();
        var nowActive = changed[0].ActiveInHierarchy;
        foreach (var go in changed)
        {
            if (go.IsDestroyed)
                continue;
            foreach (var c in go.Components.ToArray())
            {
                if (nowActive)
                {
                    c.RunAwakeAndEnable();
                }
                else
                {
                    if (c is Behaviour b)
                        b.StopAllCoroutines();
                    c.RunDisable();
                }
            }
        }

        static void Collect(Transform t, bool parentActive, List<GameObject> changed)
        {
            var go = t.GameObject;
            var active = parentActive && go.ActiveSelf;
            if (active == go.ActiveInHierarchy)
                return;
            go.ActiveInHierarchy = active;
            changed.Add(go);
            foreach (var c in t.children)
                Collect(c, active, changed);
        }
    }

    private void Unlink()
    {
        SceneChanges.Mark();
        if (parent is null)
            SceneRegistry.RemoveRoot(GameObject);
        else
            parent.children.Remove(this);
        parent = null;
    }

    internal void DetachForDestroy() => Unlink();

    /// <summary>Links a freshly cloned object under its parent without touching placement or hooks.</summary>
    internal void LinkClone(Transform? newParent)
    {
        SceneChanges.Mark();
        parent = newParent;
        if (newParent is null)
            SceneRegistry.AddRoot(GameObject);
        else
            newParent.children.Add(this);
    }

    /// <summary>Takes the place of the object's previous transform (a rect transform replacing a plain one).</summary>
    internal void TakeOverFrom(Transform old)
    {
        SceneChanges.Mark();
        parent = old.parent;
        if (parent is not null)
        {
            var i = parent.children.IndexOf(old);
            parent.children[i] = this;
        }
        foreach (var c in old.children)
        {
            c.parent = this;
            children.Add(c);
        }
        old.children.Clear();
        old.parent = null;
        localRotation = old.localRotation;
        localScale = old.localScale;
        LocalPosition = old.LocalPosition;
    }

    /// <summary>Copies placement to a clone (the hierarchy is linked separately).</summary>
    protected internal override void CopyTo(Component clone, CloneContext context)
    {
        var t = (Transform)clone;
        SceneChanges.Mark();
        t.localPosition = localPosition;
        t.localRotation = localRotation;
        t.localScale = localScale;
    }
}
