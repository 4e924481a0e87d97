using System.Buffers;
using System.Buffers.Binary;

namespace Zorvane.Protocol;

/// <summary>
/// The TCP framing: every message is a 4-byte big-endian body length followed by the body. No type,
/// checksum or sequence at this level.
/// </summary>
public static class Framing
{
    public const int HeaderLength = 4;

    public enum Cut
    {
        /// <summary>Not a whole frame yet; read more.</summary>
        NeedMore,

        /// <summary>One frame was cut out.</summary>
        Frame,

        /// <summary>The header announces more than the reader accepts.</summary>
        TooLarge,
    }

    /// <summary>The frame of one body: header and body in one array, ready for a single write.</summary>
    public static byte[] Frame(ReadOnlySpan<byte> body)
    {
        var frame = new byte[HeaderLength + body.Length];
        BinaryPrimitives.WriteUInt32BigEndian(frame, (uint)body.Length);
        body.CopyTo(frame.AsSpan(HeaderLength));
        return frame;
    }

    /// <summary>
    /// Cuts the next frame off the front of <paramref name="buffer"/>. On <see cref="Cut.Frame"/>,
    /// <paramref name="body"/> is the body and <paramref name="buffer"/> what follows it; otherwise
    /// both are left as they were. A length above <paramref name="maxBody"/> is refused before any of
    /// the body is waited for.
    /// </summary>
    public static Cut TryCut(ref ReadOnlySequence<byte> buffer, int maxBody, out ReadOnlySequence<byte> body)
    {
        body = default;
        if (buffer.Length < HeaderLength)
            return Cut.NeedMore;
        Span<byte> head = stackalloc byte[HeaderLength];
        buffer.Slice(0, HeaderLength).CopyTo(head);
        uint length = BinaryPrimitives.ReadUInt32BigEndian(head);
        if (length > (uint)maxBody)
            return Cut.TooLarge;
        if (buffer.Length < HeaderLength + length)
            return Cut.NeedMore;
        body = buffer.Slice(HeaderLength, length);
        buffer = buffer.Slice(HeaderLength + length);
        return Cut.Frame;
    }
}
