using System.Numerics;
using Zorvane.Engine.Rendering;
using Zorvane.Engine.Textures;
using Zorvane.Engine.UI;

namespace Zorvane.Engine.Animation;

/// <summary>The transform or colour value a curve drives.</summary>
public enum AnimatedProperty
{
    LocalPositionX, LocalPositionY, LocalPositionZ,
    LocalEulerX, LocalEulerY, LocalEulerZ,
    LocalScaleX, LocalScaleY, LocalScaleZ,
    ColorR, ColorG, ColorB, ColorA,
}

/// <summary>
/// Curves and sprite keys that pose a scene-object tree at a time. Each binding names an object
/// by its path below the sampled root ("" = the root itself). Colours apply to the object's sprite
/// renderer, else to its UI graphic.
/// </summary>
public sealed class AnimationClip : EngineObject
{
    private readonly List<(string Path, AnimatedProperty Property, AnimationCurve Curve)> _curves = [];
    private readonly List<(string Path, (float Time, Sprite Sprite)[] Keys)> _sprites = [];
    private float? _length;

    public AnimationClip(string name = "") => Name = name;

    /// <summary>Playing length in seconds: set explicitly, else the last key's time.</summary>
    public float Length
    {
        get
        {
            if (_length is float l) return l;
            float end = 0;
            foreach (var c in _curves) end = MathF.Max(end, c.Curve.EndTime);
            foreach (var s in _sprites) if (s.Keys.Length > 0) end = MathF.Max(end, s.Keys[^1].Time);
            return end;
        }
        set => _length = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "clip length cannot be negative");
    }

    /// <summary>Whether players wrap the time at the end (sampling itself always clamps).</summary>
    public bool Loop { get; set; }

    public int CurveCount => _curves.Count;

    public void SetCurve(string relativePath, AnimatedProperty property, AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        relativePath ??= "";
        _curves.RemoveAll(c => c.Path == relativePath && c.Property == property);
        _curves.Add((relativePath, property, curve));
    }

    /// <summary>Sprite changes at key times: the sprite of the last key at or before the sampled time.</summary>
    public void SetSpriteKeys(string relativePath, params (float Time, Sprite Sprite)[] keys)
    {
        relativePath ??= "";
        _sprites.RemoveAll(s => s.Path == relativePath);
        _sprites.Add((relativePath, keys.OrderBy(k => k.Time).ToArray()));
    }

    /// <summary>Position, Euler angles and scale keys of one object in one go (linear between keys).</summary>
    public void SetTransformKeys(string relativePath, float[] times, Vector3[]? positions = null, Vector3[]? euler = null, Vector3[]? scales = null)
    {
        void Three(Vector3[]? values, AnimatedProperty x)
        {
            if (values is null) return;
            if (values.Length != times.Length) throw new ArgumentException("one value per key time is needed");
            for (int axis = 0; axis < 3; axis++)
            {
                var pts = new (float, float)[times.Length];
                for (int i = 0; i < times.Length; i++) pts[i] = (times[i], axis == 0 ? values[i].X : axis == 1 ? values[i].Y : values[i].Z);
                SetCurve(relativePath, x + axis, AnimationCurve.Polyline(pts));
            }
        }
        Three(positions, AnimatedProperty.LocalPositionX);
        Three(euler, AnimatedProperty.LocalEulerX);
        Three(scales, AnimatedProperty.LocalScaleX);
    }

    /// <summary>Poses <paramref name="root"/> and its bound descendants as they are at <paramref name="time"/> (clamped to the keys).</summary>
    public void SampleAnimation(GameObject root, float time)
    {
        ArgumentNullException.ThrowIfNull(root);
        Transform? lastNode = null;
        string? lastPath = null;
        foreach (var (path, property, curve) in _curves)
        {
            var node = path == lastPath ? lastNode : path.Length == 0 ? root.Transform : root.Transform.Find(path);
            lastPath = path; lastNode = node;
            if (node is null) continue;
            Apply(node, property, curve.Evaluate(time));
        }
        foreach (var (path, keys) in _sprites)
        {
            var node = path.Length == 0 ? root.Transform : root.Transform.Find(path);
            if (node is null || keys.Length == 0) continue;
            var sprite = keys[0].Sprite;
            foreach (var k in keys) if (k.Time <= time) sprite = k.Sprite;
            if (node.GameObject.GetComponent<SpriteRenderer>() is { } sr) sr.Sprite = sprite;
            else if (node.GameObject.GetComponent<Image>() is { } img) img.Sprite = sprite;
        }
    }

    private static void Apply(Transform t, AnimatedProperty p, float v)
    {
        switch (p)
        {
            case <= AnimatedProperty.LocalPositionZ:
                t.LocalPosition = With(t.LocalPosition, p - AnimatedProperty.LocalPositionX, v);
                break;
            case <= AnimatedProperty.LocalEulerZ:
                t.LocalEulerAngles = With(t.LocalEulerAngles, p - AnimatedProperty.LocalEulerX, v);
                break;
            case <= AnimatedProperty.LocalScaleZ:
                t.LocalScale = With(t.LocalScale, p - AnimatedProperty.LocalScaleX, v);
                break;
            default:
                int channel = p - AnimatedProperty.ColorR;
                if (t.GameObject.GetComponent<SpriteRenderer>() is { } sr) sr.Color = WithChannel(sr.Color, channel, v);
                else if (t.GameObject.GetComponent<Graphic>() is { } g) g.Color = WithChannel(g.Color, channel, v);
                break;
        }
    }

    private static Vector3 With(Vector3 v, int axis, float value) => axis switch
    {
        0 => v with { X = value },
        1 => v with { Y = value },
        _ => v with { Z = value },
    };

    private static Color WithChannel(Color c, int channel, float value) => channel switch
    {
        0 => c with { R = value },
        1 => c with { G = value },
        2 => c with { B = value },
        _ => c with { A = value },
    };
}
