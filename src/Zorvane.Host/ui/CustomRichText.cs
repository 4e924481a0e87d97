/*
 * Builds chat lines from queued elements: AddText and AddRect only append to m_elementList, and
 * DrawOrRefresh does the layout. Each pass trims the list to MaxElement, places elements left to
 * right through LayText and DrawRect, closes lines in ChangeLine, and lets AdjustPos turn the
 * result into anchors relative to the control's final size. A text element is cut into pieces
 * once; the pieces replace it in the list, and later passes only move them. Init must have loaded
 * the static template and font, which the controls share, before text can be shown.
 */
using System.Numerics;
using System.Text;
using Zorvane.Engine;
using Zorvane.Engine.UI;
using Zorvane.Host.Frame;
using Zorvane.Host.Resources;
using Zorvane.Lua;
using Zorvane.Lua.Binding;
using Font = Zorvane.Engine.Text.Font;
using Text = Zorvane.Engine.UI.Text;

namespace Zorvane.Host.UI;

[LuaClass("RichType")]
public enum RichType
{
    Text = 0,
    Rect = 1,
}

/// <summary>One element of a <see cref="CustomRichText"/>: a run of text or a UI rectangle.</summary>
[LuaClass("RichElementData")]
public class RichElementData
{
    /// <summary>
    /// Text only until the element is laid out; the pieces made from it are stored as Rect
    /// elements.
    /// </summary>
    public RichType type;
    public string content = "";
    public bool with_line;
    public Color color = Color.White;
    public int font_size = 14;
    public RectTransform? rect;
    /// <summary>
    /// Restored before each layout, because AdjustPos stretches the rectangle; a size set on the
    /// rectangle after it was added is overwritten.
    /// </summary>
    public Vector2 original_size;
    /// <summary>
    /// Pieces cut from one text share the same function, so dropping one piece must not release it
    /// while another remains.
    /// </summary>
    public LuaFunction? call_back;

    /// <summary>True for the text pieces the control made itself (it destroys them when it drops them).</summary>
    internal bool piece;

    public RichElementData(RectTransform _rect)
    {
        type = RichType.Rect;
        rect = _rect;
        original_size = EngineObject.IsNull(_rect) ? Vector2.Zero : _rect.Rect.Size;
    }

    public RichElementData(string val)
    {
        type = RichType.Text;
        content = val ?? "";
    }
}

/// <summary>
/// Lays out runs of text and UI rectangles into lines of a fixed width for the chat UI. Text runs
/// become pieces (copies of the shared text template "UI/Chat/text_for_rich"), split between
/// characters where a line is full; clickable runs get a button on each piece. Elements dropped
/// over <see cref="MaxElement"/> are taken out of the control; the control's own pieces are
/// destroyed and script functions no longer held by any element are released.
/// </summary>
[LuaClass("CustomRichText")]
public class CustomRichText : Behaviour
{
    public const string TemplatePath = "UI/Chat/text_for_rich";
    /// <summary>
    /// Added to the glyph size to get the height of a piece: Size 14 gives 22.
    /// </summary>
    private const float _edge = 8;
    /// <summary>
    /// Widens each element in AdjustPos, after the lines have been broken.
    /// </summary>
    private const float Gap = 3;

    private static GameObject? s_template;
    private static Font? m_font;

    public RectTransform? Rect;
    /// <summary>
    /// True wraps at the fixed m_width and lets the height grow; false keeps a single line and lets
    /// the width grow.
    /// </summary>
    public bool mVertical = true;
    /// <summary>
    /// Zero or less means no limit.
    /// </summary>
    public int MaxElement;
    public string warn = "警告！！锚点必须是一个点，不能展开";
    public float max_width;

    protected float m_width;
    protected float m_height;
    protected List<RichElementData> m_elementList = [];
    protected float cur_line_height;
    /// <summary>
    /// Entry k here and entry k of childs describe the same line; ChangeLine appends to both, and
    /// DrawOrRefresh clears both.
    /// </summary>
    protected List<float> line_heights = [];
    protected List<List<RectTransform>> childs = [];
    protected List<RectTransform> cur_child = [];
    /// <summary>
    /// Top left corner of the next element, measured from the control's top left corner; Y goes
    /// negative as lines are added.
    /// </summary>
    protected Vector3 next_put_pos;

    /// <summary>Replaces the template loading (tests, tools): path → call-back with the loaded objects.</summary>
    [LuaHide]
    public static Action<string, Action<EngineObject?[]>>? TemplateLoader { get; set; }

    public float Width => m_width;

    [LuaHide] public float Height => m_height;
    [LuaHide] public IReadOnlyList<RichElementData> Elements => m_elementList;
    [LuaHide] public IReadOnlyList<float> LineHeights => line_heights;
    [LuaHide] public IReadOnlyList<IReadOnlyList<RectTransform>> Lines => childs;
    [LuaHide] public static GameObject? SharedTemplate => s_template;

    /// <summary>Loads the shared text template once per run; a second call while it is loaded does nothing.</summary>
    public static void Init()
    {
        if (!EngineObject.IsNull(s_template))
            return;
        var load = TemplateLoader ?? DefaultLoader;
        load(TemplatePath, assets =>
        {
            var first = assets?.Length > 0 ? assets[0] as GameObject : null;
            if (EngineObject.IsNull(first))
            {
                Debug.LogError("CustomRichText: the text template " + TemplatePath + " is missing");
                return;
            }
            s_template = first;
            // Stays null when the template has no Text; LayText then logs an error instead of
            // drawing.
            m_font = first!.GetComponentInChildren<Text>(true)?.Font;
        });
    }

    /// <summary>Forgets the shared template (tests start from nothing).</summary>
    [LuaHide]
    public static void ResetShared()
    {
        s_template = null;
        m_font = null;
    }

    private static void DefaultLoader(string path, Action<EngineObject?[]> answer)
    {
        var resources = AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);
        if (resources is null)
        {
            Debug.LogError("CustomRichText.Init: there is no resource manager to load " + path);
            return;
        }
        resources.LoadPrefab(path, answer);
    }

    public static CustomRichText Create(float width)
    {
        // Awake takes m_width from the rectangle, so the width is set before the component is
        // added.
        var go = new GameObject("CustomRichText", typeof(RectTransform)) { Layer = UIFactory.UILayer };
        ((RectTransform)go.Transform).SizeDelta = new Vector2(width, 0);
        var rich = go.AddComponent<CustomRichText>();
        rich.mVertical = true;
        return rich;
    }

    protected override void Awake()
    {
        Rect = (RectTransform)Transform;
        if (mVertical)
            m_width = Rect.Rect.Width;
        else
            m_height = Rect.Rect.Height;
        m_elementList = [];
    }

    protected override void OnDestroy()
    {
        foreach (var e in m_elementList)
            e.call_back?.Dispose();
        m_elementList.Clear();
    }

    public void AddRect(GameObject obj)
    {
        if (EngineObject.IsNull(obj) || obj.Transform is not RectTransform rt)
        {
            Debug.Log("CustomRichText.AddRect: the object has no RectTransform");
            return;
        }
        AddRect(rt);
    }

    public void AddRect(RectTransform rect)
    {
        if (EngineObject.IsNull(rect))
        {
            Debug.Log("CustomRichText.AddRect: the RectTransform is missing");
            return;
        }
        m_elementList.Add(new RichElementData(rect));
    }

    /// <summary>
    /// The control takes over func and disposes of it when its last element is dropped, when the
    /// text yields no piece, or in OnDestroy. Nothing is drawn until DrawOrRefresh runs.
    /// </summary>
    public void AddText(string text, Color color, int size, bool with_line, LuaFunction? func) =>
        m_elementList.Add(new RichElementData(text) { color = color, font_size = size, with_line = with_line, call_back = func });

    public void AddText(string text, Color color, int size) => AddText(text, color, size, false, null);

    public void AddText(string text, Color color, int size, bool with_line) => AddText(text, color, size, with_line, null);

    public void AddText(string text, int size) => AddText(text, Color.White, size, false, null);

    /// <summary>
    /// Right edge of the widest line DrawRect has reached, without the gaps AdjustPos adds.
    /// </summary>
    public float GetMaxWidth() => max_width;

    /// <summary>
    /// Lays out the whole list again from the top left corner. isMe moves the content to the right
    /// edge, but only when it fits on one line.
    /// </summary>
    public void DrawOrRefresh(bool isMe)
    {
        cur_line_height = 0;
        line_heights.Clear();
        next_put_pos = Vector3.Zero;
        m_height = 0;
        childs.Clear();
        cur_child.Clear();
        // Collects the list for the next pass. It must be a separate one, since LayText replaces a
        // text by its pieces while m_elementList is being enumerated.
        var laid = new List<RichElementData>(m_elementList.Count);

        if (MaxElement > 0 && m_elementList.Count > MaxElement)
        {
            // With MaxElement 10 and 12 entries the two oldest go. Text from earlier passes counts
            // once per piece, new text counts once however many pieces it will make.
            int drop = m_elementList.Count - MaxElement;
            var dropped = m_elementList.GetRange(0, drop);
            // Removed before Drop runs, because Drop reads m_elementList to see which functions
            // the remaining elements still hold.
            m_elementList.RemoveRange(0, drop);
            Drop(dropped);
        }

        foreach (var e in m_elementList)
        {
            if (e.type == RichType.Rect)
            {
                if (EngineObject.IsNull(e.rect))
                    continue;
                // The last AdjustPos left anchors that depend on the control's size. Bringing them
                // back to one point and restoring the size lets DrawRect measure the element's own
                // width, without the gap.
                e.rect!.AnchorMin = e.rect.AnchorMax = new Vector2(0, 1);
                e.rect.SizeDelta = e.original_size;
                DrawRect(e.rect);
                laid.Add(e);
            }
            else
            {
                LayText(e, laid);
            }
        }
        // Closes the last line, which no overflow has closed; without this it would be missing
        // from childs and m_height.
        if (cur_line_height > 0)
            ChangeLine();
        m_elementList = laid;
        AdjustPos(isMe);
    }

    // Dropped elements leave the control; its own pieces are destroyed, the scripts' rectangles only
    // detached, and each script function no element holds any more is released once.
    private void Drop(List<RichElementData> dropped)
    {
        var kept = new HashSet<LuaFunction>(ReferenceEqualityComparer.Instance);
        foreach (var e in m_elementList)
            if (e.call_back is not null)
                kept.Add(e.call_back);
        foreach (var e in dropped)
        {
            if (!EngineObject.IsNull(e.rect))
            {
                if (e.piece)
                    Destroy(e.rect!.GameObject);
                else
                    e.rect!.SetParent(null, true);
            }
            // Add returns false both for a function a remaining element holds and for one already
            // released in this loop. If all three pieces of a text are dropped, only the first
            // disposes of it.
            if (e.call_back is not null && kept.Add(e.call_back))
                e.call_back.Dispose();
            e.call_back = null;
        }
    }

    private void LayText(RichElementData data, List<RichElementData> laid)
    {
        var font = m_font;
        if (font is null || EngineObject.IsNull(s_template))
        {
            Debug.LogError("CustomRichText: Init has not loaded the text template; text \"" + data.content + "\" is not shown");
            // Kept as text, so a DrawOrRefresh after a successful Init can still lay it out.
            laid.Add(data);
            return;
        }
        string text = data.content;
        font.RequestCharactersInTexture(text, data.font_size);
        // Start index of each code point plus the text length as an end mark, so that a surrogate
        // pair is never cut. One letter, a pair and another letter give 0, 1, 3, 4 and a count of
        // 3.
        var starts = new List<int>(text.Length + 1);
        for (int k = 0; k < text.Length; k += char.IsSurrogatePair(text, k) ? 2 : 1)
            starts.Add(k);
        starts.Add(text.Length);
        int count = starts.Count - 1;
        // s is the first character of the piece being gathered, and a is the width from s up to
        // and including character i.
        int s = 0, a = 0;
        bool made = false;
        for (int i = 0; i < count; i++)
        {
            var info = font.GetCharacterInfo(char.ConvertToUtf32(text, starts[i]), data.font_size);
            int adv = info.Advance;
            float height = info.Size + _edge;
            a += adv;
            // With m_width 100, X at 70 and three characters of advance 12, the third reaches 106.
            // The first two become a piece 24 wide, and the third starts the next line with a =
            // 12. A single character wider than an empty line is placed there anyway.
            if (mVertical && a + next_put_pos.X > m_width)
            {
                if (s < i)
                {
                    made |= Piece(data, new Vector2(a - adv, height), starts[s], starts[i] - starts[s], laid);
                    ChangeLine();
                    a = adv;
                    s = i;
                }
                else if (cur_child.Count > 0)
                {
                    // the run's first character does not fit after what the line holds: start it on a new line
                    ChangeLine();
                }
            }
            if (i == count - 1)
                made |= Piece(data, new Vector2(a, height), starts[s], starts[i + 1] - starts[s], laid);
        }
        // Empty text makes no piece and does not enter laid, so nothing would hold its function
        // afterwards.
        if (!made && data.call_back is not null)
        {
            data.call_back.Dispose();
            data.call_back = null;
        }
    }

    private bool Piece(RichElementData data, Vector2 size, int begin, int length, List<RichElementData> laid)
    {
        var rect = GenTextRect(data, size, begin, length);
        if (rect is null)
            return false;
        // The piece takes the text's place in the list and carries its function on; the flag lets
        // Drop destroy the object.
        laid.Add(new RichElementData(rect) { original_size = size, call_back = data.call_back, piece = true });
        DrawRect(rect);
        return true;
    }

    private RectTransform? GenTextRect(RichElementData data, Vector2 size, int begin_index, int length)
    {
        if (length <= 0)
            return null;
        var go = Instantiate(s_template!);
        go.SetActive(true);
        var rect = (RectTransform)go.Transform;
        var label = go.GetComponentInChildren<Text>(true);
        float w = 0;
        if (label is not null)
        {
            label.FontSize = data.font_size;
            label.Color = data.color;
            label.TextValue = data.content.Substring(begin_index, length);
            w = label.PreferredWidth;
        }
        rect.SizeDelta = size;
        if (data.with_line)
        {
            var line = Instantiate(s_template!);
            line.SetActive(true);
            var ul = line.GetComponentInChildren<Text>(true);
            if (ul is not null)
            {
                ul.Alignment = Zorvane.Engine.Text.TextAnchor.MiddleCenter;
                ul.Color = data.color;
                ul.FontSize = data.font_size;
                ul.TextValue = "_";
                float u = ul.PreferredWidth;
                // Repeats the underscore as often as it fits whole: text 50 wide and an underscore
                // 7 wide give 7. The check on u avoids dividing by zero.
                ul.TextValue = u > 0 ? new string('_', (int)(w / u)) : "";
                ul.RaycastTarget = false;
            }
            var lr = (RectTransform)line.Transform;
            // The underline is a child stretched over the whole piece, so it moves and is
            // destroyed with it.
            lr.SetParent(rect, false);
            lr.LocalScale = Vector3.One;
            lr.AnchorMin = Vector2.Zero;
            lr.AnchorMax = Vector2.One;
            lr.SizeDelta = Vector2.Zero;
            lr.AnchoredPosition = Vector2.Zero;
        }
        if (data.call_back is { } cb)
        {
            if (label is not null)
                label.RaycastTarget = true;
            var button = go.AddComponent<Button>();
            button.TargetGraphic = label;
            // The listener captures the function itself, so clearing call_back on an element does
            // not change what the button calls. A script error is logged and goes no further;
            // other exceptions pass through.
            button.OnClick.AddListener(() =>
            {
                try
                {
                    cb.Call();
                }
                catch (LuaScriptException e)
                {
                    Debug.LogError("CustomRichText click: " + e.Message);
                }
            });
        }
        return rect;
    }

    private void DrawRect(RectTransform rect)
    {
        if (EngineObject.IsNull(rect))
            return;
        // Measured before the parent and anchors change, since both can alter the size; it is
        // written back below.
        var size = rect.Rect.Size;
        // An element too wide for the rest of the line starts a new one. On an empty line it stays
        // even if it is wider than m_width, so no empty line is recorded.
        if (mVertical && next_put_pos.X + size.X > m_width && cur_child.Count > 0)
            ChangeLine();
        rect.SetParent(Rect, false);
        rect.LocalScale = Vector3.One;
        rect.Pivot = rect.AnchorMin = rect.AnchorMax = new Vector2(0, 1);
        rect.LocalPosition = next_put_pos;
        rect.SizeDelta = size;
        next_put_pos.X += size.X;
        if (max_width < next_put_pos.X)
            max_width = next_put_pos.X;
        cur_line_height = MathF.Max(cur_line_height, size.Y);
        cur_child.Add(rect);
    }

    /// <summary>
    /// Closes the current line and moves the position to the start of the next, as far down as the
    /// tallest element of the closed line.
    /// </summary>
    private void ChangeLine()
    {
        next_put_pos.X = 0;
        next_put_pos.Y -= cur_line_height;
        m_height += cur_line_height;
        line_heights.Add(cur_line_height);
        cur_line_height = 0;
        // Stores a copy, because cur_child is cleared and reused for the next line.
        childs.Add([.. cur_child]);
        cur_child.Clear();
    }

    /// <summary>
    /// Sizes the control to its content, then expresses each element's place as fractions of that
    /// size, centred vertically in its line.
    /// </summary>
    private void AdjustPos(bool isMe)
    {
        if (!mVertical)
        {
            // nothing wraps: the width is what the single line took
            m_width = next_put_pos.X > 0 ? next_put_pos.X : childs.Count > 0 ? childs[0].Sum(r => r.Rect.Width) : m_width;
        }
        if (mVertical)
            Rect!.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, m_height);
        else
            Rect!.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, m_width);
        float H = m_height, Wd = m_width;
        // Both are divisors below; with no content the elements are left alone.
        if (H <= 0 || Wd <= 0)
            return;
        float above = 0;
        for (int k = 0; k < childs.Count; k++)
        {
            float h = line_heights[k];
            float c = above + h * 0.5f;
            var line = childs[k];
            // Several lines stay left aligned even when isMe is set.
            bool right = isMe && childs.Count == 1;
            float x = right ? Wd : 0;
            for (int j = 0; j < line.Count; j++)
            {
                // Walking backwards from the right edge keeps the reading order. With Wd 200 and
                // widths 40 and 60, the second element takes 137 to 200 and the first 94 to 137.
                var r = line[right ? line.Count - 1 - j : j];
                float w = r.Rect.Width, t = r.Rect.Height;
                r.Pivot = new Vector2(0, 0.5f);
                float minY = (H - c - t * 0.5f) / H, maxY = (H - c + t * 0.5f) / H;
                float minX, maxX;
                if (right)
                {
                    maxX = x / Wd;
                    x -= w + Gap;
                    minX = x / Wd;
                }
                else
                {
                    minX = x / Wd;
                    x += w + Gap;
                    maxX = x / Wd;
                }
                r.AnchorMin = new Vector2(minX, minY);
                r.AnchorMax = new Vector2(maxX, maxY);
                // With zero offsets the anchors alone decide the rectangle, so the gap becomes
                // part of its width.
                r.OffsetMin = Vector2.Zero;
                r.OffsetMax = Vector2.Zero;
            }
            above += h;
        }
    }
}
