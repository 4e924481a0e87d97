using System.Collections;
using Zorvane.Engine;
using Zorvane.Lua.Binding;
using Text = Zorvane.Engine.UI.Text;

namespace Zorvane.Host.UI;

/// <summary>Shows a random hint from <see cref="m_tips"/> every <see cref="interval"/> seconds, for as long as the object lives.</summary>
[LuaClass("ShowTips")]
public class ShowTips : Behaviour
{
    public Text? m_text;
    public string[] m_tips = [];
    public float interval = 3f;

    protected override void Start()
    {
        if (m_tips is { Length: > 0 })
            StartCoroutine(Cycle());
    }

    private IEnumerator Cycle()
    {
        while (true)
        {
            if (m_text is not null && !m_text.IsDestroyed)
                m_text.TextValue = m_tips[Random.Shared.Next(m_tips.Length)];
            // a zero interval would spin within the frame loop's one step per frame anyway
            yield return new WaitForSeconds(interval);
        }
    }
}
