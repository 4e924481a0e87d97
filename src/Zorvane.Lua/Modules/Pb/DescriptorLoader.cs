/*
 * Turns the bytes of a serialized FileDescriptorSet into a PbSchema: types, extensions and file
 * names in plain lists. Parse walks the outer set and gives each file's range to ParseFile, which
 * goes down through ParseMessage, ParseField and ParseEnum. Each of these first reads its whole
 * range, since wire fields may come in any order, and only then builds its type or field. Type
 * references stay as dotted text and are not looked up here. Bad input leaves by exception, so the
 * caller then gets no schema at all.
 */
namespace Zorvane.Lua.Modules.Pb;

/// <summary>An extension field waiting for its extendee to be known.</summary>
internal sealed record PbExtension(string Extendee, PbField Field);

/// <summary>What one descriptor set holds, parsed completely before any of it is used.</summary>
internal sealed class PbSchema
{
    public List<PbType> Types { get; } = [];
    public List<PbExtension> Extensions { get; } = [];
    public List<string> FileNames { get; } = [];
}

/// <summary>
/// Reads a binary FileDescriptorSet (what protoc -o writes) into message and enum types.
/// Only the parts that encoding and decoding need are read; everything else is skipped.
/// </summary>
internal static unsafe class DescriptorLoader
{
    /// <summary>
    /// Per-file facts that name building and ParseField rely on; they must be complete before the
    /// first message of the file is parsed.
    /// </summary>
    private sealed class FileContext
    {
        public string Package = "";
        public bool Proto3;
        public bool Editions;
    }

    public static PbSchema Parse(byte* data, int len)
    {
        var schema = new PbSchema();
        var r = new WireReader(data, 0, len);
        while (!r.AtEnd)
        {
            ulong tag = r.ReadVarint();
            // Tags are compared whole, field number and wire type together: field 1 with wire type
            // 2 is 1 << 3 | 2 = 10. A known number with another wire type therefore lands in Skip,
            // here and in the switches below.
            if (tag == (1 << 3 | 2))
                ParseFile(r.ReadSub(), schema);
            else
                r.Skip((int)(tag & 7), (int)(tag >> 3), 0);
        }
        return schema;
    }

    private static void ParseFile(WireReader r, PbSchema schema)
    {
        // The syntax may come after the types, so collect the raw ranges first.
        var ctx = new FileContext();
        var messages = new List<WireReader>();
        var enums = new List<WireReader>();
        var extensions = new List<WireReader>();
        string name = "";
        while (!r.AtEnd)
        {
            ulong tag = r.ReadVarint();
            switch (tag)
            {
                case 1 << 3 | 2: name = r.ReadString(); break;
                case 2 << 3 | 2: ctx.Package = r.ReadString(); break;
                case 4 << 3 | 2: messages.Add(r.ReadSub()); break;
                case 5 << 3 | 2: enums.Add(r.ReadSub()); break;
                case 7 << 3 | 2: extensions.Add(r.ReadSub()); break;
                case 12 << 3 | 2:
                    string syntax = r.ReadString();
                    ctx.Proto3 = syntax == "proto3";
                    ctx.Editions = syntax == "editions";
                    break;
                default: r.Skip((int)(tag & 7), (int)(tag >> 3), 0); break;
            }
        }
        schema.FileNames.Add(name);
        // Full names start with a dot: package "a.b" gives ".a.b", so message M becomes ".a.b.M";
        // without a package it is just ".M".
        string prefix = ctx.Package.Length == 0 ? "" : "." + ctx.Package;
        foreach (WireReader m in messages)
            ParseMessage(m, prefix, ctx, schema, 0);
        foreach (WireReader e in enums)
            ParseEnum(e, prefix, ctx, schema);
        // ParseField needs an owner, but file-level extensions have no enclosing message. This
        // placeholder fills the role; it is not added to the schema, and having no oneofs it makes
        // ParseField ignore a oneof index.
        var scope = new PbType(prefix + ".<extensions>", PbTypeKind.Message, ctx.Proto3);
        foreach (WireReader x in extensions)
            AddExtension(x, scope, ctx, schema);
    }

    private static void ParseMessage(WireReader r, string prefix, FileContext ctx, PbSchema schema, int depth)
    {
        // Nested declarations recurse, so the limit keeps hostile or broken input from exhausting
        // the thread's stack.
        if (depth > PbState.MaxDepth)
            throw new PbException("message nesting too deep");
        string name = "";
        bool mapEntry = false;
        var fields = new List<WireReader>();
        var nested = new List<WireReader>();
        var enums = new List<WireReader>();
        var extensions = new List<WireReader>();
        var oneofs = new List<string>();
        while (!r.AtEnd)
        {
            ulong tag = r.ReadVarint();
            switch (tag)
            {
                case 1 << 3 | 2: name = r.ReadString(); break;
                case 2 << 3 | 2: fields.Add(r.ReadSub()); break;
                case 3 << 3 | 2: nested.Add(r.ReadSub()); break;
                case 4 << 3 | 2: enums.Add(r.ReadSub()); break;
                case 6 << 3 | 2: extensions.Add(r.ReadSub()); break;
                // Option 7 is map_entry, set on the entry type behind a map field. The decoder
                // tests the resulting Map kind to build key/value pairs instead of a list.
                case 7 << 3 | 2: mapEntry = ReadBoolOption(r.ReadSub(), 7); break;
                case 8 << 3 | 2: oneofs.Add(ReadName(r.ReadSub())); break;
                default: r.Skip((int)(tag & 7), (int)(tag >> 3), 0); break;
            }
        }
        string full = prefix + "." + name;
        var type = new PbType(full, mapEntry ? PbTypeKind.Map : PbTypeKind.Message, ctx.Proto3);
        // The oneof names must be in place before the fields, because ParseField checks its index
        // against this list and copies the name from it.
        type.Oneofs.AddRange(oneofs);
        foreach (WireReader f in fields)
        {
            PbField field = ParseField(f, type, ctx, out _);
            // When two fields share a number the later one wins; the earlier is removed first.
            if (type.FieldByNumber(field.Number) is { } old)
                type.RemoveField(old);
            type.AddField(field);
        }
        // Added before its nested types, so an outer type precedes its inner ones in the list.
        schema.Types.Add(type);
        foreach (WireReader m in nested)
            ParseMessage(m, full, ctx, schema, depth + 1);
        foreach (WireReader e in enums)
            ParseEnum(e, full, ctx, schema);
        foreach (WireReader x in extensions)
            AddExtension(x, type, ctx, schema);
    }

    private static void AddExtension(WireReader r, PbType scope, FileContext ctx, PbSchema schema)
    {
        // The field's owner is the scope that declares the extension, not the message it extends;
        // that one is kept as a name. A field without an extendee is dropped.
        PbField field = ParseField(r, scope, ctx, out string? extendee);
        if (!string.IsNullOrEmpty(extendee))
            schema.Extensions.Add(new PbExtension(extendee, field));
    }

    private static PbField ParseField(WireReader r, PbType owner, FileContext ctx, out string? extendee)
    {
        string name = "";
        string? typeName = null, defaultText = null;
        extendee = null;
        // Label 1 is optional, the value for a field that states none. The oneof index starts at
        // -1 because 0 is a valid index.
        int number = 0, label = 1, oneof = -1;
        PbFieldKind kind = PbFieldKind.None;
        bool? packed = null;
        bool proto3Optional = false;
        while (!r.AtEnd)
        {
            ulong tag = r.ReadVarint();
            switch (tag)
            {
                case 1 << 3 | 2: name = r.ReadString(); break;
                case 2 << 3 | 2: extendee = r.ReadString(); break;
                case 3 << 3 | 0: number = (int)r.ReadVarint(); break;
                case 4 << 3 | 0: label = (int)r.ReadVarint(); break;
                case 5 << 3 | 0: kind = (PbFieldKind)(int)r.ReadVarint(); break;
                case 6 << 3 | 2: typeName = r.ReadString(); break;
                case 7 << 3 | 2: defaultText = r.ReadString(); break;
                case 8 << 3 | 2: packed = ReadPackedOption(r.ReadSub()); break;
                case 9 << 3 | 0: oneof = (int)r.ReadVarint(); break;
                case 17 << 3 | 0: proto3Optional = r.ReadVarint() != 0; break;
                default: r.Skip((int)(tag & 7), (int)(tag >> 3), 0); break;
            }
        }
        // 536870911 is 2^29 - 1, the largest field number the wire format allows.
        if (number <= 0 || number > 536870911)
            throw new PbException($"invalid field number {number} of field '{name}'");
        // The unsigned comparison rejects negative values too: -1 turns into 4294967295.
        if ((uint)kind > (uint)PbFieldKind.SInt64)
            throw new PbException($"invalid type {(int)kind} of field '{name}'");
        if (typeName is not null && typeName.Length > 0 && typeName[0] != '.')
            typeName = "." + typeName;
        // With no type given, the presence of a type name decides between a message and an int32.
        if (kind == PbFieldKind.None)
            kind = typeName is null ? PbFieldKind.Int32 : PbFieldKind.Message;
        var field = new PbField(owner, name, number, kind, kind is PbFieldKind.Message or PbFieldKind.Enum or PbFieldKind.Group ? typeName : null)
        {
            Repeated = label == 3,
            Required = label == 2,
            DefaultText = defaultText,
        };
        // An explicit packed option wins; without one, proto3 and editions files pack and proto2
        // files do not. A repeated string is not packed whatever the option says.
        field.Packed = field.Repeated && PbKinds.Packable(kind) && (packed ?? (ctx.Proto3 || ctx.Editions));
        // For a proto3 optional field protoc makes a synthetic oneof around it, which must not
        // show up as a real one. An index beyond the declared oneofs is ignored.
        if (oneof >= 0 && !proto3Optional && oneof < owner.Oneofs.Count)
        {
            field.OneofIndex = oneof;
            field.OneofName = owner.Oneofs[oneof];
        }
        // True for a plain proto3 "int32 x = 1", where zero and absent look alike; "optional int32
        // x = 1" and oneof members track presence and get false.
        field.ImplicitPresence = ctx.Proto3 && !field.Repeated && oneof < 0 && !proto3Optional
            && kind is not (PbFieldKind.Message or PbFieldKind.Group);
        return field;
    }

    private static void ParseEnum(WireReader r, string prefix, FileContext ctx, PbSchema schema)
    {
        string name = "";
        var values = new List<(string, int)>();
        while (!r.AtEnd)
        {
            ulong tag = r.ReadVarint();
            switch (tag)
            {
                case 1 << 3 | 2: name = r.ReadString(); break;
                case 2 << 3 | 2: values.Add(ParseEnumValue(r.ReadSub())); break;
                default: r.Skip((int)(tag & 7), (int)(tag >> 3), 0); break;
            }
        }
        var type = new PbType(prefix + "." + name, PbTypeKind.Enum, ctx.Proto3);
        foreach ((string n, int v) in values)
            type.AddValue(n, v);
        schema.Types.Add(type);
    }

    private static (string, int) ParseEnumValue(WireReader r)
    {
        string name = "";
        int number = 0;
        while (!r.AtEnd)
        {
            ulong tag = r.ReadVarint();
            switch (tag)
            {
                case 1 << 3 | 2: name = r.ReadString(); break;
                // Negative numbers arrive sign-extended to 64 bits; the cast keeps the low 32, so
                // -1 comes back as -1. An absent number stays 0.
                case 2 << 3 | 0: number = (int)r.ReadVarint(); break;
                default: r.Skip((int)(tag & 7), (int)(tag >> 3), 0); break;
            }
        }
        return (name, number);
    }

    private static string ReadName(WireReader r)
    {
        string name = "";
        while (!r.AtEnd)
        {
            ulong tag = r.ReadVarint();
            if (tag == (1 << 3 | 2))
                name = r.ReadString();
            else
                r.Skip((int)(tag & 7), (int)(tag >> 3), 0);
        }
        return name;
    }

    private static bool ReadBoolOption(WireReader r, int number)
    {
        bool value = false;
        while (!r.AtEnd)
        {
            ulong tag = r.ReadVarint();
            // The tag for wire type 0, so option 7 is matched as 56. If the option is repeated the
            // last one counts, and an absent one reads as false.
            if (tag == (ulong)(number << 3))
                value = r.ReadVarint() != 0;
            else
                r.Skip((int)(tag & 7), (int)(tag >> 3), 0);
        }
        return value;
    }

    private static bool? ReadPackedOption(WireReader r)
    {
        // Null means the option was not given, which ParseField must tell from an explicit false
        // to apply the default of the syntax.
        bool? value = null;
        while (!r.AtEnd)
        {
            ulong tag = r.ReadVarint();
            if (tag == 2 << 3)
                value = r.ReadVarint() != 0;
            else
                r.Skip((int)(tag & 7), (int)(tag >> 3), 0);
        }
        return value;
    }
}
