using System.Collections;
using Zorvane.Engine;
using Zorvane.Engine.Audio;
using Zorvane.Engine.UI;
using Zorvane.Lua.Binding;

namespace Zorvane.Host.UI;

/// <summary>One tab of a <see cref="PageView"/>: its button and the page it shows.</summary>
[LuaClass("PageGroupData")]
public class PageGroupData
{
    public Button? btn;
    public GameObject? page;
}

/// <summary>
/// A tab bar: each tab's button shows its page and hides the others. A tab changes only when a
/// press starts and ends on an interactable button (the current tab's button is not interactable).
/// </summary>
[LuaClass("PageView")]
public class PageView : Behaviour
{
    public PageGroupData[] m_Pages = [];
    public int m_index;

    public int Index => m_index;

    protected override void Start()
    {
        for (int i = 0; i < m_Pages.Length; i++)
        {
            var btn = m_Pages[i]?.btn;
            if (EngineObject.IsNull(btn))
                continue;
            var handler = ButtonHandler.Get(btn!.GameObject);
            var source = btn.GetComponent<AudioSource>();
            if (source is null)
            {
                source = btn.GameObject.AddComponent<AudioSource>();
                source.PlayOnAwake = false;
            }
            source.ReverbZoneMix = 0f;
            source.SpatialBlend = 0.5f;
            int tab = i;
            bool pressing = false;
            handler.onDown += _ => { if (btn.Interactable) pressing = true; };
            handler.onUp += _ =>
            {
                if (pressing)
                    StartCoroutine(SetIndexDelay(tab));
                pressing = false;
            };
            handler.onExit += _ => pressing = false;
        }
        SetIndex(m_index);
    }

    private IEnumerator SetIndexDelay(int index)
    {
        yield return null;
        SetIndex(index);
    }

    public void SetIndex(int index)
    {
        int count = m_Pages.Length;
        if (index > count - 1)
            index = count - 1;
        if (index < 0)
            index = 0;
        m_index = index;
        for (int i = 0; i < count; i++)
        {
            var tab = m_Pages[i];
            if (tab is null)
                continue;
            if (!EngineObject.IsNull(tab.btn))
                tab.btn!.Interactable = i != index;
            if (!EngineObject.IsNull(tab.page))
                tab.page!.SetActive(i == index);
        }
    }
}
