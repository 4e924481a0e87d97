using System.Runtime.InteropServices;
using Zorvane.Engine;
using static Zorvane.Lua.Native.LuaNative;

namespace Zorvane.Lua.Marshalling;

/// <summary>
/// Host objects held for the scripts. Each object is one full userdata holding an integer
/// handle; an id→object array, an object→id map (reference equality) and a weak-valued Lua
/// table id→userdata keep exactly one userdata per live object, so identity and == hold.
/// Value types get a fresh userdata per push (copy semantics) and no identity entry.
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
        return h > 0 && h < next ? objects[h] : null;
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

    /// <summary>Value types are stored boxed; a field write on one swaps in the updated box.</summary>
    public void Replace(int handle, object value) => objects[handle] = value;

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
