/*
 * Keeps a set of toggles in step with a pager. Listen hooks OnScrollPageChanged to the pager's
 * OnPageChanged, from Awake or, if scrollPage was still unset then, from Start. Each report then
 * grows or shrinks toggleList to the page count and switches on the toggle at the reported index.
 */
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.UI;
using Zorvane.Lua.Binding;

namespace Zorvane.Host.UI;

/// <summary>The page indicator of a <see cref="ScrollPage"/>: one toggle per page, the current one on.</summary>
[LuaClass("ScrollPageMark")]
public class ScrollPageMark : Behaviour
{
    public ScrollPage? scrollPage;
    public ToggleGroup? toggleGroup;
    public Toggle? toggleTemplate;
    public List<Toggle> toggleList = [];
    /// <summary>
    /// Set once the handler is attached, so the call from Start does nothing when Awake already
    /// succeeded.
    /// </summary>
    [NotCloned] private bool listening;

    // Set in a template the page is known on creation; added by a script it is known by the first frame.
    protected override void Awake() => Listen();

    protected override void Start() => Listen();

    private void Listen()
    {
        if (listening || EngineObject.IsNull(scrollPage))
            return;
        scrollPage!.OnPageChanged = OnScrollPageChanged;
        listening = true;
    }

    public void OnScrollPageChanged(int pageCount, int currentPageIndex)
    {
        if (toggleList.Count != pageCount)
        {
            // With 2 toggles and a count of 5, three are cloned. Without a template the list stays
            // short, which the range test at the end allows for.
            while (toggleList.Count < pageCount && !EngineObject.IsNull(toggleTemplate))
            {
                var toggle = Instantiate(toggleTemplate!);
                toggle.GameObject.SetActive(true);
                var t = toggle.Transform;
                t.SetParent(toggleGroup?.Transform ?? Transform, false);
                t.LocalScale = Vector3.One;
                t.LocalPosition = Vector3.Zero;
                if (toggle.Group is null && !EngineObject.IsNull(toggleGroup))
                    toggle.Group = toggleGroup;
                toggleList.Add(toggle);
            }
            while (toggleList.Count > pageCount)
            {
                var last = toggleList[^1];
                // Taken from the end, so the toggles that remain keep matching their page indices.
                toggleList.RemoveAt(toggleList.Count - 1);
                if (!EngineObject.IsNull(last))
                    DestroyImmediate(last.GameObject);
            }
        }
        if (currentPageIndex >= 0 && currentPageIndex < toggleList.Count && !EngineObject.IsNull(toggleList[currentPageIndex]))
            toggleList[currentPageIndex].IsOn = true;
    }
}
