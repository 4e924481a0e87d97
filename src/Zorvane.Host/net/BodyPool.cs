namespace Zorvane.Host.Net;

/// <summary>
/// Recycled arrays for received frame bodies of 1 KiB to 1 MiB, in power-of-two sizes. Bodies
/// live only from the read that cut them until their dispatch, both on the main thread, so the
/// pool takes no lock; smaller bodies are cheaper to allocate than to pool.
/// </summary>
internal static class BodyPool
{
    public const int MinPooled = 1 << MinShift;
    public const int MaxPooled = 1 << MaxShift;
    private const int MinShift = 10;
    private const int MaxShift = 20;
    private const long RetainedBytesPerSize = 8L << 20;

    private static readonly Stack<byte[]>[] free = Enumerable.Range(0, MaxShift - MinShift + 1).Select(_ => new Stack<byte[]>()).ToArray();

    public static bool Pools(int length) => length is >= MinPooled and <= MaxPooled;

    /// <summary>An array of at least <paramref name="length"/> bytes (for a length <see cref="Pools"/> accepts).</summary>
    public static byte[] Rent(int length)
    {
        int shift = Math.Max(MinShift, 32 - System.Numerics.BitOperations.LeadingZeroCount((uint)length - 1));
        var stack = free[shift - MinShift];
        return stack.Count > 0 ? stack.Pop() : GC.AllocateUninitializedArray<byte>(1 << shift);
    }

    public static void Return(byte[] array)
    {
        int shift = System.Numerics.BitOperations.Log2((uint)array.Length);
        if (array.Length != 1 << shift || shift < MinShift || shift > MaxShift)
            return;
        var stack = free[shift - MinShift];
        if ((long)(stack.Count + 1) << shift <= RetainedBytesPerSize)
            stack.Push(array);
    }
}
