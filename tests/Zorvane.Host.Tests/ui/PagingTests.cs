/*
 * Checks three ways of paging: ScrollPage with its ScrollPageMark toggles, the PageView tabs, and
 * a RecyclingList fed by Lua functions through ScrollViewHelper. Pager builds a scroll view and
 * records each page report as (page count, current index), and DragTo ends a drag at a chosen
 * position without pointer input. Tabs and lists are built by Lua snippets that find the canvas
 * made in the constructor. Frames last 0.02 s, and a test steps them wherever a delay, a slide or
 * a tab switch has to run. Lua rows count from 1, C# rows and pages from 0.
 */
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.Rendering;
using Zorvane.Engine.UI;
using Zorvane.Engine.UI.Events;
using Zorvane.Host.Tests.ScriptHost;
using Zorvane.Host.UI;
using Zorvane.Lua;

namespace Zorvane.Host.Tests.UI;

/// <summary>Tabs, the snapping pager with its marks, and a script-driven recycling list.</summary>
public sealed class PagingTests : ScriptHostTestBase
{
    private readonly SyntheticInput input = new();
    /// <summary>
    /// Shared root of what a test builds; the Lua snippets find it by the name "Canvas".
    /// </summary>
    private readonly Canvas canvas;

    public PagingTests()
    {
        // expected errors and warnings are asserted on through the captured log
        Debug.WriteToConsole = false;
        Screen.SetResolution(1280, 720);
        Input.Source = input;
        // At 0.02 s a frame, the pager's first 0.1 s is 5 frames and a slide of 150 frames has 3 s
        // to finish.
        Host.FrameSeconds = 0.02;
        canvas = UIFactory.CreateCanvas("Canvas");
        Host.StepFrames(1);
    }

    private LuaState Lua => Manager.lua!;

    /// <summary>
    /// Console output, like the input source, is static state, so it is switched back on for tests
    /// outside this class.
    /// </summary>
    public override void Dispose()
    {
        Debug.WriteToConsole = true;
        Input.Source = null;
        base.Dispose();
    }

    /// <summary>
    /// Builds a 400-wide viewport over a row of 400-wide pages, along with the pager, its marks and
    /// a list of reports.
    /// </summary>
    private (ScrollPage Pager, ScrollPageMark Marks, List<(int, int)> Reports, RectTransform[] Pages) Pager(int pages)
    {
        var scroll = UIFactory.CreateScrollView("pager", canvas.Transform, new Vector2(400, 300), Color.Gray);
        scroll.Horizontal = true;
        scroll.Vertical = false;
        // Without inertia the scroll view adds no motion of its own, so the position after a drag
        // comes from the pager alone.
        scroll.Inertia = false;
        var content = scroll.Content!;
        content.AnchorMin = new Vector2(0, 0);
        content.AnchorMax = new Vector2(0, 1);
        content.Pivot = new Vector2(0, 0.5f);
        // The content is 400 * pages wide behind a 400-wide view, so the scroll range is 400 *
        // (pages - 1). With three pages that is 800, which puts them at 0, 0.5 and 1.
        content.SizeDelta = new Vector2(400 * pages, 0);
        var made = new RectTransform[pages];
        for (int i = 0; i < pages; i++)
        {
            made[i] = UIFactory.CreateImage("page" + i, content, new Vector2(400, 300), new Color(0.2f * i, 0.5f, 0.8f, 1)).RectTransform;
            // Anchored and pivoted at the left edge, so page i starts exactly at x = 400 * i.
            made[i].AnchorMin = made[i].AnchorMax = new Vector2(0, 0.5f);
            made[i].Pivot = new Vector2(0, 0.5f);
            made[i].AnchoredPosition = new Vector2(400 * i, 0);
        }
        var pager = scroll.GameObject.AddComponent<ScrollPage>();
        var group = UIFactory.CreateRect("marks", canvas.Transform, new Vector2(200, 20)).GameObject.AddComponent<ToggleGroup>();
        var template = UIFactory.CreateToggle("mark", null, new Vector2(20, 20), "");
        template.GameObject.SetActive(false);
        var marksGo = new GameObject("pageMarks");
        // Kept inactive until the pager, group and template are assigned, because activating the
        // marks is what hooks them up to the pager.
        marksGo.SetActive(false);
        var marks = marksGo.AddComponent<ScrollPageMark>();
        marks.scrollPage = pager;
        marks.toggleGroup = group;
        marks.toggleTemplate = template;
        marksGo.SetActive(true);
        var reports = new List<(int, int)>();
        // Must run after the marks became active, since it wraps the handler they leave on the
        // pager. Calling the wrapped handler keeps the marks following while each report is
        // recorded.
        var mark = pager.OnPageChanged!;
        pager.OnPageChanged = (n, i) => { reports.Add((n, i)); mark(n, i); };
        return (pager, marks, reports, made);
    }

    /// <summary>
    /// One entry for each page, so this checks the number of marks as well as which one is on.
    /// </summary>
    private static bool[] MarksOn(ScrollPageMark marks) => [.. marks.toggleList.Select(t => t.IsOn)];

    /// <summary>Ends a drag at a normalised position, as the pointer would leave it.</summary>
    private static void DragTo(ScrollPage pager, float position)
    {
        // Begin and end get the same event data, and the position in between is set by hand. No
        // frame passes, so page, target and report can be checked at once, before the slide
        // starts.
        var data = new PointerEventData(null);
        pager.OnBeginDrag(data);
        pager.rect!.HorizontalNormalizedPosition = position;
        pager.OnEndDrag(data);
    }

    /// <summary>
    /// With a page width of 0.5, a drag of 0.08 is 16% of a page and snaps back, while 0.12 is 24%
    /// and turns. The same holds in reverse from page 1: 0.45 stays and 0.35 turns back.
    /// </summary>
    [Fact]
    public void Pages_snap_back_under_the_threshold_and_turn_past_it_with_marks_following()
    {
        var (pager, marks, reports, _) = Pager(3);
        Host.StepFrames(1);
        Assert.Empty(reports);                       // nothing in the first 0.1 s
        Host.StepFrames(10);
        Assert.Equal([0f, 0.5f, 1f], pager.pages);
        Assert.Equal(0.5f, pager.page_width);
        Assert.Equal([(3, 0)], reports);
        Assert.Equal([true, false, false], MarksOn(marks));

        DragTo(pager, 0.08f);
        Assert.Equal(0, pager.currentPageIndex);
        Assert.Equal(0f, pager.targethorizontal);
        // Snapping back to the same page must not send another report.
        Assert.Single(reports);
        DragTo(pager, 0.12f);
        Assert.Equal(1, pager.currentPageIndex);
        Assert.Equal(0.5f, pager.targethorizontal);
        Assert.Equal((3, 1), reports[^1]);
        Assert.Equal([false, true, false], MarksOn(marks));
        // Lets the slide finish, since the drag itself only sets the target and leaves the view at
        // 0.12.
        Host.StepFrames(150);
        Assert.Equal(0.5f, pager.rect!.HorizontalNormalizedPosition, 2);

        // back from page 1: 0.45 stays, 0.35 turns back to page 0
        DragTo(pager, 0.45f);
        Assert.Equal(1, pager.currentPageIndex);
        DragTo(pager, 0.35f);
        Assert.Equal(0, pager.currentPageIndex);
        Assert.Equal([true, false, false], MarksOn(marks));

        // past either end: the target stays and the view slides back
        DragTo(pager, -0.3f);
        Assert.Equal((0, 0f), (pager.currentPageIndex, pager.targethorizontal));
        // Puts the pager on the last page directly, so the overshoot at the far end can be tried
        // without two more drags.
        pager.currentPageIndex = 2;
        pager.targethorizontal = 1;
        DragTo(pager, 1.3f);
        Assert.Equal((2, 1f), (pager.currentPageIndex, pager.targethorizontal));
        Host.StepFrames(150);
        Assert.Equal(1f, pager.rect.HorizontalNormalizedPosition, 2);
    }

    /// <summary>
    /// Pages are hidden while the pager is on page 2. With two left, the positions become 0 and 1,
    /// and the index is clamped from 2 to 1 and reported as (2, 1). With none left, the list, index
    /// and marks are reset and reported once as (0, 0).
    /// </summary>
    [Fact]
    public void Pages_that_disappear_clamp_the_current_page_and_none_empties_the_list_once()
    {
        var (pager, marks, reports, pages) = Pager(4);
        Host.StepFrames(10);
        DragTo(pager, 0.5f);
        // This drag leaves the view at 1, where page 3 sits, yet the pager settles on page 2.
        DragTo(pager, 1f);
        Assert.Equal(2, pager.currentPageIndex);
        pages[3].GameObject.SetActive(false);
        pages[2].GameObject.SetActive(false);
        Host.StepFrames(1);
        Assert.Equal([0f, 1f], pager.pages);
        Assert.Equal(1, pager.currentPageIndex);
        Assert.Equal((2, 1), reports[^1]);
        Assert.Equal([false, true], MarksOn(marks));

        foreach (var p in pages) p.GameObject.SetActive(false);
        Host.StepFrames(1);
        // Taken after the empty state was reported, so any further report during the next 20
        // frames shows up as a difference.
        int count = reports.Count;
        Assert.Empty(pager.pages);
        Assert.Equal(0, pager.currentPageIndex);
        Assert.Equal((0, 0), reports[^1]);
        Assert.Empty(marks.toggleList);
        Host.StepFrames(20);
        Assert.Equal(count, reports.Count);            // no re-settling every frame

        // A single page has no scroll range to divide by, so its position is expected to be plain
        // 0.
        pages[0].GameObject.SetActive(true);
        Host.StepFrames(1);
        Assert.Equal([0f], pager.pages);
        Assert.Equal((1, 0), reports[^1]);
        Assert.Equal([true], MarksOn(marks));
    }

    /// <summary>
    /// Goes through real pointer input, which DragTo skips. The pointer moves 6 * 25 = 150 px to
    /// the left; over a scroll range of 800 that is at most 0.1875, clearly above the 0.12 that
    /// turns a page.
    /// </summary>
    [Fact]
    public void A_real_drag_of_more_than_the_threshold_turns_the_page()
    {
        var (pager, _, reports, _) = Pager(3);
        Host.StepFrames(10);
        var k = new Vector3[4];
        ((RectTransform)pager.Transform).GetWorldCorners(k);
        // Corners 0 and 2 are diagonally opposite, so their average is the middle of the view.
        var centre = new Vector2((k[0].X + k[2].X) / 2, (k[0].Y + k[2].Y) / 2);
        input.MoveMouse(centre.X + 100, centre.Y);
        Host.StepFrames(1);
        input.PressButton();
        Host.StepFrames(1);
        for (int i = 1; i <= 6; i++)
        {
            // Moved in small steps with a frame each, so the event system sees a continuing drag
            // and not one jump.
            input.MoveMouse(centre.X + 100 - 25 * i, centre.Y);
            Host.StepFrames(1);
        }
        Assert.True(pager.isDrag);
        input.ReleaseButton();
        Host.StepFrames(100);
        Assert.Equal(1, pager.currentPageIndex);
        Assert.Equal((3, 1), reports[^1]);
        Assert.Equal(0.5f, pager.rect!.HorizontalNormalizedPosition, 2);
    }

    /// <summary>
    /// Leaves three tabs at x = -150, 0 and 150, each with its own page object. m_index is
    /// zero-based, so 1 selects the middle tab; it is set before the first frame, from which the
    /// component takes its starting state.
    /// </summary>
    private PageView Tabs()
    {
        Lua.DoString("""
            canvas = GameObject.Find('Canvas')
            tabs = GameObject.New('tabs'):AddComponent(typeof(PageView))
            local list = {}
            for i = 1, 3 do
              local g = PageGroupData.New()
              g.btn = UIFactory.CreateButton('tab' .. i, canvas.transform, Vector2.New(100, 40), 'tab' .. i, Color.white, Vector2.New(-300 + 150 * i, 300))
              g.page = GameObject.New('page' .. i)
              list[i] = g
            end
            tabs.m_Pages = list
            tabs.m_index = 1
            """);
        Host.StepFrames(1);
        return GameObject.Find("tabs")!.GetComponent<PageView>()!;
    }

    /// <summary>
    /// Reads each page's own active flag in tab order.
    /// </summary>
    private static bool[] Shown(PageView tabs) => [.. tabs.m_Pages.Select(p => p.page!.ActiveSelf)];

    /// <summary>
    /// With three tabs, 7 is clamped to 2 and -1 to 0. The button of the shown tab is the one that
    /// can't be clicked, and asking for the tab already shown must leave the same state.
    /// </summary>
    [Theory]
    [InlineData(7, 2)]
    [InlineData(-1, 0)]
    [InlineData(1, 1)]
    public void Tab_index_is_clamped_into_the_tabs(int asked, int shown)
    {
        var tabs = Tabs();
        tabs.SetIndex(asked);
        Assert.Equal(shown, tabs.Index);
        Assert.Equal([shown == 0, shown == 1, shown == 2], Shown(tabs));
        Assert.Equal([shown != 0, shown != 1, shown != 2], tabs.m_Pages.Select(p => p.btn!.Interactable));
    }

    /// <summary>
    /// A press that leaves the tab and comes back before the release must not switch. A press and
    /// release in place does, but one frame after the release frame: the index is still 1 after the
    /// first frame and 2 after the next.
    /// </summary>
    [Fact]
    public void A_tab_switches_a_frame_after_a_press_and_release_on_it_but_not_when_the_pointer_leaves()
    {
        var tabs = Tabs();
        Assert.Equal([false, true, false], Shown(tabs));
        var k = new Vector3[4];
        ((RectTransform)tabs.m_Pages[2].btn!.Transform).GetWorldCorners(k);
        var on = new Vector2((k[0].X + k[2].X) / 2, (k[0].Y + k[2].Y) / 2);
        input.MoveMouse(on.X, on.Y); Host.StepFrames(1);
        input.PressButton(); Host.StepFrames(1);
        input.MoveMouse(10, 10); Host.StepFrames(1);
        input.MoveMouse(on.X, on.Y); Host.StepFrames(1);
        input.ReleaseButton(); Host.StepFrames(3);
        Assert.Equal(1, tabs.Index);

        // The pointer is still over the tab from the failed attempt, so no move is needed here.
        input.PressButton(); Host.StepFrames(1);
        input.ReleaseButton(); Host.StepFrames(1);
        Assert.Equal(1, tabs.Index);                   // one frame later
        Host.StepFrames(1);
        Assert.Equal(2, tabs.Index);
        Assert.Equal([false, false, true], Shown(tabs));
        Assert.NotNull(tabs.m_Pages[2].btn!.GetComponent<global::Zorvane.Engine.Audio.AudioSource>());
    }

    /// <summary>
    /// Rows with row % 100 == 1 are headers of 80, which makes 100 of them among 10,000 rows; the
    /// other 9,900 are 40 high. The content is therefore 8,000 + 396,000 = 404,000 long. Each
    /// height is asked for once, but only the visible rows are filled.
    /// </summary>
    [Fact]
    public void Scripts_drive_a_recycling_list_of_ten_thousand_rows()
    {
        // Templates stay inactive and only their clones are shown. fills and heights are globals,
        // so later snippets can reset fills and the fill function writes to the new table. With
        // margin 0 no rows are kept ready outside the view.
        Lua.DoString("""
            canvas = GameObject.Find('Canvas')
            local scroll = UIFactory.CreateScrollView('rows', canvas.transform, Vector2.New(300, 400), Color.gray)
            scroll.horizontal = false
            list = scroll.gameObject:AddComponent(typeof(RecyclingList))
            list.margin = 0
            helper = scroll.gameObject:AddComponent(typeof(ScrollViewHelper))
            helper.scroller = list
            local function cell(name, h)
              local img = UIFactory.CreateImage(name, nil, Vector2.New(280, h), Color.white)
              UIFactory.CreateText('label', img.transform, Vector2.New(280, h), '', 16)
              img.gameObject:SetActive(false)
              img.gameObject:AddComponent(typeof(ScrollItemView))
              return img.gameObject
            end
            local plain, header = cell('plain', 40), cell('header', 80)
            fills, heights = {}, 0
            helper:InitData(
              function(row, go) fills[#fills + 1] = row go:GetComponentInChildren(typeof(Text)).text = 'row ' .. row end,
              function(row) if row % 100 == 1 then return header end return plain end,
              function(row) heights = heights + 1 if row % 100 == 1 then return 80 end return 40 end,
              10000)
            helper:ReloadData()
            """);
        var list = GameObject.Find("rows")!.GetComponent<RecyclingList>()!;
        Assert.Equal(10_000L, Eval("heights"));
        Assert.Equal(100 * 80 + 9_900 * 40, list.ContentLength);
        // The 400 px view holds one header and eight plain rows: 80 + 8 * 40 = 400.
        Assert.Equal([1L, 2, 3, 4, 5, 6, 7, 8, 9], Fills());
        Assert.Equal("header(Clone)", list.ActiveCells[0].GameObject.Name);
        Assert.Equal("row 1", Label(list.ActiveCells[0]));

        Lua.DoString("fills = {} helper:JumpToDataIndex(5000)");
        // Data index 5000 counts from 1, so the cell's Row is 4999.
        Assert.Equal(4_999, list.ActiveCells[0].Row);
        Assert.Equal("row 5000", Label(list.ActiveCells[0]));
        // 400 px from row 5000: 5001 is a header of 80
        Assert.Equal([5000L, 5001, 5002, 5003, 5004, 5005, 5006, 5007, 5008], Fills());
        Lua.DoString("fills = {} helper:JumpToDataIndex(1)");
        Assert.Equal(0, list.ScrollOffset);
        Assert.Equal(1L, Fills()[0]);
        // Three views of nine rows have been shown, 27 in all. At most 12 created cells means that
        // those scrolled away were reused.
        Assert.True(list.CreatedCells <= 12, $"{list.CreatedCells} cells");

        Lua.DoString("helper:ClearAll()");
        Assert.Empty(list.ActiveCells);
    }

    /// <summary>
    /// Lua arrays start at 1, hence the range. Let hands over the table once, so Eval runs a single
    /// time for both its length and its items. The cast accepts only Lua integers.
    /// </summary>
    private long[] Fills() => [.. ((LuaTable)Eval("fills")!).Let(t => Enumerable.Range(1, t.Length).Select(i => (long)t[i]!))];

    /// <summary>
    /// Searches the children, because the text sits on a child object of the cell and not on the
    /// cell itself.
    /// </summary>
    private static string Label(RecyclingCell cell) => cell.GetComponentInChildren<global::Zorvane.Engine.UI.Text>()!.TextValue;

    /// <summary>
    /// Covers two failures. Row 2 gets no template and so no cell at all, while row 3 keeps its
    /// cell although the fill function throws. Error messages use Lua's row numbers, so rows 2 and
    /// 3 there are Row 1 and 2 on the cells.
    /// </summary>
    [Fact]
    public void A_failing_script_function_leaves_its_row_empty_and_the_rest_shown()
    {
        Lua.DoString("""
            canvas = GameObject.Find('Canvas')
            local scroll = UIFactory.CreateScrollView('rows', canvas.transform, Vector2.New(300, 400), Color.gray)
            list = scroll.gameObject:AddComponent(typeof(RecyclingList))
            list.margin = 0
            helper = scroll.gameObject:AddComponent(typeof(ScrollViewHelper))
            helper.scroller = list
            local img = UIFactory.CreateImage('c', nil, Vector2.New(280, 40), Color.white)
            img.gameObject:SetActive(false)
            img.gameObject:AddComponent(typeof(ScrollItemView))
            local t = img.gameObject
            helper:InitData(function(row, go) if row == 3 then error('bad row') end end,
              function(row) if row == 2 then return nil end return t end,
              function(row) return 40 end, 20)
            helper:ReloadData()
            """);
        var list = GameObject.Find("rows")!.GetComponent<RecyclingList>()!;
        Assert.Contains(list.ActiveCells, c => c.Row == 2);
        Assert.DoesNotContain(list.ActiveCells, c => c.Row == 1);
        Assert.Contains(Lines(LogType.Error), l => l.Contains("row 2 has no cell template"));
        Assert.Contains(Lines(LogType.Error), l => l.Contains("fill function failed for row 3") && l.Contains("bad row"));
        // The errors were expected, so they are dropped from the captured log once checked.
        Log.Clear();
    }
}

/// <summary>
/// Passes a value to a function and returns its result, so an expression-bodied member can use the
/// value several times without a local variable.
/// </summary>
internal static class LetExtension
{
    public static TResult Let<T, TResult>(this T value, Func<T, TResult> f) => f(value);
}
