using Zorvane.Protocol;

namespace Zorvane.Host.Net;

/// <summary>
/// The frames one read cut: their bytes, copied once into one recycled array, and where each body
/// lies in it. The whole batch is one entry of the event queue, which hands its frames out one by
/// one and recycles the batch after the last. Reads and the drain both run on the main thread, so
/// the pool takes no lock. Arrays are powers of two from 4 KiB to 16 MiB; a bigger one is not kept.
/// </summary>
internal sealed class FrameBatch
{
    private const int MinShift = 12;
    private const int MaxShift = 24;
    private const long RetainedBytesPerSize = 8L << 20;

    private static readonly Stack<byte[]>[] freeBytes = Enumerable.Range(0, MaxShift - MinShift + 1).Select(_ => new Stack<byte[]>()).ToArray();
    private static readonly Stack<FrameBatch> freeBatches = new();

    private FrameRange[] ranges = new FrameRange[16];

    private FrameBatch()
    {
    }

    public byte[] Bytes { get; private set; } = [];

    /// <summary>Frames in the batch.</summary>
    public int Count { get; private set; }

    /// <summary>Frames already handed out.</summary>
    public int Next { get; set; }

    /// <summary>Room for where the bodies lie; <see cref="Seal"/> sets how many were found.</summary>
    public Span<FrameRange> Ranges => ranges;

    public FrameRange this[int index] => ranges[index];

    /// <summary>A batch with room for <paramref name="bytes"/> bytes and <paramref name="frames"/> frames.</summary>
    public static FrameBatch Rent(int bytes, int frames)
    {
        var batch = freeBatches.Count > 0 ? freeBatches.Pop() : new FrameBatch();
        batch.Bytes = RentBytes(bytes);
        if (batch.ranges.Length < frames)
            batch.ranges = new FrameRange[Math.Max(frames, batch.ranges.Length * 2)];
        batch.Count = 0;
        batch.Next = 0;
        return batch;
    }

    public void Seal(int count) => Count = count;

    /// <summary>Gives the array and the batch back for the next read.</summary>
    public void Release()
    {
        ReturnBytes(Bytes);
        Bytes = [];
        Count = Next = 0;
        if (freeBatches.Count < 1024)
            freeBatches.Push(this);
    }

    private static byte[] RentBytes(int length)
    {
        int shift = Math.Max(MinShift, 32 - System.Numerics.BitOperations.LeadingZeroCount((uint)Math.Max(length, 1) - 1));
        if (shift > MaxShift)
            return GC.AllocateUninitializedArray<byte>(length);
        var stack = freeBytes[shift - MinShift];
        return stack.Count > 0 ? stack.Pop() : GC.AllocateUninitializedArray<byte>(1 << shift);
    }

    private static void ReturnBytes(byte[] array)
    {
        int shift = System.Numerics.BitOperations.Log2((uint)array.Length);
        if (array.Length != 1 << shift || shift < MinShift || shift > MaxShift)
            return;
        var stack = freeBytes[shift - MinShift];
        if ((long)(stack.Count + 1) << shift <= RetainedBytesPerSize)
            stack.Push(array);
    }
}
