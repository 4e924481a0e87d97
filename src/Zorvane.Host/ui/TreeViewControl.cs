/*
 * Builds and lays out a tree of items from flat entries. InitData reads a Lua table into Data,
 * GenerateTreeView turns Data into item objects and fills _treeViewItems and _byId, and
 * RefreshTreeView then positions the items and sizes the scroll content. Generating does not lay
 * anything out, so a refresh has to follow it. The other methods find items through _byId or walk
 * AllItems to collapse, query or repaint them, and so see a change to Data's list only after the
 * next generate.
 */
using System.Globalization;
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.Textures;
using Zorvane.Engine.UI;
using Zorvane.Engine.UI.Events;
using Zorvane.Lua;
using Zorvane.Lua.Binding;
using Text = Zorvane.Engine.UI.Text;

namespace Zorvane.Host.UI;

/// <summary>
/// A collapsible tree of named entries inside a scroll view, made from a flat table of entries
/// (each naming its parent, parents first). Items are found by id through a table, so building,
/// refreshing and selecting are linear in the number of entries; entries whose parent has no
/// item (missing, listed later, or part of a cycle) are left out and logged.
/// </summary>
[LuaClass("TreeViewControl")]
public class TreeViewControl : Behaviour
{
    public sealed class ItemEvent : UIEvent<GameObject> { }

    public List<TreeViewData> Data = [];
    public GameObject? Template;
    public Transform? TreeItems;
    public int VerticalItemSpace = 2;
    public int HorizontalItemSpace = 25;
    public int ItemWidth = 230;
    public int ItemHeight = 35;
    public Texture2D? SelectedTexture;
    public Texture2D? UnSelectedTexture;
    [NotCloned] public ItemEvent ClickItemEvent = new();

    [NotCloned] private List<GameObject> _treeViewItems = [];
    /// <summary>
    /// The snapshot a refresh walks; an item's _index is its position in here as well as in
    /// _treeViewItems.
    /// </summary>
    [NotCloned] private List<GameObject> _treeViewItemsClone = [];
    /// <summary>
    /// The y of the next row during a refresh. It runs down from 0, so its absolute value
    /// afterwards is the content height.
    /// </summary>
    [NotCloned] private int _yIndex;
    /// <summary>
    /// The deepest level placed by the last refresh, from which the content width follows.
    /// </summary>
    [NotCloned] private int _hierarchy;
    /// <summary>
    /// Makes a nested RefreshTreeView return at once instead of resetting _yIndex halfway through a
    /// layout.
    /// </summary>
    [NotCloned] private bool _isRefreshing;
    [NotCloned] private readonly Dictionary<int, TreeViewItem> _byId = [];
    [NotCloned] private (Texture2D? Texture, Sprite? Sprite) _selectedSprite, _unselectedSprite;

    [LuaHide] public IReadOnlyList<GameObject> Items => _treeViewItems;

    protected override void Awake() => ClickItemEvent.AddListener(_ => { });

    /// <summary>
    /// Replaces Data only; items already built stay until GenerateTreeView runs. A null table
    /// leaves Data empty.
    /// </summary>
    public void InitData(LuaTable items)
    {
        Data = [];
        if (items is null)
            return;
        int n = items.Length;
        for (long i = 1; i <= n; i++)
        {
            if (items[i] is LuaTable entry)
            {
                // The entry can be released right after parsing, because ParseLuaTable copies what
                // it needs into strings and plain values.
                using (entry)
                    Data.Add(ParseLuaTable(entry));
            }
            else
            {
                Debug.LogWarning($"TreeViewControl.InitData: element {i} is not a table; skipped");
            }
        }
    }

    /// <summary>
    /// A missing or unreadable parent_id becomes -1, which makes the entry a root; a missing or
    /// unreadable self_id becomes 0.
    /// </summary>
    public TreeViewData ParseLuaTable(LuaTable table)
    {
        var extra = table["extra"];
        return new TreeViewData
        {
            Name = table["name"] as string ?? Convert.ToString(table["name"], CultureInfo.InvariantCulture) ?? "",
            ParentID = ToInt(table["parent_id"], -1),
            SelfID = ToInt(table["self_id"], 0),
            Extra = extra is null ? "" : Convert.ToString(extra, CultureInfo.InvariantCulture) ?? "",
            RedPoint = table["red_point"] is not null,
        };
    }

    /// <summary>
    /// Accepts a number or a numeric string: 3.9 becomes 3 and "12" becomes 12, while "3.5" does
    /// not parse as an integer and gives the fallback.
    /// </summary>
    private static int ToInt(object? v, int fallback) => v switch
    {
        long l => (int)l,
        double d => (int)d,
        string s when int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int x) => x,
        _ => fallback,
    };

    public void GenerateTreeView()
    {
        // The old items go before the template is checked, so a missing template leaves an empty
        // tree, not a stale one.
        foreach (var go in _treeViewItems)
            if (!EngineObject.IsNull(go))
                Destroy(go);
        _treeViewItems = [];
        _byId.Clear();
        if (EngineObject.IsNull(Template))
        {
            Debug.LogError("TreeViewControl.GenerateTreeView: no item template");
            return;
        }
        List<TreeViewData>? skipped = null;
        foreach (var data in Data)
        {
            if (data is null)
                continue;
            TreeViewItem? parent = null;
            // Only entries handled earlier are in _byId. If 5 names parent 9 but comes before it,
            // 5 is skipped, and so are entries below 5, since 5 never gets an item.
            if (data.ParentID != -1 && !_byId.TryGetValue(data.ParentID, out parent))
            {
                (skipped ??= []).Add(data);
                continue;
            }
            var go = Instantiate(Template!);
            go.Name = "TreeViewItem";
            var item = go.GetComponent<TreeViewItem>();
            if (item is null)
            {
                Debug.LogError("TreeViewControl.GenerateTreeView: the item template has no TreeViewItem");
                Destroy(go);
                // Another clone of the same template would fail the same way, so the build stops
                // here.
                return;
            }
            // Roots are level 0, their children 1, and so on; Place turns the level into the
            // indent.
            item._hierarchy = parent is null ? 0 : parent._hierarchy + 1;
            item._parent = parent;
            parent?.AddChildren(item);
            if (go.Transform.Find("TreeViewButton/Text")?.GetComponent<Text>() is { } label)
                label.TextValue = data.Name;
            var rt = go.Transform as RectTransform;
            go.Transform.SetParent(TreeItems ?? Transform, false);
            go.Transform.LocalPosition = Vector3.Zero;
            go.Transform.LocalScale = Vector3.One;
            go.Transform.LocalRotation = Quaternion.Identity;
            if (rt is not null)
                rt.SizeDelta = new Vector2(ItemWidth, ItemHeight);
            item.Controler = this;
            item.Data = data;
            go.SetActive(true);
            // Read before the Add, so it equals the item's position in the list. PlaceChildren
            // depends on that match.
            item._index = _treeViewItems.Count;
            _treeViewItems.Add(go);
            // With a duplicate id the first item keeps the entry. The later one is still built,
            // but lookups and children naming that id go to the first.
            _byId.TryAdd(data.SelfID, item);
        }
        if (skipped is not null)
            LogSkipped(skipped);
    }

    private void LogSkipped(List<TreeViewData> skipped)
    {
        // Holds skipped entries too, unlike _byId, so a parent that is absent can be told from one
        // that merely has no item.
        var all = new Dictionary<int, TreeViewData>();
        foreach (var d in Data)
            if (d is not null)
                all.TryAdd(d.SelfID, d);
        foreach (var d in skipped)
        {
            string why;
            if (!all.ContainsKey(d.ParentID))
                why = $"its parent {d.ParentID} is not in the table";
            else if (InCycle(d, all))
                why = $"its parents form a cycle";
            else
                why = $"its parent {d.ParentID} has no item (listed after it, or itself left out)";
            Debug.LogWarning($"TreeViewControl: entry {d} is not shown: {why}");
        }
    }

    /// <summary>
    /// Climbs the parent ids until a root, a missing parent or a repeated id. For 2 under 3 and 3
    /// under 2: seen starts as {2}, 3 is added, then 2 comes up again and the answer is true. An
    /// entry that only hangs below such a loop also gives true.
    /// </summary>
    private static bool InCycle(TreeViewData d, Dictionary<int, TreeViewData> all)
    {
        var seen = new HashSet<int> { d.SelfID };
        var at = d;
        while (at.ParentID != -1 && all.TryGetValue(at.ParentID, out var up))
        {
            if (!seen.Add(up.SelfID))
                return true;
            at = up;
        }
        return false;
    }

    public void RefreshTreeView()
    {
        if (_isRefreshing)
            return;
        _yIndex = 0;
        _hierarchy = 0;
        _isRefreshing = true;
        try
        {
            _treeViewItemsClone = [.. _treeViewItems];
            var placed = new bool[_treeViewItemsClone.Count];
            // An expanded item's children are placed straight after it and marked, so this loop
            // passes over them when it reaches their own positions.
            for (int i = 0; i < _treeViewItemsClone.Count; i++)
            {
                var go = _treeViewItemsClone[i];
                if (placed[i] || EngineObject.IsNull(go) || !go.ActiveSelf)
                    continue;
                var item = go.GetComponent<TreeViewItem>()!;
                placed[i] = true;
                Place(item);
                if (item.IsExpanding)
                    PlaceChildren(item, placed);
            }
            if (GetComponent<ScrollRect>()?.Content is { } content)
            {
                // With the default sizes and a deepest level of 2 the width is 230 + 2 * 25 = 280;
                // three rows give a height of 3 * (35 + 2) = 111.
                content.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, ItemWidth + _hierarchy * HorizontalItemSpace);
                content.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, Math.Abs(_yIndex));
            }
            _treeViewItemsClone.Clear();
        }
        finally
        {
            // Cleared even when the layout throws; otherwise later refreshes would return without
            // doing anything.
            _isRefreshing = false;
        }
    }

    /// <summary>
    /// Reflects the last refresh; before the first one the height is 0.
    /// </summary>
    [LuaHide] public Vector2 ContentSize => new(ItemWidth + _hierarchy * HorizontalItemSpace, Math.Abs(_yIndex));

    private void Place(TreeViewItem item)
    {
        // With the default sizes the rows land at y 0, -37, -74.
        item.Transform.LocalPosition = new Vector3(item._hierarchy * HorizontalItemSpace, _yIndex, 0);
        _yIndex -= ItemHeight + VerticalItemSpace;
        _hierarchy = Math.Max(_hierarchy, item._hierarchy);
    }

    // Depth first; a child already placed (children lists a script made circular) is not placed again.
    private void PlaceChildren(TreeViewItem parent, bool[] placed)
    {
        if (parent._children is null)
            return;
        foreach (var child in parent._children)
        {
            if (EngineObject.IsNull(child))
                continue;
            int at = child._index;
            // A children list may hold an item that is not in the snapshot, so _index is trusted
            // only if it leads back to the same object. Such an outsider still gets a row, but its
            // own children are not followed, as there is no mark to stop a loop.
            bool ours = at >= 0 && at < placed.Length && ReferenceEquals(_treeViewItemsClone[at], child.GameObject);
            if (ours && placed[at])
                continue;
            if (ours)
                placed[at] = true;
            Place(child);
            if (child.IsExpanding && ours)
                PlaceChildren(child, placed);
        }
    }

    /// <summary>
    /// Runs lazily over the live list, so a loop body must not add or remove items.
    /// </summary>
    private IEnumerable<TreeViewItem> AllItems()
    {
        foreach (var go in _treeViewItems)
            if (!EngineObject.IsNull(go) && go.GetComponent<TreeViewItem>() is { } item)
                yield return item;
    }

    public void CollapseAll()
    {
        foreach (var item in AllItems())
            item.Collapse(false);
        RefreshTreeView();
    }

    public void CollapseAllExcept(int except)
    {
        foreach (var item in AllItems())
            if (item.Data?.SelfID != except)
                item.Collapse(false);
        RefreshTreeView();
    }

    /// <summary>
    /// Covers only the children of parentID's item and, unlike CollapseAll, does not call
    /// RefreshTreeView itself.
    /// </summary>
    public void CollapseAllSiblings(int selfID, int parentID)
    {
        if (Find(parentID) is not { _children: { } children })
            return;
        foreach (var child in children)
            if (!EngineObject.IsNull(child) && child.Data?.SelfID != selfID)
                child.Collapse(false);
    }

    /// <summary>
    /// A destroyed item counts as not found, so callers need only a null check.
    /// </summary>
    private TreeViewItem? Find(int id) => _byId.TryGetValue(id, out var item) && !EngineObject.IsNull(item) ? item : null;

    public GameObject? GetItemByID(int id) => Find(id)?.GameObject;

    /// <summary>
    /// Climbs from the given id to its topmost ancestor. With 7 under 3 and 3 under 1, asking for 7
    /// moves to 3, then to 1, which has no parent, and returns 1. An id without an item is returned
    /// unchanged.
    /// </summary>
    public int GetRootParentID(int parentID)
    {
        int id = parentID;
        // bounded by the item count: parent links a script has made circular cannot loop
        for (int steps = 0; steps <= _treeViewItems.Count; steps++)
        {
            var item = Find(id);
            if (item?.Data is null)
                return id;
            if (item._parent?.Data is not { } up)
                return item.Data.SelfID;
            id = up.SelfID;
        }
        Debug.LogWarning($"TreeViewControl.GetRootParentID({parentID}): the parent links form a cycle");
        return id;
    }

    public GameObject[] GetAllLeaves() => [.. AllItems().Where(i => i.IsLeaf).Select(i => i.GameObject)];

    public List<GameObject> GetAllRoots() => [.. AllItems().Where(i => i.Data?.ParentID == -1).Select(i => i.GameObject)];

    public void ClickItem(GameObject item) => ClickItemEvent.Invoke(item);

    // One sprite per texture, made the first time it is needed and again only when the texture changes.
    private Sprite? SpriteFor(bool selected)
    {
        // A ref to the field itself, so the assignment below updates the cache and not a local
        // copy.
        ref var slot = ref selected ? ref _selectedSprite : ref _unselectedSprite;
        var texture = selected ? SelectedTexture : UnSelectedTexture;
        if (texture is null)
            return null;
        if (!ReferenceEquals(slot.Texture, texture) || slot.Sprite is null || slot.Sprite.IsDestroyed)
            slot = (texture, Sprite.Create(texture, new Zorvane.Engine.Rect(0, 0, texture.Width, texture.Height), Vector2.Zero));
        return slot.Sprite;
    }

    public void SetItemSelected(TreeViewItem item, bool selected)
    {
        if (EngineObject.IsNull(item))
            return;
        if (item.Transform.Find("TreeViewButton")?.GetComponent<Image>() is { } image)
            image.Sprite = SpriteFor(selected);
    }

    /// <summary>
    /// Repaints one set of siblings: the one matching selfID as selected, the others as unselected.
    /// Roots have no parent item whose children could be read, so for -1 the items are scanned
    /// instead.
    /// </summary>
    public void SetSelected(int selfID, int parentID)
    {
        if (parentID == -1)
        {
            foreach (var item in AllItems())
                if (item.Data?.ParentID == -1)
                    SetItemSelected(item, item.Data.SelfID == selfID);
            return;
        }
        if (Find(parentID) is not { _children: { } children })
            return;
        foreach (var child in children)
            SetItemSelected(child, child.Data?.SelfID == selfID);
    }

    /// <summary>
    /// A leaf, or an id without an item, is left as it is.
    /// </summary>
    public void SetUnSelected(int selfID, int parentID)
    {
        if (Find(selfID) is { } item && !item.IsLeaf)
            SetItemSelected(item, false);
    }

    /// <summary>
    /// Clears the other roots together with everything below them; the tree under the root named by
    /// except keeps its look.
    /// </summary>
    public void SetAllUnSelectedExcept(int except)
    {
        foreach (var item in AllItems())
            if (item.Data?.ParentID == -1 && item.Data.SelfID != except)
                SetUnSelectedRecusive(item);
    }

    public void SetUnSelectedRecusive(TreeViewItem item)
    {
        if (EngineObject.IsNull(item))
            return;
        // Compares by reference and lets an item through once, so the walk ends even if children
        // lists loop back. The explicit stack keeps a deep tree from using up the call stack.
        var seen = new HashSet<TreeViewItem>(ReferenceEqualityComparer.Instance);
        var stack = new Stack<TreeViewItem>();
        stack.Push(item);
        while (stack.Count > 0)
        {
            var at = stack.Pop();
            if (EngineObject.IsNull(at) || !seen.Add(at))
                continue;
            SetItemSelected(at, false);
            if (at._children is not null)
                foreach (var c in at._children)
                    stack.Push(c);
        }
    }
}
