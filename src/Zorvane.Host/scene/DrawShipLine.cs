using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.Rendering;
using Zorvane.Host.Frame;
using Zorvane.Host.Resources;

namespace Zorvane.Host.Scene;

/// <summary>
/// Draws flat route lines between two world points in a 3D scene: a copy of the blue, green or red
/// line template, laid on the ground plane, its tiled sprite as long as the route and its own
/// material scrolling at <see cref="m_ScrollSpeed"/>. Lines are kept for reuse by the caller.
/// </summary>
public class DrawShipLine : Behaviour
{
    /// <summary>Material float read by the sprite renderer: texture repeats scrolled per second.</summary>
    public const string ScrollSpeedProperty = "_ScrollSpeed";

    public GameObject? blueLine;
    public GameObject? greenLine;
    public GameObject? redLine;
    public float m_LineWidth = 1;
    public float m_ScrollSpeed = 1;
    public float m_Scale = 1;
    public Color m_lineColor = Color.White;
    public int layer3d;
    [NotCloned] private readonly Dictionary<GameObject, Material> myLines = new(ReferenceEqualityComparer.Instance);
    private ResourceManager? mgr;

    /// <summary>The lines drawn and not deleted, with their own materials.</summary>
    public IReadOnlyDictionary<GameObject, Material> Lines => myLines;

    protected override void Start() => mgr = AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);

    /// <summary>A new line object from <paramref name="from"/> to <paramref name="to"/>: type 3 red, 2 green, anything else blue.</summary>
    public GameObject? CreateLine(string name, Vector3 from, Vector3 to, int type, string layerName)
    {
        var template = type switch { 3 => redLine, 2 => greenLine, _ => blueLine };
        if (EngineObject.IsNull(template))
        {
            Debug.LogWarning($"DrawShipLine has no line template for type {type}.");
            return null;
        }
        var line = Instantiate(template!);
        Place(line, name, from, to, layerName);
        return line;
    }

    /// <summary>Lays an existing line object out again (it keeps its colour and its active state).</summary>
    public void ResetLine(GameObject lineObj, string name, Vector3 from, Vector3 to, string layerName)
    {
        if (EngineObject.IsNull(lineObj)) return;
        Place(lineObj, name, from, to, layerName);
    }

    /// <summary>Forgets the line and deactivates it; the object stays for reuse.</summary>
    public void DeleteLine(GameObject myLine)
    {
        if (EngineObject.IsNull(myLine)) return;
        myLines.Remove(myLine);
        myLine.SetActive(false);
    }

    private void Place(GameObject line, string name, Vector3 from, Vector3 to, string layerName)
    {
        int layer = LayerMask.NameToLayer(layerName ?? "");
        if (layer >= 0) line.Layer = layer;
        line.Name = name ?? "";
        var renderer = line.GetComponent<SpriteRenderer>();
        var d = to - from;
        float length = d.Length();
        if (renderer is not null) myLines[line] = renderer.Material;
        var t = line.Transform;
        t.SetParent(Transform, true);
        t.LocalScale = new Vector3(m_Scale, m_Scale, m_Scale);
        float theta = UnsignedAngle(Vector3.UnitX, d);
        if (d.Z < 0) theta = -theta;
        // 90° about x lays the sprite flat on the ground plane.
        t.LocalEulerAngles = new Vector3(90, 0, theta + 180);
        if (renderer is not null)
        {
            renderer.Size = new Vector2(m_Scale == 0 ? 0 : length / m_Scale, m_LineWidth);
            renderer.Material.SetFloat(ScrollSpeedProperty, m_ScrollSpeed);
        }
        t.LocalPosition = (from + to) / 2;
    }

    private static float UnsignedAngle(Vector3 a, Vector3 b)
    {
        float denom = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (denom < 1e-15f) return 0;
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / denom, -1f, 1f)) * 180 / MathF.PI;
    }
}
