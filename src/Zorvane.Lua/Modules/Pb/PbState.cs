using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Google.Protobuf.Reflection;
using static Zorvane.Lua.Native.LuaNative;

namespace Zorvane.Lua.Modules.Pb;

/// <summary>
/// The type database of one Lua state, shared by "pb" and "protoc". The state holds it through a
/// registry userdata whose finaliser drops it, so it lives exactly as long as the Lua state.
/// </summary>
internal sealed unsafe class PbState
{
    /// <summary>Registry key of the userdata that owns the database.</summary>
    public const string RegistryKey = "zorvane.pb.state";

    /// <summary>Longest string Lua interns (LUAI_MAXSHORTLEN).</summary>
    public const int MaxShortString = 40;

    /// <summary>Deepest nesting of messages accepted when encoding or decoding.</summary>
    public const int MaxDepth = 100;

    // Uservalues of the owning userdata.
    public const int NamesSlot = 1, DefaultsSlot = 2, MetatablesSlot = 3, HooksSlot = 4, HandleMetatableSlot = 5;
    private const int SlotCount = 5;

    private static readonly ConcurrentDictionary<int, PbState> States = new();

    // Read on every call; States stays the record of which ids are alive.
    private static volatile PbState?[] byId = new PbState?[16];
    private static readonly object Gate = new();
    private static int nextId;

    private static readonly byte[] RegistryKeyZ = Zero(RegistryKey);

    private readonly TypeCache[] cache = new TypeCache[8];
    private readonly Dictionary<int, PbDatabase> handles = [];
    private int nextHandle;

    /// <summary>The types in use; pb.state swaps it.</summary>
    public PbDatabase Db { get; private set; } = new();

    private Dictionary<string, PbType> types => Db.Types;
    private Dictionary<string, PbType> typesUndotted => Db.TypesUndotted;
    private List<PbExtension> pendingExtensions => Db.PendingExtensions;

    private struct TypeCache
    {
        public nint Ptr;
        public int Generation;
        public byte[]? Name;
        public PbType? Type;
    }

    private PbState(int id) => Id = id;

    public int Id { get; }

    /// <summary>Changes whenever types are added or removed, so cached look-ups know to redo themselves.</summary>
    public int Generation { get; private set; }

    public PbOptions Options { get; } = new();

    private WireWriter? spareWriter = new();

    /// <summary>Takes the reusable output buffer (a fresh one if a nested call holds it).</summary>
    public WireWriter RentWriter()
    {
        WireWriter w = spareWriter ?? new WireWriter();
        spareWriter = null;
        w.Reset();
        return w;
    }

    public void ReturnWriter(WireWriter w) => spareWriter = w;

    /// <summary>Types in the order they were loaded (for pb.types).</summary>
    public List<PbType> Order => Db.Order;

    /// <summary>Files compiled by "protoc", which later texts may import or use without importing.</summary>
    public List<FileDescriptorProto> CompiledFiles => Db.CompiledFiles;

    /// <summary>Puts another set of types in use.</summary>
    public void Swap(PbDatabase db)
    {
        Db = db;
        Generation++;
    }

    /// <summary>Registers a script handle for a database and gives its number.</summary>
    public int AddHandle(PbDatabase db)
    {
        handles[++nextHandle] = db;
        return nextHandle;
    }

    public PbDatabase? Handle(int id) => handles.GetValueOrDefault(id);

    public void DropHandle(int id) => handles.Remove(id);

    public static int Count => States.Count;

    private int inputCount;

    /// <summary>The file name of a text loaded without one: "&lt;input&gt;", then "&lt;input&gt;#2", ...</summary>
    public string NextInputName() => ++inputCount == 1 ? "<input>" : $"<input>#{inputCount}";

    /// <summary>Gets the database of the Lua state, creating it and its owning userdata on first use; leaves the userdata on the stack.</summary>
    public static PbState Attach(IntPtr L)
    {
        fixed (byte* key = RegistryKeyZ)
        {
            if (lua_rawgetfield(L, LUA_REGISTRYINDEX, key) == LUA_TUSERDATA)
            {
                int id = *(int*)lua_touserdata(L, -1);
                if (States.TryGetValue(id, out PbState? existing))
                    return existing;
            }
            lua_settop(L, -2);
            var state = new PbState(Interlocked.Increment(ref nextId));
            int* slot = (int*)lua_newuserdatauv(L, sizeof(int), SlotCount);
            *slot = state.Id;
            Publish(state.Id, state);
            lua_createtable(L, 0, 1);
            Zorvane.Lua.Native.LuaNative.lua_pushcclosure(L, &Release, 0);
            SetField(L, -2, "__gc");
            lua_setmetatable(L, -2);
            for (int i = 1; i <= SlotCount; i++)
            {
                lua_createtable(L, 0, 0);
                lua_setiuservalue(L, -2, i);
            }
            lua_pushvalue(L, -1);
            lua_rawsetfield(L, LUA_REGISTRYINDEX, key);
            return state;
        }
    }

    /// <summary>The database behind the userdata in upvalue 1 of the running C function.</summary>
    public static PbState FromUpvalue(IntPtr L) => TryFromUpvalue(L) ?? throw new PbException("pb state is closed");

    public static PbState? TryFromUpvalue(IntPtr L)
    {
        int* p = (int*)lua_touserdata(L, LUA_REGISTRYINDEX - 1);
        PbState?[] table = byId;
        return p != null && (uint)*p < (uint)table.Length ? table[*p] : null;
    }

    private static void Publish(int id, PbState? state)
    {
        lock (Gate)
        {
            if (state is null)
                States.TryRemove(id, out _);
            else
                States[id] = state;
            PbState?[] table = byId;
            if (id >= table.Length)
                Array.Resize(ref table, Math.Max(id + 1, table.Length * 2));
            else
                table = (PbState?[])table.Clone();
            table[id] = state;
            byId = table;
        }
    }

    /// <summary>
    /// Where the owning userdata is on the stack: upvalue 1 inside the module's functions; the
    /// open functions point it at the stack slot while they run.
    /// </summary>
    public int UdIndex { get; set; } = LUA_REGISTRYINDEX - 1;

    /// <summary>Stack index of the names table during a decode, 0 otherwise.</summary>
    public int NamesIndex { get; set; }

    public static PbState FromIndex(IntPtr L, int idx)
    {
        int* p = (int*)lua_touserdata(L, idx);
        if (p == null || !States.TryGetValue(*p, out PbState? s))
            throw new PbException("pb state is closed");
        return s;
    }

    /// <summary>Pushes one of the owning userdata's tables (NamesSlot, DefaultsSlot, ...).</summary>
    public void PushSlot(IntPtr L, int slot) => lua_getiuservalue(L, UdIndex, slot);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Release(IntPtr L)
    {
        int* p = (int*)lua_touserdata(L, 1);
        if (p != null)
            Publish(*p, null);
        return 0;
    }

    public PbType? Find(string name)
    {
        if (name.Length > 0 && name[0] == '.')
            return types.GetValueOrDefault(name);
        return typesUndotted.GetValueOrDefault(name);
    }

    /// <summary>Looks a type up by a Lua string, remembering recent answers by the string's address and text.</summary>
    public PbType? Find(byte* p, int len)
    {
        ref TypeCache c = ref cache[(int)(((nuint)p >> 4) & 7)];
        if (c.Ptr == (nint)p && c.Generation == Generation && c.Name!.Length == len
            && new ReadOnlySpan<byte>(p, len).SequenceEqual(c.Name))
            return c.Type;
        var bytes = new ReadOnlySpan<byte>(p, len);
        PbType? t = Find(Encoding.UTF8.GetString(bytes));
        c.Ptr = (nint)p;
        c.Generation = Generation;
        c.Name = bytes.ToArray();
        c.Type = t;
        return t;
    }

    /// <summary>
    /// Adds a parsed schema. Field names are pushed once into the names table of the owning
    /// userdata (at upvalue 1) so that their interned copies stay alive; see PbType.FieldByLuaName.
    /// </summary>
    public void Commit(IntPtr L, PbSchema schema)
    {
        lua_checkstack(L, 4);
        PushSlot(L, NamesSlot);
        int names = lua_gettop(L);
        foreach (PbType t in schema.Types)
        {
            t.State = this;
            if (types.TryGetValue(t.FullName, out PbType? old))
                Order[Order.IndexOf(old)] = t;
            else
                Order.Add(t);
            types[t.FullName] = t;
            typesUndotted[t.FullName[1..]] = t;
            foreach (PbField f in t.Fields)
                Intern(L, names, t, f);
        }
        foreach (PbExtension x in schema.Extensions)
        {
            x.Field.Owner.State = this;
            pendingExtensions.Add(x);
        }
        ApplyExtensions(L, names);
        lua_settop(L, names - 1);
        Generation++;
    }

    private void ApplyExtensions(IntPtr L, int names)
    {
        // In declaration order, so that pb.fields lists extensions as written.
        var waiting = new List<PbExtension>();
        foreach (PbExtension x in pendingExtensions)
        {
            if (Find(x.Extendee) is not { Kind: PbTypeKind.Message } target)
            {
                waiting.Add(x);
                continue;
            }
            if (target.FieldByNumber(x.Field.Number) is { } old)
                target.RemoveField(old);
            target.AddField(x.Field);
            Intern(L, names, target, x.Field);
        }
        pendingExtensions.Clear();
        pendingExtensions.AddRange(waiting);
    }

    private static void Intern(IntPtr L, int names, PbType t, PbField f)
    {
        byte* s = lua_pushlstring(L, f.NamePtr, (nuint)f.NameLength);
        t.SetInternedName(f, (nint)s, f.NameLength <= MaxShortString);
        f.NameSlot = (long)lua_rawlen(L, names) + 1;
        lua_rawseti(L, names, f.NameSlot);
    }

    public bool Remove(string name)
    {
        PbType? t = Find(name);
        if (t is null)
            return false;
        types.Remove(t.FullName);
        typesUndotted.Remove(t.FullName[1..]);
        Order.Remove(t);
        t.State = null;
        Generation++;
        return true;
    }

    public void Clear()
    {
        foreach (PbType t in Order)
        {
            t.State = null;
            t.ClearInternedNames();
        }
        types.Clear();
        typesUndotted.Clear();
        Order.Clear();
        pendingExtensions.Clear();
        CompiledFiles.Clear();
        Generation++;
    }

    internal static void SetField(IntPtr L, int idx, string name)
    {
        fixed (byte* k = Zero(name))
            lua_rawsetfield(L, idx, k);
    }

    internal static byte[] Zero(string s)
    {
        byte[] b = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, b);
        return b;
    }
}
