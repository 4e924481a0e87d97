using System.Runtime.CompilerServices;
using System.Text;

namespace Zorvane.Lua.Modules.Pb;

/// <summary>One field of a message type, with its name kept in pinned memory for the native calls.</summary>
internal sealed unsafe class PbField
{
    private readonly byte[] nameZ;
    private PbType? resolved;
    private int resolvedGeneration = -1;

    public PbField(PbType owner, string name, int number, PbFieldKind kind, string? typeName)
    {
        Owner = owner;
        Name = name;
        Number = number;
        Kind = kind;
        TypeName = typeName;
        int len = Encoding.UTF8.GetByteCount(name);
        nameZ = GC.AllocateArray<byte>(len + 1, pinned: true);
        Encoding.UTF8.GetBytes(name, nameZ);
        NameLength = len;
    }

    public PbType Owner { get; }
    public string Name { get; }
    public int Number { get; }
    public PbFieldKind Kind
    {
        get => kind;
        set
        {
            kind = value;
            Wire = PbKinds.Wire(value);
            Tag = ((ulong)(uint)Number << 3) | (uint)Wire;
        }
    }

    private PbFieldKind kind;

    /// <summary>The wire type of one unpacked value, and the key that precedes it.</summary>
    public WireType Wire { get; private set; }

    public ulong Tag { get; private set; }

    /// <summary>Full name with the leading "." for message and enum fields.</summary>
    public string? TypeName { get; }

    public bool Repeated { get; set; }
    public bool Packed { get; set; }
    public bool Required { get; set; }

    /// <summary>proto3 fields without presence hold their zero value and are not sent when zero.</summary>
    public bool ImplicitPresence { get; set; }

    /// <summary>The default as written in the descriptor, or null.</summary>
    public string? DefaultText { get; set; }

    public int OneofIndex { get; set; } = -1;
    public string? OneofName { get; set; }

    /// <summary>Position in the owner's declaration list.</summary>
    public int Index { get; set; }

    /// <summary>Null-terminated UTF-8 name in memory that never moves.</summary>
    public byte* NamePtr => (byte*)Unsafe.AsPointer(ref nameZ[0]);

    public int NameLength { get; }

    /// <summary>Index of the anchored name in the state's names table (0 until the field is loaded).</summary>
    public long NameSlot { get; set; }

    public bool IsMap => Repeated && Kind == PbFieldKind.Message && Resolve()?.Kind == PbTypeKind.Map;

    /// <summary>The message or enum type of the field, looked up again after the type set changes.</summary>
    public PbType? Resolve()
    {
        PbState? state = Owner.State;
        if (TypeName is null || state is null)
            return null;
        if (resolvedGeneration != state.Generation)
        {
            resolved = state.Find(TypeName);
            resolvedGeneration = state.Generation;
        }
        return resolved;
    }

    public PbType ResolveOrThrow()
    {
        PbType? t = Resolve();
        if (t is null)
            throw new PbException($"type '{TypeName}' does not exists");
        return t;
    }
}
