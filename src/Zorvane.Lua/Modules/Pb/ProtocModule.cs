using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Google.Protobuf.Reflection;
using Zorvane.Lua.Native;
using static Zorvane.Lua.Native.LuaNative;

namespace Zorvane.Lua.Modules.Pb;

/// <summary>
/// The "protoc" module: compiles .proto text and loads it into the "pb" database of the same
/// Lua state. <c>protoc:load(text, name)</c> works on the module itself; <c>protoc.new()</c> makes
/// compiler objects with their own <c>loaded</c> table and options.
/// </summary>
public static unsafe class ProtocModule
{
    private const string DescriptorFile = "google/protobuf/descriptor.proto";

    private static readonly Lazy<ProtoCompiler.Result> Descriptor = new(() =>
        ProtoCompiler.Compile([], $"syntax = \"proto2\";\nimport \"{DescriptorFile}\";\n", "<descriptor>", includeImports: true));

    /// <summary>
    /// Compiles descriptor.proto's types (done once per process, on first need) on the calling
    /// thread, so that a start-up thread can have it ready before a state opens the module.
    /// </summary>
    public static void Prepare() => _ = Descriptor.Value;

    /// <summary>Opens the module (for package.preload): pushes and returns the module table.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Open(IntPtr L) => PbModule.OpenWith(L, &DoOpen);

    private static int DoOpen(IntPtr L, PbState s, int ud)
    {
        lua_createtable(L, 0, 8);
        int module = lua_gettop(L);
        PbModule.Register(L, ud, "reload", &Reload);
        PbModule.Register(L, ud, "load", &Load);
        PbModule.Register(L, ud, "compile", &Compile);
        PbModule.Register(L, ud, "parse", &Parse);
        lua_createtable(L, 0, 0);
        PbState.SetField(L, module, "loaded");
        lua_pushboolean(L, 0);
        PbState.SetField(L, module, "include_imports");
        // Instances made by new() find the functions through this metatable, its second upvalue.
        lua_pushvalue(L, ud);
        lua_createtable(L, 0, 1);
        lua_pushvalue(L, module);
        PbState.SetField(L, -2, "__index");
        LuaNative.lua_pushcclosure(L, &New, 2);
        PbState.SetField(L, module, "new");
        LoadDescriptorTypes(L, s);
        lua_settop(L, module);
        return 1;
    }

    /// <summary>Puts descriptor.proto's types into pb (so that parse can give tables), once per state.</summary>
    private static void LoadDescriptorTypes(IntPtr L, PbState s)
    {
        if (s.CompiledFiles.Any(f => f.Name == DescriptorFile))
            return;
        Commit(L, s, Descriptor.Value.Bytes);
        s.CompiledFiles.AddRange(Descriptor.Value.NewImports);
    }

    private static void Commit(IntPtr L, PbState s, byte[] bytes)
    {
        PbSchema schema;
        fixed (byte* p = bytes)
            schema = DescriptorLoader.Parse(p, bytes.Length);
        s.Commit(L, schema);
        PbDefaults.Reset(L, s);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int New(IntPtr L)
    {
        int n = PbModule.Run(L, &DoNew);
        return n >= 0 ? n : DeferredError.Raise(L);
    }

    private static int DoNew(IntPtr L)
    {
        lua_createtable(L, 0, 2);
        lua_createtable(L, 0, 0);
        PbState.SetField(L, -2, "loaded");
        lua_pushvalue(L, lua_upvalueindex(2));
        lua_setmetatable(L, -2);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Reload(IntPtr L)
    {
        int n = PbModule.Run(L, &DoReload);
        return n >= 0 ? n : DeferredError.Raise(L);
    }

    private static int DoReload(IntPtr L)
    {
        PbState s = PbState.FromUpvalue(L);
        s.CompiledFiles.RemoveAll(f => f.Name == DescriptorFile);
        Commit(L, s, Descriptor.Value.Bytes);
        s.CompiledFiles.AddRange(Descriptor.Value.NewImports);
        lua_pushboolean(L, 1);
        return 1;
    }

    /// <summary>Reads (self, text, name) or (text, name); gives the text, the file name and self's index (0 without self).</summary>
    private static (string Text, string Name, int Self) Args(IntPtr L, PbState s, string func)
    {
        int self = lua_type(L, 1) == LUA_TTABLE ? 1 : 0;
        string text = PbLua.CheckString(L, self + 1, func);
        string? name = lua_type(L, self + 2) > LUA_TNIL ? PbLua.CheckString(L, self + 2, func) : null;
        return (text, name ?? s.NextInputName(), self);
    }

    private static bool IncludeImports(IntPtr L, int self)
    {
        if (self == 0)
            return false;
        SelfField(L, self, "include_imports\0"u8);
        bool on = lua_toboolean(L, -1) != 0;
        lua_settop(L, -2);
        return on;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Load(IntPtr L)
    {
        int n = PbModule.Run(L, &DoLoad);
        return n >= 0 ? n : DeferredError.Raise(L);
    }

    private static int DoLoad(IntPtr L)
    {
        PbState s = PbState.FromUpvalue(L);
        (string text, string name, int self) = Args(L, s, "load");
        ProtoCompiler.Result r = ProtoCompiler.Compile(s.CompiledFiles, text, name, IncludeImports(L, self));
        Commit(L, s, r.Bytes);
        HashSet<string> replaced = ProtoCompiler.TopLevel(r.File);
        s.CompiledFiles.RemoveAll(f => f.Name == name || ProtoCompiler.TopLevel(f).Overlaps(replaced));
        s.CompiledFiles.AddRange(r.NewImports);
        s.CompiledFiles.Add(r.File);
        if (self != 0)
            RecordLoaded(L, s, self, name, r.Bytes);
        lua_pushboolean(L, 1);
        return 1;
    }

    /// <summary>self.loaded[name] = the file's descriptor as a table.</summary>
    private static void RecordLoaded(IntPtr L, PbState s, int self, string name, byte[] bytes)
    {
        SelfField(L, self, "loaded\0"u8);
        if (lua_type(L, -1) != LUA_TTABLE)
        {
            lua_settop(L, -2);
            return;
        }
        int loaded = lua_gettop(L);
        PbLua.PushString(L, name);
        if (!PushFileTable(L, s, bytes))
            lua_pushboolean(L, 1);
        lua_rawset(L, loaded);
        lua_settop(L, loaded - 1);
    }

    /// <summary>
    /// Pushes self[key]. Compiler objects find their options through their metatable, so the read
    /// honours __index, in protected mode: a raising __index becomes this call's error.
    /// </summary>
    private static void SelfField(IntPtr L, int self, ReadOnlySpan<byte> key)
    {
        if (ProtectedGet.Field(L, self, key) == LUA_OK)
            return;
        string message = PbLua.ToString(L, -1) ?? "(error object is not a string)";
        lua_settop(L, -2);
        throw new PbException(message);
    }

    /// <summary>Decodes the last file of a descriptor set into a table; false when descriptor.proto is not loaded.</summary>
    private static bool PushFileTable(IntPtr L, PbState s, byte[] bytes)
    {
        PbType? setType = s.Find(".google.protobuf.FileDescriptorSet");
        if (setType is null)
            return false;
        int top = lua_gettop(L);
        fixed (byte* p = bytes)
        {
            var r = new WireReader(p, 0, bytes.Length);
            PbDecoder.DecodeNew(L, s, setType, ref r, 0, 0);
        }
        if (lua_rawgetfield(L, top + 1, "file\0"u8) != LUA_TTABLE)
        {
            lua_settop(L, top);
            return false;
        }
        lua_rawgeti(L, -1, (long)lua_rawlen(L, -1));
        lua_copy(L, -1, top + 1);
        lua_settop(L, top + 1);
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Compile(IntPtr L)
    {
        int n = PbModule.Run(L, &DoCompile);
        return n >= 0 ? n : DeferredError.Raise(L);
    }

    private static int DoCompile(IntPtr L)
    {
        PbState s = PbState.FromUpvalue(L);
        (string text, string name, int self) = Args(L, s, "compile");
        ProtoCompiler.Result r = ProtoCompiler.Compile(s.CompiledFiles, text, name, IncludeImports(L, self));
        PbLua.PushBytes(L, r.Bytes);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Parse(IntPtr L)
    {
        int n = PbModule.Run(L, &DoParse);
        return n >= 0 ? n : DeferredError.Raise(L);
    }

    private static int DoParse(IntPtr L)
    {
        PbState s = PbState.FromUpvalue(L);
        (string text, string name, _) = Args(L, s, "parse");
        ProtoCompiler.Result r = ProtoCompiler.Compile(s.CompiledFiles, text, name, includeImports: false);
        if (!PushFileTable(L, s, r.Bytes))
            throw new PbException("descriptor types are not loaded (call protoc.reload())");
        return 1;
    }
}
