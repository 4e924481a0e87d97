using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Zorvane.Lua.Marshalling;

/// <summary>
/// The value types a userdata can hold by value: structs without object references. A kind is
/// made once per type for the whole process (its id is stored in the userdata, so it is the same
/// for every state) and copies between a boxed value and the userdata's bytes.
/// </summary>
internal static unsafe class InlineValues
{
    internal sealed class Kind(int id, Type type, int size, Action<object, IntPtr> write, Func<IntPtr, object> read)
    {
        public int Id { get; } = id;

        public Type Type { get; } = type;

        public int Size { get; } = size;

        public void Write(object boxed, byte* data) => write(boxed, (IntPtr)data);

        public object Read(byte* data) => read((IntPtr)data);
    }

    private static readonly Lock Gate = new();
    private static readonly ConcurrentDictionary<Type, Kind?> ByType = new();
    private static Kind[] kinds = [];

    /// <summary>The kind of <paramref name="t"/>, or null when it is kept by handle (classes, structs holding references).</summary>
    public static Kind? Of(Type t)
    {
        if (ByType.TryGetValue(t, out var known))
            return known;
        if (!t.IsValueType || t.IsEnum || t.IsPrimitive || t.IsGenericTypeDefinition || t.IsByRefLike)
            return null;
        lock (Gate)
        {
            if (ByType.TryGetValue(t, out known))
                return known;
            var kind = Make(t, kinds.Length);
            if (kind != null)
                Volatile.Write(ref kinds, [.. kinds, kind]);
            ByType[t] = kind;
            return kind;
        }
    }

    /// <summary>The kind with that id, or null (a foreign or damaged userdata).</summary>
    public static Kind? ById(int id)
    {
        var all = Volatile.Read(ref kinds);
        return (uint)id < (uint)all.Length ? all[id] : null;
    }

    private static Kind? Make(Type t, int id)
    {
        var codec = typeof(Codec<>).MakeGenericType(t);
        if ((bool)codec.GetProperty(nameof(Codec<int>.HasReferences), BindingFlags.Public | BindingFlags.Static)!.GetValue(null)!)
            return null;
        var size = (int)codec.GetProperty(nameof(Codec<int>.Size), BindingFlags.Public | BindingFlags.Static)!.GetValue(null)!;
        var write = codec.GetMethod(nameof(Codec<int>.Write), BindingFlags.Public | BindingFlags.Static)!.CreateDelegate<Action<object, IntPtr>>();
        var read = codec.GetMethod(nameof(Codec<int>.Read), BindingFlags.Public | BindingFlags.Static)!.CreateDelegate<Func<IntPtr, object>>();
        return new Kind(id, t, size, write, read);
    }

    private static class Codec<T>
        where T : struct
    {
        public static bool HasReferences => RuntimeHelpers.IsReferenceOrContainsReferences<T>();

        public static int Size => Unsafe.SizeOf<T>();

        public static void Write(object boxed, IntPtr data) => Unsafe.WriteUnaligned((void*)data, (T)boxed);

        public static object Read(IntPtr data) => Unsafe.ReadUnaligned<T>((void*)data);
    }
}
