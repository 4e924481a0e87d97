/*
 * Sorts its keys by time once, in the constructor, and Evaluate relies on that order when it walks
 * to the first key at or after t. Without keys it returns white, which leaves a colour multiplied
 * by it unchanged.
 */
namespace Zorvane.Engine.Particles;

/// <summary>Colours at fractions 0..1, blended linearly between keys and held beyond the ends.</summary>
public sealed class Gradient
{
    private readonly List<(float Time, Color Color)> _keys = [];

    public Gradient(params (float Time, Color Color)[] keys)
    {
        foreach (var k in keys) _keys.Add(k);
        _keys.Sort((a, b) => a.Time.CompareTo(b.Time));
    }

    public static Gradient Between(Color start, Color end) => new((0, start), (1, end));

    public IReadOnlyList<(float Time, Color Color)> Keys => _keys;

    public Color Evaluate(float t)
    {
        if (_keys.Count == 0) return Color.White;
        if (t <= _keys[0].Time) return _keys[0].Color;
        for (int i = 1; i < _keys.Count; i++)
        {
            var (t1, c1) = _keys[i];
            if (t > t1) continue;
            var (t0, c0) = _keys[i - 1];
            // Here t lies between keys i - 1 and i. With keys at 0.2 and 0.6, t = 0.3 blends a
            // quarter of the way.
            return Color.Lerp(c0, c1, t1 == t0 ? 1 : (t - t0) / (t1 - t0));
        }
        return _keys[^1].Color;
    }
}
