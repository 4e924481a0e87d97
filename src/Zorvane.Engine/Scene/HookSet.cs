using System.Collections.Concurrent;
using System.Reflection;

namespace Zorvane.Engine;

internal enum HookKind
{
    Awake,
    Start,
    Update,
    LateUpdate,
    FixedUpdate,
    OnEnable,
    OnDisable,
    OnDestroy,
    OnApplicationPause,
    OnApplicationQuit,
}

/// <summary>Which hooks a component type overrides, found once per type so the loop skips empty calls.</summary>
internal readonly struct HookSet
{
    private static readonly ConcurrentDictionary<Type, HookSet> Cache = new();
    private readonly int mask;

    private HookSet(int mask) => this.mask = mask;

    public bool Has(HookKind kind) => (mask & (1 << (int)kind)) != 0;

    /// <summary>True when the type has a start or per-frame hook, so it must pass through the start stage.</summary>
    public bool NeedsStart => Has(HookKind.Start) || Has(HookKind.Update) || Has(HookKind.LateUpdate) || Has(HookKind.FixedUpdate);

    public static HookSet For(Type type) => Cache.GetOrAdd(type, Compute);

    private static HookSet Compute(Type type)
    {
        var mask = 0;
        foreach (var kind in Enum.GetValues<HookKind>())
        {
            var m = type.GetMethod(kind.ToString(), BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic,
                null, kind == HookKind.OnApplicationPause ? [typeof(bool)] : Type.EmptyTypes, null);
            if (m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component))
                mask |= 1 << (int)kind;
        }
        return new HookSet(mask);
    }
}
