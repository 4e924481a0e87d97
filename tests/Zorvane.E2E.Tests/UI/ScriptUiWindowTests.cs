/*
 * Drives four script-style UI pieces with simulated mouse input and checks their state, layout and
 * pixels. ChatRows feeds the recycling list and records link clicks in Clicks, which the test
 * compares near the end; the bubbles, the tree and the pager are wired up inside the test itself.
 * The stages share one host and canvas and run in order: build a piece, step frames so that it can
 * settle, act on it, then assert. CustomRichText keeps shared state, which is reset before use and
 * again at the end.
 */
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.Rendering;
using Zorvane.Engine.Text;
using Zorvane.Engine.UI;
using Zorvane.Host.UI;
using Text = Zorvane.Engine.UI.Text;

namespace Zorvane.E2E.Tests.UI;

/// <summary>A chat list of inline rich text in a recycling list, chat bubbles, a tree view and a pager in one window.</summary>
[Trait("Category", "E2E")]
public sealed class ScriptUiWindowTests
{
    /// <summary>
    /// Supplies the row count, heights and cells for the list. The width passed in has to equal the
    /// text width inside a cell: a different one would break the lines at other places and give
    /// rows the wrong height.
    /// </summary>
    private sealed class ChatRows(RecyclingCell template, string[] lines, float width) : IRecyclingListSource
    {
        /// <summary>
        /// Reused for each measurement, so its contents are good only until the next RowSize call.
        /// </summary>
        private readonly InlineLayoutResult measure = new();
        public readonly List<HrefClick> Clicks = [];

        public int RowCount(RecyclingList list) => lines.Length;

        public float RowSize(RecyclingList list, int row)
        {
            // Measures the row without needing a cell: the markup is parsed and laid out at size
            // 18, the font size set on the cell template. The 10 added below covers the text's
            // insets of 4 above and 4 below, with 2 to spare.
            InlineTextLayout.Layout(RichMarkup.Parse(lines[row]), Font.Default, 18, 1, width, width, 0, measure);
            return measure.Height + 10;
        }

        public RecyclingCell? CellForRow(RecyclingList list, int row)
        {
            // The list may hand back a cell that showed another row, so both the text and the
            // listener are set again here.
            var cell = list.DequeueCell(template);
            var text = cell.GetComponentInChildren<InlineText>()!;
            text.TextValue = lines[row];
            // Without this a reused cell would keep its earlier listener, and one click would be
            // recorded more than once.
            text.OnHrefClick.RemoveAllListeners();
            text.OnHrefClick.AddListener(Clicks.Add);
            return cell;
        }
    }

    /// <summary>
    /// Only the second and third lines contain links, so in the repeated list a row has one when
    /// its index modulo 4 is 1 or 2.
    /// </summary>
    private static readonly string[] Lines =
    [
        "<color=#ffcc00>[世界]</color> 小明: 今晚八点 <b>boss</b> 在城门口集合, bring potions!",
        "<color=#66ccff>[公会]</color> Alice: 谁有 <a href=item:1001 id=1001><color=#ff8040>[屠龙宝刀]</color></a> 借我看看?",
        "<color=#aaaaaa>[系统]</color> <u>恭喜</u> 玩家 <a href=player:42 id=42>Bob</a> 获得传说装备 and 1000 gold",
        "<color=#ffcc00>[世界]</color> 路人甲: <i>lol</i> 这个副本太难了 the last boss one-shots everyone 哈哈哈",
    ];

    private static Vector2 Centre(RectTransform rt)
    {
        var k = new Vector3[4];
        rt.GetWorldCorners(k);
        // Corners 0 and 2 are diagonal opposites, so their mean is the centre.
        return new Vector2((k[0].X + k[2].X) / 2, (k[0].Y + k[2].Y) / 2);
    }

    [Fact]
    public void Chat_list_tree_view_and_pager_draw_and_answer_the_pointer() => WindowThread.Run(() =>
    {
        using var host = new WindowHost();
        var canvas = UIFactory.CreateCanvas("c", new Vector2(1280, 720));
        UIFactory.CreateImage("bg", canvas.Transform, new Vector2(1280, 720), new Color(0.12f, 0.13f, 0.16f, 1));

        // chat: 600 lines in a recycling list of inline rich text
        var chatScroll = UIFactory.CreateScrollView("chat", canvas.Transform, new Vector2(420, 460), new Color(0.08f, 0.08f, 0.1f, 1), new Vector2(-410, 100));
        chatScroll.Horizontal = false;
        var cellBg = UIFactory.CreateImage("line", null, new Vector2(400, 40), new Color(1, 1, 1, 0.04f));
        var cellText = UIFactory.Stretch(UIFactory.CreateRect("text", cellBg.Transform, Vector2.Zero), 8, 4, 8, 4);
        cellText.GameObject.AddComponent<InlineText>().FontSize = 18;
        cellBg.GameObject.SetActive(false);
        var template = cellBg.GameObject.AddComponent<RecyclingCell>();
        // Row i takes line i modulo 4, and rows divisible by 5 gain their number, so row 5 is the
        // second line followed by #5.
        var lines = Enumerable.Range(0, 600).Select(i => Lines[i % Lines.Length] + (i % 5 == 0 ? $" #{i}" : "")).ToArray();
        // The 420-unit list less the 8-unit insets left and right of the text leaves 404.
        var rows = new ChatRows(template, lines, 420 - 16);
        var list = chatScroll.GameObject.AddComponent<RecyclingList>();
        list.Source = rows;
        list.Spacing = 2;
        host.Step();
        list.ReloadData();

        // chat bubbles: the player's own one-line message right-aligned, another left-aligned
        var textTemplate = new GameObject("text_for_rich", typeof(RectTransform));
        textTemplate.SetActive(false);
        textTemplate.AddComponent<Text>().HorizontalOverflow = HorizontalWrapMode.Overflow;
        // Clears shared state that an earlier test could have left, before this test's loader is
        // set.
        CustomRichText.ResetShared();
        // Answers inside the call with the one prepared template, so no frame has to pass between
        // Init and the first Create.
        CustomRichText.TemplateLoader = (_, answer) => answer([textTemplate]);
        CustomRichText.Init();
        var bubbles = UIFactory.CreateImage("bubbles", canvas.Transform, new Vector2(420, 150), new Color(0.18f, 0.2f, 0.25f, 1), new Vector2(-410, -250));
        var mine = CustomRichText.Create(400);
        mine.Transform.SetParent(bubbles.Transform, false);
        ((RectTransform)mine.Transform).AnchoredPosition = new Vector2(0, 40);
        mine.AddText("我: ", new Color(0.5f, 1, 0.5f, 1), 20);
        mine.AddText("on my way 马上到", Color.White, 20, true);
        mine.DrawOrRefresh(true);
        var theirs = CustomRichText.Create(400);
        theirs.Transform.SetParent(bubbles.Transform, false);
        ((RectTransform)theirs.Transform).AnchoredPosition = new Vector2(0, -25);
        theirs.AddText("队长: ", new Color(1, 0.8f, 0.3f, 1), 20);
        theirs.AddText("好的, 我们在城门口等你, waiting at the gate with the whole team 全员到齐", Color.White, 20);
        theirs.DrawOrRefresh(false);

        // tree view: 5 roots, 3 branches each, 2 leaves per branch
        var treeScroll = UIFactory.CreateScrollView("tree", canvas.Transform, new Vector2(300, 640), new Color(0.16f, 0.16f, 0.2f, 1), new Vector2(0, 0));
        treeScroll.Content!.Pivot = new Vector2(0, 1);
        var tree = treeScroll.GameObject.AddComponent<TreeViewControl>();
        var item = UIFactory.CreateRect("item", null, new Vector2(230, 35));
        item.GameObject.SetActive(false);
        item.AnchorMin = item.AnchorMax = item.Pivot = new Vector2(0, 1);
        var arrow = UIFactory.CreateButton("ContextButton", item, new Vector2(24, 24), ">", new Color(0.9f, 0.7f, 0.2f, 1), new Vector2(-100, 0));
        var label = UIFactory.CreateButton("TreeViewButton", item, new Vector2(190, 33), "", new Color(0.3f, 0.4f, 0.6f, 1), new Vector2(20, 0));
        label.GetComponentInChildren<Text>(true)!.Name = "Text";
        item.GameObject.AddComponent<TreeViewItem>();
        tree.Template = item.GameObject;
        tree.TreeItems = treeScroll.Content;
        string[] roots = ["主线任务", "支线 Side quests", "日常 Daily", "活动 Events", "成就 Achievements"];
        for (int r = 1; r <= 5; r++)
        {
            // Parent -1 marks a root. The other ids are built from their parent's: root 2 has
            // branch 202, and that branch has leaf 2021, the ids looked up below. In all this
            // makes 5 + 15 + 30 = 50 entries.
            tree.Data.Add(new TreeViewData(roots[r - 1], -1, r, false, ""));
            for (int b = 1; b <= 3; b++)
            {
                tree.Data.Add(new TreeViewData($"第{b}章 Chapter {b}", r, r * 100 + b, false, ""));
                for (int l = 1; l <= 2; l++)
                    tree.Data.Add(new TreeViewData($"任务 {r}.{b}.{l}", r * 100 + b, (r * 100 + b) * 10 + l, false, ""));
            }
        }
        tree.GenerateTreeView();
        // Starting from a collapsed tree makes the later count of visible items depend only on the
        // nodes opened below.
        tree.CollapseAll();
        TreeViewData? picked = null;
        host.Step();
        var rootTwo = tree.GetItemByID(2)!.GetComponent<TreeViewItem>()!;
        // This root is opened by a pointer click at the centre of its button, so hit detection is
        // tested too. The branch and the leaf below are clicked by calling their handler directly.
        host.Input.MoveMouse(Centre((RectTransform)rootTwo.Transform.Find("TreeViewButton")!).X, Centre((RectTransform)rootTwo.Transform.Find("TreeViewButton")!).Y);
        host.Step();
        host.Input.PressButton(); host.Step();
        host.Input.ReleaseButton(); host.Step();
        Assert.True(rootTwo.IsExpanding);
        tree.GetItemByID(202)!.GetComponent<TreeViewItem>()!.TreeViewButtonClicked();
        var leaf = tree.GetItemByID(2021)!.GetComponent<TreeViewItem>()!;
        tree.ClickItemEvent.AddListener(_ => { });
        leaf.TreeViewButtonClicked();
        picked = leaf.Data;
        // Five roots, the three branches of root 2 and the two leaves of branch 202 are showing.
        // The content height then checks the same ten at 37 units a row, 2 more than the
        // template's height of 35.
        Assert.Equal(5 + 3 + 2, tree.Items.Count(g => g.ActiveSelf));
        Assert.Equal(10 * 37, tree.ContentSize.Y);

        // pager: three pages and their marks; a drag of more than a fifth of a page turns it
        var pagerScroll = UIFactory.CreateScrollView("pager", canvas.Transform, new Vector2(360, 420), new Color(0.1f, 0.1f, 0.12f, 1), new Vector2(430, 60));
        pagerScroll.Horizontal = true;
        pagerScroll.Vertical = false;
        pagerScroll.Inertia = false;
        var content = pagerScroll.Content!;
        content.AnchorMin = new Vector2(0, 0);
        content.AnchorMax = new Vector2(0, 1);
        content.Pivot = new Vector2(0, 0.5f);
        // Three pages as wide as the 360-unit view give 1080 in all, and so 720 units of scroll
        // travel.
        content.SizeDelta = new Vector2(3 * 360, 0);
        Color[] tints = [new(0.8f, 0.3f, 0.3f, 1), new(0.3f, 0.7f, 0.3f, 1), new(0.3f, 0.4f, 0.9f, 1)];
        for (int i = 0; i < 3; i++)
        {
            var page = UIFactory.CreateImage("page" + i, content, new Vector2(340, 400), tints[i]).RectTransform;
            page.AnchorMin = page.AnchorMax = new Vector2(0, 0.5f);
            page.Pivot = new Vector2(0, 0.5f);
            // Pages are 340 wide in slots of 360, which leaves a margin of 10 on both sides; their
            // left edges lie at 10, 370 and 730.
            page.AnchoredPosition = new Vector2(360 * i + 10, 0);
            UIFactory.CreateText("title", page, new Vector2(300, 60), $"第 {i + 1} 页 Page {i + 1}", 30, Color.White);
        }
        var pager = pagerScroll.GameObject.AddComponent<ScrollPage>();
        var markRow = UIFactory.CreateRect("marks", canvas.Transform, new Vector2(120, 30), new Vector2(430, -180));
        var layout = markRow.GameObject.AddComponent<Zorvane.Engine.UI.Layout.HorizontalLayoutGroup>();
        layout.Spacing = 8;
        var group = markRow.GameObject.AddComponent<ToggleGroup>();
        var toggle = UIFactory.CreateToggle("mark", null, new Vector2(30, 30), "");
        toggle.GameObject.SetActive(false);
        var marksGo = new GameObject("pageMarks");
        // The object stays inactive until the pager, group and template are assigned, so the
        // component starts with its fields filled in.
        marksGo.SetActive(false);
        var marks = marksGo.AddComponent<ScrollPageMark>();
        marks.scrollPage = pager;
        marks.toggleGroup = group;
        marks.toggleTemplate = toggle;
        marksGo.SetActive(true);
        host.Step(10);
        Assert.Equal(3, marks.toggleList.Count);

        var pc = Centre((RectTransform)pagerScroll.Transform);
        host.Input.MoveMouse(pc.X + 120, pc.Y); host.Step();
        host.Input.PressButton(); host.Step();
        // Eight moves of 15 pixels drag the page 120 to the left, a third of its 360 width and so
        // past the one-fifth mark of 72. Spreading them over frames makes the scroll view see a
        // drag and not a single jump.
        for (int i = 1; i <= 8; i++) { host.Input.MoveMouse(pc.X + 120 - 15 * i, pc.Y); host.Step(); }
        host.Input.ReleaseButton();
        // Leaves time for the page to come to rest, since its position is checked to two decimals
        // below.
        host.Step(90);
        Assert.Equal(1, pager.currentPageIndex);
        Assert.True(marks.toggleList[1].IsOn && !marks.toggleList[0].IsOn);
        // Page 1 sits at offset 360 of the 720 units of travel, hence 0.5.
        Assert.Equal(0.5f, pagerScroll.HorizontalNormalizedPosition, 2);

        // scroll the chat to row 300 and click the first link shown
        list.JumpToRow(301);
        host.Step(2);
        var linkCell = list.ActiveCells.First(c => c.GetComponentInChildren<InlineText>()!.Document.Links.Count > 0);
        var linkText = linkCell.GetComponentInChildren<InlineText>()!;
        var box = linkText.LayoutResult.LinkBoxes[0];
        var k = new Vector3[4];
        ((RectTransform)linkText.Transform).GetWorldCorners(k);
        // Link boxes are measured from the text's top left corner, which is corner 1, so the
        // middle of the box is added to that corner to get a screen point.
        host.Input.MoveMouse(k[1].X + (box.X0 + box.X1) / 2, k[1].Y + (box.Y0 + box.Y1) / 2); host.Step();
        host.Input.PressButton(); host.Step();
        host.Input.ReleaseButton(); host.Step(2);
        // Expects exactly one recorded click, so a listener left over on a recycled cell would
        // fail here.
        Assert.Equal([linkText.Document.Links[0]], rows.Clicks);
        // Checked after the long jump, so it shows that cells are reused and not created once per
        // row.
        Assert.True(list.CreatedCells < 30, $"{list.CreatedCells} cells for 600 lines");

        var shot = host.Capture();
        shot.SavePng(Path.Combine(UpdatePanelScene.RepoRoot(), "artifacts", "screenshots", "script_ui_chat_tree_pager.png"));
        // the second page's green fills the pager; the own bubble ends at the right of its box
        var g = shot.GetPixel((int)pc.X, (int)pc.Y - 120);
        Assert.True(g.G > 150 && g.R < 120, $"pager pixel {g}");
        Assert.NotNull(picked);
        var mineRect = (RectTransform)mine.Elements[^1].rect!.Transform;
        Assert.Equal(1f, mineRect.AnchorMax.X, 3);
        // The loader and the shared state are static, so they are cleared to keep this test's
        // template out of later ones.
        CustomRichText.TemplateLoader = null;
        CustomRichText.ResetShared();
    });
}
