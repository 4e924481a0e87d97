using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Zorvane.Engine;

/// <summary>
/// The default component copy: every instance field declared by the component's own classes (not the
/// engine's base classes). Engine-object references are remapped into the cloned tree; arrays and
/// List&lt;T&gt; get a fresh copy with remapped elements; delegates (runtime listeners) and
/// [NotCloned] fields are left at the clone's own value; other references are shared.
/// </summary>
internal static class FieldCloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Fields = new();

    public static void CopyFields(Component source, Component clone, CloneContext context)
    {
        foreach (var f in Fields.GetOrAdd(source.GetType(), Collect))
            f.SetValue(clone, CopyValue(f.GetValue(source), context));
    }

    private static object? CopyValue(object? value, CloneContext context)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject e:
                return context.Remap(e);
            case Array a:
                var copy = (Array)a.Clone();
                if (!a.GetType().GetElementType()!.IsValueType && a.Rank == 1)
                {
                    for (var i = 0; i < copy.Length; i++)
                        copy.SetValue(context.RemapValue(copy.GetValue(i)), i);
                }
                return copy;
            default:
                var t = value.GetType();
                if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
                {
                    var list = (IList)Activator.CreateInstance(t, ((ICollection)value).Count)!;
                    foreach (var item in (IList)value)
                        list.Add(context.RemapValue(item));
                    return list;
                }
                return value;
        }
    }

    private static bool IsEngineBase(Type t)
        => t == typeof(Component) || t == typeof(Behaviour) || t == typeof(Transform) || t == typeof(RectTransform) || t == typeof(EngineObject);

    private static FieldInfo[] Collect(Type type)
    {
        var result = new List<FieldInfo>();
        for (var t = type; t is not null && !IsEngineBase(t); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(NotClonedAttribute)) || typeof(Delegate).IsAssignableFrom(f.FieldType))
                    continue;
                result.Add(f);
            }
        }
        return result.ToArray();
    }
}
