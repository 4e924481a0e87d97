using Zorvane.Engine;
using Zorvane.Engine.UI;
using Zorvane.Engine.UI.Events;
using Zorvane.Lua.Binding;

namespace Zorvane.Host.UI;

/// <summary>
/// Turns a horizontal scroll view into a snapping pager, one page per active child of its content:
/// a drag that passes <see cref="ratio"/> of a page turns it, a shorter one snaps back. Reports
/// (page count, current page) when the page or the number of pages changes.
/// </summary>
[LuaClass("ScrollPage")]
public class ScrollPage : Behaviour, IBeginDragHandler, IEndDragHandler
{
    public ScrollRect? rect;
    public List<float> pages = [];
    public int currentPageIndex;
    public float ratio = 0.2f;
    public float page_width = 1f;
    public float smooting = 4f;
    public float targethorizontal;
    public bool isDrag;
    public bool isInit;
    [NotCloned] public Action<int, int>? OnPageChanged;
    public float startime;
    public float delay = 0.1f;

    protected override void Start()
    {
        rect = GetComponent<ScrollRect>();
        startime = Time.CurrentTime;
    }

    protected override void Update()
    {
        if (Time.CurrentTime < startime + delay || EngineObject.IsNull(rect))
            return;
        UpdatePages();
        if (!isDrag && pages.Count > 0)
            rect!.HorizontalNormalizedPosition = float.Lerp(rect.HorizontalNormalizedPosition, targethorizontal, Time.DeltaTime * smooting);
    }

    public void UpdatePages()
    {
        var content = rect?.Content;
        if (content is null)
            return;
        int n = 0;
        foreach (var child in content)
            if (child.GameObject.ActiveSelf)
                n++;
        if (n != 1)
            page_width = 1f / (n - 1);
        bool first = !isInit;
        isInit = true;
        if (n == pages.Count)
        {
            if (first)
                Report(n, 0);
            return;
        }
        // with no pages the list empties too, so the count stops differing and nothing re-settles
        pages.Clear();
        for (int i = 0; i < n; i++)
            pages.Add(n == 1 ? 0 : i / (float)(n - 1));
        int clamped = Math.Clamp(currentPageIndex, 0, Math.Max(0, n - 1));
        currentPageIndex = clamped;
        if (n > 0)
            targethorizontal = pages[currentPageIndex];
        // the marks follow the number of pages as well as the current one
        Report(n, first ? 0 : currentPageIndex);
        if (n > 0)
            Settle();
    }

    private void Report(int count, int index)
    {
        try
        {
            OnPageChanged?.Invoke(count, index);
        }
        catch (Exception e)
        {
            Debug.LogError("ScrollPage: the page listener failed: " + e.Message);
        }
    }

    public void OnBeginDrag(PointerEventData eventData) => isDrag = true;

    public void OnEndDrag(PointerEventData eventData) => Settle();

    private void Settle()
    {
        isDrag = false;
        if (EngineObject.IsNull(rect) || pages.Count == 0)
            return;
        currentPageIndex = Math.Clamp(currentPageIndex, 0, pages.Count - 1);
        float d = pages[currentPageIndex] - rect!.HorizontalNormalizedPosition;
        int page = currentPageIndex;
        if (currentPageIndex == 0 && d > 0)
            return;
        if (d < 0)
        {
            if (currentPageIndex == pages.Count - 1)
                return;
            if (d < -(page_width * ratio))
                page++;
        }
        else if (d > 0 && d > page_width * ratio)
        {
            page--;
        }
        if (page != currentPageIndex)
        {
            currentPageIndex = page;
            Report(pages.Count, page);
        }
        targethorizontal = pages[currentPageIndex];
    }
}
