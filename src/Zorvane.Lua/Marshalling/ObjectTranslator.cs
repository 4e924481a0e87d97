using System.Runtime.InteropServices;
using Zorvane.Engine;
using static Zorvane.Lua.Native.LuaNative;

namespace Zorvane.Lua.Marshalling;

/// <summary>
/// Host objects held for the scripts. Each object is one full userdata holding an integer
/// handle; an id→object array, an object→id map (reference equality) and a weak-valued Lua
/// table id→userdata keep exactly one userdata per live object, so identity and == hold.
/// Value types get a fresh userdata per push (copy semantics) and no identity entry. A value
/// type without references (vectors, colours, rects) is stored in the userdata itself: no
/// handle, no finalizer, so a script making one per ship per frame leaves plain garbage that a
/// single collection frees (a finalized userdata lives until the collection after its finalizer).
/// </summary>
internal sealed unsafe class ObjectTranslator
{
    [StructLayout(LayoutKind.Sequential)]
    internal struct ObjectBox
    {
        public int Magic;
        public int Handle;
    }

    internal const int BoxMagic = 0x5A4F5256;

    /// <summary>The head of a value stored inline; the value's bytes follow at <see cref="ValueOffset"/>.</summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct ValueBox
    {
        public int Magic;
        public int Kind;
    }

    internal const int ValueMagic = 0x5A4F5257;

    /// <summary>Where an inline value's bytes start (eight-byte aligned, as Lua aligns userdata).</summary>
    internal const int ValueOffset = 8;

    private static int totalHeld;

    private readonly LuaState owner;
    private readonly Dictionary<object, int> ids = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<int> free = new();
    private object?[] objects = new object?[256];
    private int next = 1; // handle 0 marks a released box
    private int held;
    private int cacheRef;

    public ObjectTranslator(LuaState owner, IntPtr L)
    {
        this.owner = owner;
        lua_newtable(L);
        lua_newtable(L);
        LuaMarshal.PushString(L, "v");
        lua_setfield(L, -2, "__mode");
        lua_setmetatable(L, -2);
        cacheRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Host objects currently held for the scripts of all states of the process.</summary>
    public static int TotalHeld => Volatile.Read(ref totalHeld);

    public int Held => held;

    public void PushObject(IntPtr L, object o)
    {
        var type = o.GetType();
        var identity = !type.IsValueType;
        if (!identity && InlineValues.Of(type) is { } kind)
        {
            var metatable = owner.Binder.GetMetatableRef(L, type);
            var value = (ValueBox*)lua_newuserdatauv(L, (nuint)(ValueOffset + kind.Size), 0);
            value->Magic = ValueMagic;
            value->Kind = kind.Id;
            kind.Write(o, (byte*)value + ValueOffset);
            lua_rawgeti(L, LUA_REGISTRYINDEX, metatable);
            lua_setmetatable(L, -2);
            return;
        }
        if (identity && ids.TryGetValue(o, out var existing))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, cacheRef);
            if (lua_rawgeti(L, -1, existing) == LUA_TUSERDATA)
            {
                lua_remove(L, -2);
                return;
            }
            // The old userdata is awaiting its finalizer: give the object a new handle; the old
            // finalizer then releases only its own handle.
            lua_pop(L, 2);
        }

        var metaRef = owner.Binder.GetMetatableRef(L, type);
        var handle = Allocate(o);
        if (identity)
            ids[o] = handle;
        var box = (ObjectBox*)lua_newuserdatauv(L, (nuint)sizeof(ObjectBox), 0);
        box->Magic = BoxMagic;
        box->Handle = handle;
        lua_rawgeti(L, LUA_REGISTRYINDEX, metaRef);
        lua_setmetatable(L, -2);
        if (identity)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, cacheRef);
            lua_pushvalue(L, -2);
            lua_rawseti(L, -2, handle);
            lua_pop(L, 1);
        }
    }

    /// <summary>The handle of our userdata at idx, or 0 for anything else (including foreign userdata).</summary>
    public static int GetHandle(IntPtr L, int idx)
    {
        var box = (ObjectBox*)lua_touserdata(L, idx);
        if (box == null || lua_type(L, idx) != LUA_TUSERDATA || lua_rawlen(L, idx) != (ulong)sizeof(ObjectBox) || box->Magic != BoxMagic)
            return 0;
        return box->Handle;
    }

    /// <summary>True when idx holds one of our boxes (released or not).</summary>
    public static bool IsBox(IntPtr L, int idx)
    {
        var box = (ObjectBox*)lua_touserdata(L, idx);
        return box != null && lua_type(L, idx) == LUA_TUSERDATA && lua_rawlen(L, idx) == (ulong)sizeof(ObjectBox) && box->Magic == BoxMagic;
    }

    public object? GetObject(IntPtr L, int idx)
    {
        var h = GetHandle(L, idx);
        if (h > 0)
            return h < next ? objects[h] : null;
        var data = InlineValue(L, idx, out var kind);
        return data != null ? kind.Read(data) : null;
    }

    /// <summary>The bytes of the inline value at idx and its kind, or null for anything else.</summary>
    private static byte* InlineValue(IntPtr L, int idx, out InlineValues.Kind kind)
    {
        kind = null!;
        var value = (ValueBox*)lua_touserdata(L, idx);
        if (value == null || lua_type(L, idx) != LUA_TUSERDATA || lua_rawlen(L, idx) < (ulong)ValueOffset || value->Magic != ValueMagic
            || InlineValues.ById(value->Kind) is not { } k || lua_rawlen(L, idx) != (ulong)(ValueOffset + k.Size))
            return null;
        kind = k;
        return (byte*)value + ValueOffset;
    }

    public object? ByHandle(int handle) => handle > 0 && handle < next ? objects[handle] : null;

    /// <summary>The object behind a method's self argument: present, of the right type and alive.</summary>
    public object GetSelf(IntPtr L, int idx, Type type)
    {
        var o = GetObject(L, idx);
        if (o is null)
        {
            if (IsBox(L, idx))
                throw new LuaArgumentException(idx, "the object has been released");
            throw new LuaArgumentException(idx, $"{LuaTypeNames.Of(type)} expected as self, got {DescribeValue(L, idx)} (call methods with ':')");
        }
        if (!type.IsInstanceOfType(o))
            throw new LuaArgumentException(idx, $"{LuaTypeNames.Of(type)} expected as self, got {LuaTypeNames.Of(o.GetType())} (call methods with ':')");
        ThrowIfDestroyed(o);
        return o;
    }

    public static void ThrowIfDestroyed(object o)
    {
        if (o is EngineObject { IsDestroyed: true })
            throw new LuaDestroyedObjectException(o.GetType());
    }

    /// <summary>A field write on a value type: the updated copy goes back into the userdata at idx.</summary>
    public void Replace(IntPtr L, int idx, object value)
    {
        var data = InlineValue(L, idx, out var kind);
        if (data != null && kind.Type == value.GetType())
            kind.Write(value, data);
        else if (GetHandle(L, idx) is > 0 and var h && h < next)
            objects[h] = value;
    }

    public void Release(int handle)
    {
        if (handle <= 0 || handle >= next || objects[handle] is not { } o)
            return;
        objects[handle] = null;
        if (!o.GetType().IsValueType && ids.TryGetValue(o, out var current) && current == handle)
            ids.Remove(o);
        free.Push(handle);
        held--;
        Interlocked.Decrement(ref totalHeld);
    }

    /// <summary>Drops everything at once (the state is closing); boxes still alive become invalid.</summary>
    public void Clear()
    {
        Interlocked.Add(ref totalHeld, -held);
        held = 0;
        ids.Clear();
        free.Clear();
        Array.Clear(objects);
        next = 1;
    }

    public string DescribeValue(IntPtr L, int idx)
    {
        var o = GetObject(L, idx);
        return o is null ? LuaMarshal.TypeName(L, idx) : LuaTypeNames.Of(o.GetType());
    }

    private int Allocate(object o)
    {
        int h;
        if (free.Count > 0)
            h = free.Pop();
        else
        {
            h = next++;
            if (h >= objects.Length)
                Array.Resize(ref objects, objects.Length * 2);
        }
        objects[h] = o;
        held++;
        Interlocked.Increment(ref totalHeld);
        return h;
    }
}
