using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Zorvane.Host.Net;

/// <summary>
/// The framing of the game's TCP stream: every message is a 4-byte big-endian body length followed
/// by the body. Knows nothing of sessions, queues or buffers, so either side of the stream can use it.
/// </summary>
internal static class FrameCodec
{
    public const int HeaderLength = 4;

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
internal readonly record struct FrameRange(int Offset, int Length);
