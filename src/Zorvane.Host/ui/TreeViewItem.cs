/*
 * Runs one row of a tree view: it holds links to its parent and children, and a click toggles its
 * expanded state. Awake wires two child buttons: the arrow only expands or collapses, while the
 * row button does that first and then reports the selection to the control. Clicks and the Expand
 * and Collapse calls share the IsExpanding flag and a re-entry guard. Each toggle shows or hides
 * descendants before the control is asked to refresh.
 */
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.UI;
using Zorvane.Lua;
using Zorvane.Lua.Binding;

namespace Zorvane.Host.UI;

/// <summary>One item of a <see cref="TreeViewControl"/>: its entry, depth, parent and children, expand state and leaf call-back.</summary>
[LuaClass("TreeViewItem")]
public class TreeViewItem : Behaviour
{
    public TreeViewControl? Controler;
    public bool IsExpanding;
    /// <summary>
    /// Clicks still toggle the row while this is null, but no collapse of other rows, selection or
    /// call-back happens.
    /// </summary>
    public TreeViewData? Data;

    [NotCloned] internal int _hierarchy;
    [NotCloned] internal TreeViewItem? _parent;
    [NotCloned] internal List<TreeViewItem>? _children;
    /// <summary>
    /// Set while a toggle runs, so a refresh that calls back into this item cannot toggle it again.
    /// </summary>
    [NotCloned] private bool _isRefreshing;
    [NotCloned] internal LuaFunction? select_cb;
    /// <summary>Position in the control's item list (the refresh marks placed items by it).</summary>
    [NotCloned] internal int _index = -1;

    protected override void Awake()
    {
        Transform.Find("ContextButton")?.GetComponent<Button>()?.OnClick.AddListener(ContextButtonClick);
        Transform.Find("TreeViewButton")?.GetComponent<Button>()?.OnClick.AddListener(TreeViewButtonClicked);
    }

    protected override void OnDestroy()
    {
        select_cb?.Dispose();
        select_cb = null;
    }

    /// <summary>
    /// The item owns the call-back and disposes it on replacement or destruction. Passing the same
    /// instance again must not dispose it, since it stays in use.
    /// </summary>
    public void AddClickCB(LuaFunction cb)
    {
        if (!ReferenceEquals(select_cb, cb))
            select_cb?.Dispose();
        select_cb = cb;
    }

    public int GetHierarchy() => _hierarchy;

    public void SetHierarchy(int hierarchy) => _hierarchy = hierarchy;

    public TreeViewItem? GetParent() => _parent;

    public void SetParent(TreeViewItem? parent) => _parent = parent;

    /// <summary>
    /// Links one way only: the child's parent and depth stay as they were, so set them separately.
    /// </summary>
    public void AddChildren(TreeViewItem child) => (_children ??= []).Add(child);

    public void RemoveChildren(TreeViewItem child) => _children?.Remove(child);

    public void RemoveChildren(int index)
    {
        if (_children is not null && index >= 0 && index < _children.Count)
            _children.RemoveAt(index);
    }

    public int GetChildrenNumber() => _children?.Count ?? 0;

    public TreeViewItem? GetChildrenByIndex(int index) =>
        _children is not null && index >= 0 && index < _children.Count ? _children[index] : null;

    internal bool IsLeaf => GetChildrenNumber() == 0;

    public void Expand(bool refresh) => SetExpanded(true, refresh);

    public void Collapse(bool refresh) => SetExpanded(false, refresh);

    /// <summary>
    /// Applies the state even when it is unchanged, which brings the children's visibility back in
    /// line with it.
    /// </summary>
    private void SetExpanded(bool value, bool refresh)
    {
        if (_isRefreshing)
            return;
        _isRefreshing = true;
        try
        {
            RotateArrow(value);
            IsExpanding = value;
            ChangeChildren(this, value);
            if (refresh)
                Controler?.RefreshTreeView();
        }
        finally
        {
            _isRefreshing = false;
        }
    }

    private void RotateArrow(bool expanded)
    {
        if (Transform.Find("ContextButton") is { } arrow)
            arrow.LocalEulerAngles = new Vector3(0, 0, expanded ? 0 : 90);
    }

    // Children of a collapsed child keep their state; the walk is bounded so that children lists
    // a script has made circular cannot loop.
    internal static void ChangeChildren(TreeViewItem tvi, bool value)
    {
        // Example: if A holds expanded B and collapsed C, changing A switches B, C and B's
        // children, but not C's children.
        var stack = new Stack<TreeViewItem>();
        var seen = new HashSet<TreeViewItem>(ReferenceEqualityComparer.Instance) { tvi };
        stack.Push(tvi);
        while (stack.Count > 0)
        {
            var item = stack.Pop();
            if (item._children is null)
                continue;
            foreach (var child in item._children)
            {
                if (EngineObject.IsNull(child))
                    continue;
                child.GameObject.SetActive(value);
                if (child.IsExpanding && seen.Add(child))
                    stack.Push(child);
            }
        }
    }

    public void ContextButtonClick()
    {
        var control = Controler;
        if (Data is not null && control is not null)
        {
            // A top-level entry (parent -1) passes only its own id; a nested one also passes its
            // parent's. This precedes the toggle, so the flag read below includes whatever the
            // control changed.
            if (Data.ParentID == -1)
                control.CollapseAllExcept(Data.SelfID);
            else
                control.CollapseAllSiblings(Data.SelfID, Data.ParentID);
        }
        if (_isRefreshing)
            return;
        _isRefreshing = true;
        try
        {
            bool was = IsExpanding;
            RotateArrow(!was);
            IsExpanding = !was;
            ChangeChildren(this, IsExpanding);
            control?.RefreshTreeView();
        }
        finally
        {
            _isRefreshing = false;
        }
    }

    public void TreeViewButtonClicked()
    {
        // Must come first: the selection below depends on the toggled flag. A leaf toggles too, so
        // its flag serves as its selected state.
        ContextButtonClick();
        var control = Controler;
        if (Data is null || control is null)
            return;
        if (IsLeaf)
        {
            // Entry 7 under parent 3 starts the root lookup from 3; a top-level entry is its own
            // root.
            int root = Data.ParentID == -1 ? Data.SelfID : control.GetRootParentID(Data.ParentID);
            control.SetAllUnSelectedExcept(root);
        }
        if (IsExpanding)
            control.SetSelected(Data.SelfID, Data.ParentID);
        else
            control.SetUnSelected(Data.SelfID, Data.ParentID);
        // Runs on unselecting clicks as well. A script error is logged here and does not reach the
        // button's event.
        if (select_cb is not null && IsLeaf)
        {
            try
            {
                select_cb.Call(Data);
            }
            catch (LuaScriptException e)
            {
                Debug.LogError($"TreeViewItem {Data}: the select call-back failed: {e.Message}");
            }
        }
    }
}
