using System.Numerics;

namespace Zorvane.Engine.Tweening;

/// <summary>Making tweens of plain values and sequences, and stopping tweens by target.</summary>
public static class Tweens
{
    internal static readonly Func<float, float, float, float> LerpFloat = static (a, b, t) => a + (b - a) * t;
    internal static readonly Func<float, float, float> AddFloat = static (a, b) => a + b;
    internal static readonly Func<Vector2, Vector2, float, Vector2> LerpVector2 = static (a, b, t) => a + (b - a) * t;
    internal static readonly Func<Vector2, Vector2, Vector2> AddVector2 = static (a, b) => a + b;
    internal static readonly Func<Vector3, Vector3, float, Vector3> LerpVector3 = static (a, b, t) => a + (b - a) * t;
    internal static readonly Func<Vector3, Vector3, Vector3> AddVector3 = static (a, b) => a + b;
    internal static readonly Func<Color, Color, float, Color> LerpColor = static (a, b, t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    internal static readonly Func<Color, Color, Color> AddColor = static (a, b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);

    /// <summary>Tweens a number read through <paramref name="getter"/> and written through <paramref name="setter"/>.</summary>
    public static Tween Number(Func<float> getter, Action<float> setter, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return Play(new Tweener<float>(null, getter, setter, endValue, duration, LerpFloat, AddFloat));
    }

    /// <summary>Runs a number from <paramref name="from"/> to <paramref name="to"/>, handing each value to <paramref name="onValue"/>.</summary>
    public static Tween Number(float from, float to, float duration, Action<float> onValue)
    {
        ArgumentNullException.ThrowIfNull(onValue);
        var current = from;
        return Play(new Tweener<float>(null, () => current, v => { current = v; onValue(v); }, to, duration, LerpFloat, AddFloat, from));
    }

    /// <summary>An empty sequence, playing from this frame; fill it in the same frame.</summary>
    public static TweenSequence NewSequence() => Play(new TweenSequence());

    /// <summary>Kills the tweens whose target is <paramref name="target"/>; the number killed.</summary>
    public static int Kill(object target, bool complete = false) => target is null ? 0 : TweenRunner.Kill(target, complete);

    public static void KillAll() => TweenRunner.KillAll();

    /// <summary>Tweens being stepped (sequences count once, their tweens not at all).</summary>
    public static int PlayingCount => TweenRunner.Count;

    internal static T Play<T>(T tween) where T : Tween
    {
        TweenRunner.Add(tween);
        return tween;
    }
}
