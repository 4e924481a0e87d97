/*
 * Builds a tree view on a canvas with a small in-memory item template, feeds it entries written as
 * Lua tables, and checks what is shown, selected and reported. The constructor publishes the
 * control to scripts as the global tree, so one control is driven from both sides: Lua loads data
 * and adds call-backs, while C# clicks items and reads positions. Tests usually call Load, which
 * leaves just the roots showing, then click through Item and compare Visible with expected rows.
 * Positions follow from the template: a row takes 37 units for a 35-high item, and a level indents
 * by 25.
 */
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.Rendering;
using Zorvane.Engine.Textures;
using Zorvane.Engine.UI;
using Zorvane.Host.Tests.ScriptHost;
using Zorvane.Host.UI;
using Zorvane.Lua;

namespace Zorvane.Host.Tests.UI;

/// <summary>Tree views built from script tables with an in-memory item template.</summary>
public sealed class TreeViewTests : ScriptHostTestBase
{
    private readonly TreeViewControl control;
    private readonly Texture2D selected = new(4, 4), unselected = new(4, 4);

    /// <summary>
    /// The scroll view is named tree because the script line at the end finds it by that name, so
    /// the object and its TreeViewControl must both exist before that line runs.
    /// </summary>
    public TreeViewTests()
    {
        // expected errors and warnings are asserted on through the captured log
        Debug.WriteToConsole = false;
        Screen.SetResolution(1280, 720);
        var canvas = UIFactory.CreateCanvas("Canvas");
        var scroll = UIFactory.CreateScrollView("tree", canvas.Transform, new Vector2(300, 500), Color.Gray);
        control = scroll.GameObject.AddComponent<TreeViewControl>();
        control.Template = ItemTemplate();
        control.TreeItems = scroll.Content;
        // With the pivot at the top left, the first row sits at 0,0 and later rows have negative
        // Y, which the expected strings rely on.
        scroll.Content!.Pivot = new Vector2(0, 1);
        control.SelectedTexture = selected;
        control.UnSelectedTexture = unselected;
        Lua.DoString("tree = GameObject.Find('tree'):GetComponent(typeof(TreeViewControl))");
    }

    private LuaState Lua => Manager.lua!;

    public override void Dispose()
    {
        // WriteToConsole is static and outlives this instance, so it is switched back on for
        // whatever runs next.
        Debug.WriteToConsole = true;
        base.Dispose();
    }

    private static GameObject ItemTemplate()
    {
        var root = UIFactory.CreateRect("item", null, new Vector2(230, 35));
        // The template stays inactive, which is why the label lookup below passes true: it has to
        // reach a component under an inactive root.
        root.GameObject.SetActive(false);
        root.AnchorMin = root.AnchorMax = root.Pivot = new Vector2(0, 1);
        UIFactory.CreateButton("ContextButton", root, new Vector2(30, 30), ">", Color.White);
        // The label is renamed to Text after the button is built; the button's own name,
        // TreeViewButton, is what the selection test looks up later.
        UIFactory.CreateButton("TreeViewButton", root, new Vector2(200, 35), "", Color.White).GetComponentInChildren<global::Zorvane.Engine.UI.Text>(true)!.Name = "Text";
        root.GameObject.AddComponent<TreeViewItem>();
        return root.GameObject;
    }

    /// <summary>
    /// An id without an item makes this throw on the null result, so checks for absent ids ask the
    /// control directly.
    /// </summary>
    private TreeViewItem Item(int id) => control.GetItemByID(id)!.GetComponent<TreeViewItem>()!;

    /// <summary>The visible items top to bottom as "id@x,y".</summary>
    private string[] Visible() =>
        [.. control.Items.Where(g => g.ActiveSelf).OrderByDescending(g => g.Transform.LocalPosition.Y)
            .Select(g => $"{g.GetComponent<TreeViewItem>()!.Data!.SelfID}@{g.Transform.LocalPosition.X},{g.Transform.LocalPosition.Y}")];

    /// <summary>
    /// The order matters: the data must be in place before items are generated, and items must
    /// exist before they can be collapsed. Every test that loads this way starts with the roots
    /// alone visible.
    /// </summary>
    private void Load(string entries)
    {
        Lua.DoString($"tree:InitData({{ {entries} }}) tree:GenerateTreeView() tree:CollapseAll()");
    }

    /// <summary>
    /// The trailing comma lets calls be joined with +, since Lua accepts one at the end of a table.
    /// The name goes between single quotes unescaped, so it must not contain one.
    /// </summary>
    private static string E(string name, int self, int parent) => $"{{ name = '{name}', self_id = {self}, parent_id = {parent} }},";

    /// <summary>
    /// Content height is 37 per visible row and width is 230 plus 25 for the deepest visible level.
    /// Two roots give 230 x 74; opening A adds row B one level in, giving 255 x 111. C stays hidden
    /// because B itself is still collapsed.
    /// </summary>
    [Fact]
    public void Four_entries_stack_indent_and_resize_the_content_as_branches_open()
    {
        Load(E("A", 1, -1) + E("B", 2, 1) + E("C", 3, 2) + E("D", 4, -1));
        Assert.Equal(["1@0,0", "4@0,-37"], Visible());
        Assert.Equal(new Vector2(230, 74), control.ContentSize);
        Assert.Equal(74, ((RectTransform)control.TreeItems!).Rect.Height);

        Item(1).ContextButtonClick();
        Assert.True(Item(1).IsExpanding);
        Assert.Equal(["1@0,0", "2@25,-37", "4@0,-74"], Visible());
        Assert.Equal(new Vector2(255, 111), control.ContentSize);
        // The arrow stands at 0 degrees on an open item and 90 on a collapsed one, compared to
        // three decimals because the angle is a float.
        Assert.Equal(0, Item(1).Transform.Find("ContextButton")!.LocalEulerAngles.Z, 3);

        // a top-level click collapses every other item
        Item(4).ContextButtonClick();
        Assert.False(Item(1).IsExpanding);
        Assert.Equal(["1@0,0", "4@0,-37"], Visible());
        Assert.Equal(90, Item(1).Transform.Find("ContextButton")!.LocalEulerAngles.Z, 3);
    }

    [Fact]
    public void Leaf_clicks_select_among_siblings_and_call_the_script_with_the_entry()
    {
        Load(E("A", 1, -1) + E("B", 2, 1) + E("C", 3, 2) + E("C2", 5, 2) + E("D", 4, -1) + E("D1", 6, 4));
        Lua.DoString("""
            got = {}
            for _, id in ipairs({ 2, 3 }) do
              tree:GetItemByID(id):GetComponent(typeof(TreeViewItem)):AddClickCB(function(d) got[#got + 1] = d.Name .. ':' .. d.SelfID end)
            end
            """);
        // Opening A and then B leads down to the leaves C and C2, which share B as parent.
        Item(1).TreeViewButtonClicked();
        Item(2).TreeViewButtonClicked();
        Assert.Equal(0L, Eval("#got"));            // B has children: never called
        Item(3).TreeViewButtonClicked();
        Assert.True(Item(3).IsExpanding);
        Assert.Equal("C:3", Eval("got[1]"));
        var image = (GameObject g) => g.Transform.Find("TreeViewButton")!.GetComponent<Image>()!.Sprite;
        Assert.Same(selected, image(Item(3).GameObject)!.Texture);
        Assert.Same(unselected, image(Item(5).GameObject)!.Texture);
        Assert.Same(unselected, image(Item(4).GameObject)!.Texture);
        var sprite = image(Item(3).GameObject);
        // A second click on the same leaf flips IsExpanding back to false, yet still calls the
        // script, so got grows to two entries.
        Item(3).TreeViewButtonClicked();
        Assert.False(Item(3).IsExpanding);
        Assert.Equal("C:3", Eval("got[2]"));
        // the highlight stays, and the sprites are the same two objects however often items are selected
        Assert.Same(sprite, image(Item(3).GameObject));
        // Selecting the sibling C2 moves the highlight: C goes back to the unselected sprite, the
        // same object D shows.
        Item(5).TreeViewButtonClicked();
        Assert.Same(sprite, image(Item(5).GameObject));
        Assert.Same(image(Item(4).GameObject), image(Item(3).GameObject));
    }

    /// <summary>
    /// Ids encode the position: a branch is root * 100 + b and a leaf is branch * 10 + l, so 3022
    /// is the second leaf of branch 302 under root 3. Entries are added parent first, as the
    /// control requires.
    /// </summary>
    [Fact]
    public void Fifty_entries_three_levels_deep_from_a_script_table()
    {
        // 5 roots, 3 branches each, 2 leaves per branch: 5 + 15 + 30 entries
        Lua.DoString("""
            entries, leafHits = {}, {}
            for r = 1, 5 do
              entries[#entries + 1] = { name = 'root' .. r, self_id = r, parent_id = -1, red_point = 'yes' }
              for b = 1, 3 do
                local bid = r * 100 + b
                entries[#entries + 1] = { name = 'branch' .. bid, self_id = bid, parent_id = r, extra = b }
                for l = 1, 2 do
                  entries[#entries + 1] = { name = 'leaf' .. bid .. '_' .. l, self_id = bid * 10 + l, parent_id = bid }
                end
              end
            end
            tree:InitData(entries)
            tree:GenerateTreeView()
            tree:CollapseAll()
            for _, leaf in ipairs(tree:GetAllLeaves()) do
              leaf:GetComponent(typeof(TreeViewItem)):AddClickCB(function(d) leafHits[#leafHits + 1] = d.SelfID end)
            end
            """);
        Assert.Equal(50, control.Items.Count);
        Assert.Equal(30L, Eval("#tree:GetAllLeaves()"));
        Assert.Equal(5, control.GetAllRoots().Count);
        // Data keeps table order: index 0 is root 1, 1 is branch 101, 2 is leaf 1011. The string
        // 'yes' reads as true and an absent red_point as false; the number 1 in extra arrives as
        // text, and an absent one as an empty string.
        Assert.True(control.Data[0].RedPoint);
        Assert.False(control.Data[2].RedPoint);
        Assert.Equal("1", control.Data[1].Extra);
        Assert.Equal("", control.Data[2].Extra);
        Assert.Equal(5, Visible().Length);
        Assert.Equal(5 * 37, control.ContentSize.Y);

        Item(3).TreeViewButtonClicked();       // root 3 opens: its 3 branches show
        Item(302).TreeViewButtonClicked();     // branch 302 opens: its 2 leaves show
        // Five roots, three branches and two leaves make ten rows, the last at -9 * 37 = -333.
        Assert.Equal(["1@0,0", "2@0,-37", "3@0,-74", "301@25,-111", "302@25,-148", "3021@50,-185", "3022@50,-222", "303@25,-259", "4@0,-296", "5@0,-333"], Visible());
        Assert.Equal(new Vector2(230 + 2 * 25, 10 * 37), control.ContentSize);
        // Depth counts from zero at the roots, so a leaf on the third level gives 2.
        Assert.Equal(2, Item(3022).GetHierarchy());
        Assert.Equal(3, control.GetRootParentID(302));

        Item(3022).TreeViewButtonClicked();
        Assert.Equal(3022L, Eval("leafHits[1]"));
        Assert.Equal(1L, Eval("#leafHits"));

        // collapsing the root hides the open branch's leaves too
        Item(3).ContextButtonClick();
        Assert.Equal(5, Visible().Length);
        // reopened, its branches show again, each collapsed by the top-level click
        Item(3).ContextButtonClick();
        Assert.Equal(["1@0,0", "2@0,-37", "3@0,-74", "301@25,-111", "302@25,-148", "303@25,-185", "4@0,-222", "5@0,-259"], Visible());
    }

    [Fact]
    public void Cycles_missing_parents_and_children_before_parents_are_left_out_and_logged()
    {
        Load(E("A", 1, -1) + E("B", 2, 1) + E("orphan", 3, 999) + E("loop1", 10, 11) + E("loop2", 11, 10)
            + E("early", 20, 21) + E("late", 21, -1) + E("under orphan", 4, 3));
        // An entry survives only if its parent was accepted earlier in the table. Entry 20 comes
        // before its parent 21 and is dropped while 21 stays; entry 4 goes because its parent 3
        // was itself dropped.
        Assert.Equal([1, 2, 21], control.Items.Select(g => g.GetComponent<TreeViewItem>()!.Data!.SelfID));
        var warnings = Lines(LogType.Warning).ToArray();
        Assert.Contains(warnings, w => w.Contains("orphan (3 under 999)") && w.Contains("not in the table"));
        Assert.Contains(warnings, w => w.Contains("loop1 (10 under 11)") && w.Contains("cycle"));
        Assert.Contains(warnings, w => w.Contains("loop2 (11 under 10)") && w.Contains("cycle"));
        Assert.Contains(warnings, w => w.Contains("early (20 under 21)") && w.Contains("listed after it"));
        Assert.Contains(warnings, w => w.Contains("under orphan (4 under 3)"));
        Assert.Equal(["1@0,0", "21@0,-37"], Visible());

        // links a script makes circular afterwards end the walks too
        Item(1).SetParent(Item(2));
        Item(2).AddChildren(Item(1));
        control.GetRootParentID(2);
        Assert.Contains(Lines(LogType.Warning), w => w.Contains("parent links form a cycle"));
        Item(1).Expand(true);
        Item(2).Expand(true);
        control.SetUnSelectedRecusive(Item(1));
        Assert.Equal(["1@0,0", "2@25,-37", "21@0,-74"], Visible());
        // An id with no entry comes back unchanged.
        Assert.Equal(999, control.GetRootParentID(999));
    }

    [Fact]
    public void Item_children_access_and_the_click_event()
    {
        Load(E("A", 1, -1) + E("B", 2, 1) + E("C", 3, 1));
        var a = Item(1);
        Assert.Equal(2, a.GetChildrenNumber());
        Assert.Same(Item(3), a.GetChildrenByIndex(1));
        Assert.Null(a.GetChildrenByIndex(2));
        // Index 5 is out of range and removes nothing; index 0 then removes B, leaving one child.
        a.RemoveChildren(5);
        a.RemoveChildren(0);
        Assert.Equal(1, a.GetChildrenNumber());
        Assert.Equal(0, Item(3).GetChildrenNumber());
        Assert.Null(control.GetItemByID(42));
        Lua.DoString("clicked = nil tree.ClickItemEvent:AddListener(function(go) clicked = go.name end) tree:ClickItem(tree:GetItemByID(3))");
        // The listener gets the generated game object, whose name is TreeViewItem, not the entry's
        // name C.
        Assert.Equal("TreeViewItem", Eval("clicked"));
    }
}
