using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.UI;
using Zorvane.Host.ScriptHost;
using Zorvane.Host.UI;
using Zorvane.Lua.Binding;

namespace Zorvane.Host.Scene;

/// <summary>
/// Straight UI lines between pairs of points inside a panel, taken from the effect pool for the
/// template <see cref="tex"/>, numbered from 0 (numbers are never reused), fillable like progress
/// bars, and given back to the pool when removed.
/// </summary>
[LuaClass("DrawLines")]
public class DrawLines : Behaviour
{
    public const float angle_to_degree = 57.2957763671875f;

    public GameObject? tex;
    public float width = 5;
    public float sub_len = 5;
    public Vector2 rect_size;
    public int linecount;
    [NotCloned] private readonly Dictionary<int, GameObject> all_lines = [];
    private PanelManager? mgr;

    /// <summary>Whose effect pool lines come from: the panel manager, taken on the first frame (or first use) unless set before.</summary>
    [LuaHide]
    public PanelManager? Panels
    {
        get => EngineObject.IsNull(mgr) ? mgr = LuaHelper.GetPanelManager() : mgr;
        set => mgr = value;
    }

    /// <summary>The live lines by number.</summary>
    [LuaHide]
    public IReadOnlyDictionary<int, GameObject> Lines => all_lines;

    protected override void Start() => _ = Panels;

    /// <summary>Draws a line from <paramref name="a"/> to <paramref name="b"/> (local points); gives its number, or -1 when there is no template or pool.</summary>
    public int DrawLine(Vector3 a, Vector3 b)
    {
        var pool = Panels;
        if (EngineObject.IsNull(tex) || pool is null)
        {
            Debug.LogError($"DrawLines on '{GameObject.Name}' has no line template or effect pool.");
            return -1;
        }
        var line = pool.CreateEffect(Transform, tex!, true);
        if (line is null) return -1;
        // Points closer than the two end shortenings give an empty line, not a negative size.
        float length = MathF.Max(0, VectorFunction.GetRectDis(rect_size, new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)) - 2 * sub_len);
        if (line.Transform is RectTransform rt) rt.SizeDelta = new Vector2(length, width);
        line.Transform.LocalPosition = (a + b) / 2;
        line.Transform.LocalEulerAngles = new Vector3(0, 0, MathF.Atan2(b.Y - a.Y, b.X - a.X) * angle_to_degree);
        int number = linecount++;
        all_lines[number] = line;
        line.Name = "line_" + number;
        return number;
    }

    public void RemoveLine(int index)
    {
        if (!all_lines.Remove(index, out var line)) return;
        Panels?.CollectEffect(line);
    }

    public void RemoveAll()
    {
        var pool = Panels;
        foreach (var line in all_lines.Values) pool?.CollectEffect(line);
        all_lines.Clear();
    }

    public RectTransform? GetLineRect(int index) =>
        all_lines.TryGetValue(index, out var line) && !line.IsDestroyed ? line.Transform as RectTransform : null;

    public void SetLinePercent(int index, float percent)
    {
        if (all_lines.TryGetValue(index, out var line) && line.GetComponent<Image>() is { } image) image.FillAmount = percent;
    }
}
