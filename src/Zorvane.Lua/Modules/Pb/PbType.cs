using System.Runtime.CompilerServices;
using System.Text;

namespace Zorvane.Lua.Modules.Pb;

internal enum PbTypeKind
{
    Message,
    Enum,
    Map,
}

/// <summary>A message, map-entry or enum type of the loaded schema.</summary>
internal sealed unsafe class PbType
{
    private const int DenseLimit = 64;

    private PbField?[] dense = new PbField?[DenseLimit];
    private readonly Dictionary<int, PbField> sparse = [];
    private readonly Dictionary<string, PbField> byName = new(StringComparer.Ordinal);
    private readonly Dictionary<nint, PbField> byInternedName = [];
    private readonly List<PbField> longNames = [];
    private readonly Dictionary<string, int> valueByName = new(StringComparer.Ordinal);
    private readonly Dictionary<int, PbEnumValue> nameByValue = [];

    public PbType(string fullName, PbTypeKind kind, bool proto3)
    {
        FullName = fullName;
        Kind = kind;
        Proto3 = proto3;
        int dot = fullName.LastIndexOf('.');
        BaseName = fullName[(dot + 1)..];
    }

    /// <summary>Full name with the leading ".", e.g. ".pkg.Outer.Inner".</summary>
    public string FullName { get; }
    public string BaseName { get; }
    public PbTypeKind Kind { get; }
    public bool Proto3 { get; }
    public PbState? State { get; set; }

    public List<PbField> Fields { get; } = [];
    public List<string> Oneofs { get; } = [];
    public List<PbEnumValue> Values { get; } = [];

    /// <summary>Fields that take a value when a decoded message lacks them (see PbDefaults).</summary>
    public List<PbField> DefaultedFields { get; } = [];

    public void AddField(PbField f)
    {
        f.Index = Fields.Count;
        Fields.Add(f);
        byName[f.Name] = f;
        if (f.Number < DenseLimit)
            dense[f.Number] = f;
        else
            sparse[f.Number] = f;
    }

    public void RemoveField(PbField f)
    {
        Fields.Remove(f);
        for (int i = 0; i < Fields.Count; i++)
            Fields[i].Index = i;
        byName.Remove(f.Name);
        if (f.Number < DenseLimit)
            dense[f.Number] = null;
        else
            sparse.Remove(f.Number);
    }

    public PbField? FieldByNumber(int number)
    {
        if ((uint)number < DenseLimit)
            return dense[number];
        return sparse.GetValueOrDefault(number);
    }

    public PbField? FieldByName(string name) => byName.GetValueOrDefault(name);

    /// <summary>
    /// Records where the state's anchored copy of a field name lives. Short Lua strings are
    /// interned, so while that copy is alive every Lua string with the same text has this address.
    /// </summary>
    public void SetInternedName(PbField f, nint address, bool interned)
    {
        if (interned)
            byInternedName[address] = f;
        else
            longNames.Add(f);
    }

    public void ClearInternedNames()
    {
        byInternedName.Clear();
        longNames.Clear();
    }

    /// <summary>Finds the field named by a Lua string key without building a managed string.</summary>
    public PbField? FieldByLuaName(byte* p, int len)
    {
        if (byInternedName.TryGetValue((nint)p, out PbField? f))
            return f;
        if (len <= PbState.MaxShortString)
            return null;
        var key = new ReadOnlySpan<byte>(p, len);
        foreach (PbField lf in longNames)
        {
            if (lf.NameLength == len && key.SequenceEqual(new ReadOnlySpan<byte>(lf.NamePtr, len)))
                return lf;
        }
        return null;
    }

    public void AddValue(string name, int number)
    {
        var v = new PbEnumValue(name, number);
        Values.Add(v);
        valueByName.TryAdd(name, number);
        nameByValue.TryAdd(number, v);
    }

    public bool TryGetValue(string name, out int number) => valueByName.TryGetValue(name, out number);

    public PbEnumValue? ValueByNumber(int number) => nameByValue.GetValueOrDefault(number);
}

/// <summary>One enum constant, its name kept in pinned memory for pushing.</summary>
internal sealed unsafe class PbEnumValue
{
    private readonly byte[] name;

    public PbEnumValue(string text, int number)
    {
        Name = text;
        Number = number;
        name = GC.AllocateArray<byte>(Math.Max(1, Encoding.UTF8.GetByteCount(text)), pinned: true);
        NameLength = Encoding.UTF8.GetBytes(text, name);
    }

    public string Name { get; }
    public int Number { get; }
    public byte* NamePtr => (byte*)Unsafe.AsPointer(ref name[0]);
    public int NameLength { get; }
}
