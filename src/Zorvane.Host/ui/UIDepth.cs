using Zorvane.Engine;
using Zorvane.Engine.Rendering;
using Zorvane.Engine.UI;
using Zorvane.Lua.Binding;

namespace Zorvane.Host.UI;

/// <summary>
/// Gives a UI subtree its own drawing order: the subtree becomes an independently sorted canvas
/// at <see cref="order"/>, and the renderers inside it (effects drawn outside the canvas system)
/// move by every change of the order, so they stay relative to the panel. A root depth also moves
/// the depth components nested below it; a nested root moves its own subtree, so nothing below it
/// is moved twice.
/// </summary>
[LuaClass("UIDepth")]
public class UIDepth : Behaviour
{
    public static string layername = "Default";

    public int order;
    public int old_order;
    public bool is_root;
    [NotCloned] public Canvas? canvas;
    [NotCloned] public GraphicRaycaster? raycaster;

    protected override void Awake()
    {
        canvas = GetComponent<Canvas>() ?? GameObject.AddComponent<Canvas>();
        raycaster = GetComponent<GraphicRaycaster>() ?? GameObject.AddComponent<GraphicRaycaster>();
    }

    protected override void Start() => SetOrder();

    protected override void Update()
    {
        if (order != old_order)
            SetOrder();
    }

    /// <summary>Applies <see cref="order"/>: the canvas takes it, the renderers move by the change.</summary>
    public void SetOrder()
    {
        var delta = order - old_order;
        if (!EngineObject.IsNull(canvas))
        {
            canvas!.SortingLayerName = layername;
            canvas.OverrideSorting = true;
            canvas.SortingOrder = order;
        }
        if (GetComponent<Renderer>() is { } own)
            Shift(own, delta);
        foreach (Transform child in Transform)
            ShiftRenderers(child, delta);
        if (is_root && delta != 0)
            foreach (Transform child in Transform)
                ShiftDepths(child, delta);
        old_order = order;
    }

    public static void AddDepth(GameObject go, int order)
    {
        var depth = go.GetComponent<UIDepth>() ?? go.AddComponent<UIDepth>();
        depth.order = order;
        depth.is_root = true;
    }

    public static void AddAndSetDepth(GameObject go, int order)
    {
        AddDepth(go, order);
        SetOrderToParent(go.Transform);
    }

    public static void RemoveDepth(GameObject go)
    {
        var depth = go.GetComponent<UIDepth>();
        if (depth is not null)
            Destroy(depth);
        if (go.GetComponent<GraphicRaycaster>() is { } raycaster)
            Destroy(raycaster);
        if (go.GetComponent<Canvas>() is { } canvas)
            Destroy(canvas);
        SetOrderToParent(go.Transform);
    }

    /// <summary>Raises <paramref name="trans"/>'s order (or its renderers' orders) by that of the nearest depth above it.</summary>
    public static void SetOrderToParent(Transform trans)
    {
        if (EngineObject.IsNull(trans))
            return;
        UIDepth? parent = null;
        for (var p = trans.Parent; p is not null && parent is null; p = p.Parent)
            parent = p.GetComponent<UIDepth>();
        if (parent is null)
            return;
        if (trans.GetComponent<UIDepth>() is { } own)
        {
            own.order += parent.order;
            return;
        }
        foreach (var r in trans.GetComponentsInChildren<Renderer>())
        {
            r.SortingLayerName = layername;
            r.SortingOrder = parent.order + r.SortingOrder;
        }
    }

    private static void Shift(Renderer r, int delta)
    {
        r.SortingLayerName = layername;
        r.SortingOrder += delta;
    }

    private static void ShiftRenderers(Transform node, int delta)
    {
        if (node.GetComponent<UIDepth>() is not null)
            return;
        if (node.GetComponent<Renderer>() is { } r)
            Shift(r, delta);
        foreach (Transform child in node)
            ShiftRenderers(child, delta);
    }

    private static void ShiftDepths(Transform node, int delta)
    {
        if (node.GetComponent<UIDepth>() is { } nested)
        {
            nested.order += delta;
            // a nested root passes the change on to its own subtree when it applies it
            if (nested.is_root)
                return;
        }
        foreach (Transform child in node)
            ShiftDepths(child, delta);
    }
}
