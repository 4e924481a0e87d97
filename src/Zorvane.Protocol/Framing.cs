using System.Buffers;
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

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

    public static void WriteHeader(Span<byte> destination, int bodyLength) =>
        BinaryPrimitives.WriteUInt32BigEndian(destination, (uint)bodyLength);

    public static uint ReadHeader(ReadOnlySpan<byte> source) => BinaryPrimitives.ReadUInt32BigEndian(source);

    /// <summary>
    /// Finds the whole frames at the start of <paramref name="data"/>, in order, and stores where each
    /// body lies in <paramref name="bodies"/> (which needs room for <c>data.Length / 4</c> frames).
    /// A frame is cut only while more than a header's worth of bytes is left, so a zero-length frame
    /// at the very end waits for the next byte. Stops at a header announcing more than
    /// <paramref name="maxBody"/> bytes and gives that length in <paramref name="refused"/> (else -1).
    /// </summary>
    /// <param name="consumed">Bytes taken by the frames found; what follows is at most one partial frame.</param>
    /// <returns>The number of frames found.</returns>
    public static int Scan(ReadOnlySpan<byte> data, uint maxBody, Span<FrameRange> bodies, out int consumed, out long refused)
    {
        if (bodies.Length < data.Length / HeaderLength)
            throw new ArgumentException("room for data.Length / 4 frames is needed", nameof(bodies));
        // Small frames come by the thousand per read: the loop reads through references, with the
        // bounds it relies on checked once above and by the loop condition.
        ref byte start = ref MemoryMarshal.GetReference(data);
        ref FrameRange found = ref MemoryMarshal.GetReference(bodies);
        int offset = 0, count = 0, length = data.Length;
        refused = -1;
        while (length - offset > HeaderLength)
        {
            uint n = BinaryPrimitives.ReverseEndianness(Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref start, offset)));
            if (n > maxBody)
            {
                refused = n;
                break;
            }
            if ((uint)(length - offset - HeaderLength) < n)
                break;
            Unsafe.Add(ref found, count++) = new FrameRange(offset + HeaderLength, (int)n);
            offset += HeaderLength + (int)n;
        }
        consumed = offset;
        return count;
    }
}

/// <summary>Where one frame's body lies in the scanned bytes.</summary>
public readonly record struct FrameRange(int Offset, int Length);
