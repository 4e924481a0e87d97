namespace Zorvane.Lua.Modules.Pb;

/// <summary>
/// Reads protobuf wire values from native memory. Every read checks the bounds and reports
/// malformed input as a PbException naming the offset, so bad bytes never read past the end.
/// </summary>
internal unsafe struct WireReader(byte* data, int start, int end)
{
    private readonly byte* data = data;

    public int Pos = start;
    public readonly int End = end;

    public readonly bool AtEnd => Pos >= End;

    public ulong ReadVarint()
    {
        int p = Pos;
        if (p < End)
        {
            byte b = data[p];
            if (b < 0x80)
            {
                Pos = p + 1;
                return b;
            }
        }
        return ReadVarintSlow();
    }

    private ulong ReadVarintSlow()
    {
        ulong result = 0;
        int p = Pos;
        for (int shift = 0; shift < 70; shift += 7)
        {
            if (p >= End)
                break;
            byte b = data[p++];
            result |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                // The tenth byte may carry only the top bit of a 64-bit value.
                if (shift == 63 && b > 1)
                    break;
                Pos = p;
                return result;
            }
        }
        throw new PbException($"invalid varint value at offset {Pos + 1}", Pos + 1);
    }

    public uint ReadFixed32()
    {
        if (End - Pos < 4)
            throw new PbException($"invalid fixed32 value at offset {Pos + 1}", Pos + 1);
        uint v = *(uint*)(data + Pos);
        Pos += 4;
        return BitConverter.IsLittleEndian ? v : System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(v);
    }

    public ulong ReadFixed64()
    {
        if (End - Pos < 8)
            throw new PbException($"invalid fixed64 value at offset {Pos + 1}", Pos + 1);
        ulong v = *(ulong*)(data + Pos);
        Pos += 8;
        return BitConverter.IsLittleEndian ? v : System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(v);
    }

    /// <summary>Reads a length prefix and checks that the bytes it announces are there.</summary>
    public int ReadLength()
    {
        int at = Pos;
        ulong len = ReadVarint();
        if (len > (ulong)(End - Pos))
            throw new PbException($"invalid bytes length: {len} (at offset {at + 1})", at + 1);
        return (int)len;
    }

    /// <summary>A reader over the next length-delimited value; this reader moves past it.</summary>
    public WireReader ReadSub()
    {
        int len = ReadLength();
        var sub = new WireReader(data, Pos, Pos + len);
        Pos += len;
        return sub;
    }

    public byte* ReadBytes(out int len)
    {
        len = ReadLength();
        byte* p = data + Pos;
        Pos += len;
        return p;
    }

    public string ReadString()
    {
        byte* p = ReadBytes(out int len);
        return System.Text.Encoding.UTF8.GetString(p, len);
    }

    /// <summary>How many values of the given wire type the length-delimited run at the cursor holds (0 when malformed).</summary>
    public readonly int PackedCount(WireType wire)
    {
        WireReader peek = this;
        try
        {
            WireReader run = peek.ReadSub();
            int len = run.End - run.Pos;
            switch (wire)
            {
                case WireType.Fixed32: return len / 4;
                case WireType.Fixed64: return len / 8;
            }
            // Every varint ends in exactly one byte below 0x80.
            int n = 0;
            for (int i = run.Pos; i < run.End; i++)
            {
                if (data[i] < 0x80)
                    n++;
            }
            return n;
        }
        catch (PbException)
        {
            return 0;
        }
    }

    /// <summary>Skips one value of an unknown field; groups are skipped to their matching end.</summary>
    public void Skip(int wire, int number, int depth)
    {
        switch (wire)
        {
            case (int)WireType.Varint: ReadVarint(); break;
            case (int)WireType.Fixed64: ReadFixed64(); break;
            case (int)WireType.Fixed32: ReadFixed32(); break;
            case (int)WireType.Bytes:
            {
                int len = ReadLength();
                Pos += len;
                break;
            }
            case (int)WireType.StartGroup: SkipGroup(number, depth + 1); break;
            default: throw new PbException($"invalid wiretype {wire} at offset {Pos}", Pos);
        }
    }

    private void SkipGroup(int number, int depth)
    {
        if (depth > PbState.MaxDepth)
            throw new PbException("message nesting too deep");
        while (true)
        {
            if (AtEnd)
                throw new PbException($"unfinished group {number} at offset {Pos + 1}", Pos + 1);
            ulong tag = ReadVarint();
            int wire = (int)(tag & 7);
            int n = (int)(tag >> 3);
            if (wire == (int)WireType.EndGroup)
            {
                if (n != number)
                    throw new PbException($"mismatched group end {n} at offset {Pos}", Pos);
                return;
            }
            Skip(wire, n, depth);
        }
    }
}
