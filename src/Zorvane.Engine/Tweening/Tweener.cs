namespace Zorvane.Engine.Tweening;

/// <summary>
/// A tween of one value reached through a getter and a setter. The delegates are made once, when
/// the tween is made, so stepping it allocates nothing.
/// </summary>
internal sealed class Tweener<T> : Tween
    where T : struct
{
    private readonly Func<T> getter;
    private readonly Action<T> setter;
    private readonly Func<T, T, float, T> lerp;
    private readonly Func<T, T, T> add;
    private readonly T endOrChange;
    private readonly T? from;
    private T start;
    private T end;

    public Tweener(object? target, Func<T> getter, Action<T> setter, T endValue, float duration,
        Func<T, T, float, T> lerp, Func<T, T, T> add, T? from = null)
        : base(duration)
    {
        this.getter = getter;
        this.setter = setter;
        this.lerp = lerp;
        this.add = add;
        this.from = from;
        endOrChange = endValue;
        SetTarget(target);
    }

    protected override void Begin()
    {
        start = from ?? getter();
        end = IsRelative ? add(start, endOrChange) : endOrChange;
    }

    protected override void Apply(float eased, int loop) => setter(lerp(start, end, eased));
}
