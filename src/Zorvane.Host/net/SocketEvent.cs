namespace Zorvane.Host.Net;

/// <summary>
/// One network event: its code and its bytes (<see cref="Length"/> bytes of <see cref="Data"/> from
/// <see cref="Offset"/>). In the queue, received frames travel as one entry per read that holds
/// their <see cref="Batch"/>; the drain takes them out one by one. An event taken out carries the
/// batch only when it is the batch's last, which is then released after its dispatch (the script's
/// buffer keeps a copy of its own).
/// </summary>
internal readonly record struct SocketEvent(int Code, byte[]? Data, int Offset, int Length, FrameBatch? Batch, bool Datagram = false)
{
    public static SocketEvent Of(int code, byte[]? data) => new(code, data, 0, data?.Length ?? 0, null);

    /// <summary>A received UDP datagram; counted against the queue's datagram bound while it waits.</summary>
    public static SocketEvent OfDatagram(byte[] data) => new(Protocal.UdpMessage, data, 0, data.Length, null, Datagram: true);

    public static SocketEvent Frames(FrameBatch batch) => new(Protocal.Message, null, 0, 0, batch);

    /// <summary>How many events this queue entry stands for.</summary>
    public int Events => Batch is null ? 1 : Batch.Count - Batch.Next;
}
