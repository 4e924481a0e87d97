/*
 * Turns the ring through SetAngle, which Start calls after taking the reference depth minz, and
 * SetIndex calls with an index times the spacing from GetSingleAngle.
 */
using Zorvane.Engine;
using Zorvane.Engine.Rendering;
using Zorvane.Lua.Binding;

namespace Zorvane.Host.Scene;

/// <summary>
/// A ring of items (the children of <see cref="obj"/>) turned about the vertical axis. Each item
/// keeps facing forward and is shaded darker the farther it lies behind the front item.
/// </summary>
[LuaClass("GameChooseRotation")]
public class GameChooseRotation : Behaviour
{
    public float angle;
    public GameObject? obj;
    public int child_count = 12;
    public int start_obj;
    public float minz;

    protected override void Start()
    {
        if (EngineObject.IsNull(obj)) return;
        var ring = obj!.Transform;
        // Read before SetAngle turns the ring, so the depth comes from the item's place at that
        // moment; an index out of range leaves minz as set.
        if (start_obj >= 0 && start_obj < ring.ChildCount) minz = ring.GetChild(start_obj).Position.Z;
        SetAngle(angle);
    }

    public void SetAngle(float val)
    {
        angle = val;
        if (EngineObject.IsNull(obj)) return;
        var ring = obj!.Transform;
        var e = ring.LocalEulerAngles;
        ring.LocalEulerAngles = e with { Y = angle };
        for (int i = 0; i < ring.ChildCount; i++)
        {
            var child = ring.GetChild(i);
            var ce = child.LocalEulerAngles;
            child.LocalEulerAngles = ce with { Y = -angle };
            // Uses the depth after the turn: at minz k is 1, 1.5 units away 0.5, and from 3 units
            // on 0, which is black.
            float k = MathF.Max(0, 1 - MathF.Abs(minz - child.Position.Z) / 3);
            foreach (var sr in child.GameObject.GetComponentsInChildren<SpriteRenderer>(true))
                sr.Color = new Color(k, k, k, sr.Color.A);
        }
    }

    public float GetSingleAngle()
    {
        if (EngineObject.IsNull(obj)) return 0;
        int n = obj!.Transform.ChildCount;
        // With 12 children this is 30, so SetIndex(3) turns the ring to 90 degrees.
        return n == 0 ? 0 : 360f / n;
    }

    public void SetIndex(int index)
    {
        start_obj = index;
        SetAngle(GetSingleAngle() * index);
    }

    public void SetChildCount(int count)
    {
        if (EngineObject.IsNull(obj)) return;
        var ring = obj!.Transform;
        // A larger count later shows hidden items again; zero or less hides them all.
        for (int i = 0; i < ring.ChildCount; i++) ring.GetChild(i).GameObject.SetActive(i < count);
    }
}
