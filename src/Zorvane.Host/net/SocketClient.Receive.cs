using Zorvane.Protocol;

namespace Zorvane.Host.Net;

public sealed partial class SocketClient
{
    /// <summary>
    /// Takes <paramref name="length"/> received bytes and raises one message event per complete frame.
    /// A frame is cut only while more than a header's worth is unread, so a zero-length frame waits
    /// for one byte behind it; what remains (at most one partial frame) is kept in the accumulator.
    /// </summary>
    /// <remarks>
    /// The result is that of appending everything to the accumulator and cutting from its start,
    /// but whole frames are cut straight out of the read: they are copied once, together, into one
    /// pooled batch that joins the queue as one entry. Only a frame that spans reads is assembled in
    /// the accumulator. Throws (and the read loop ends the connection as an error) for a header
    /// beyond <see cref="MaxFrameSize"/>, after delivering the frames before it, and when the queue
    /// cannot take this read's frames (see <see cref="NetworkManager.MaxQueuedEvents"/>).
    /// </remarks>
    internal void OnReceive(byte[] bytes, int length)
    {
        var ms = memStream ?? throw new InvalidOperationException("the session is not registered");
        int offset = 0;
        FrameBatch? pending = null;
        if (ms.Length > 0)
        {
            if (!CompletePending(ms, bytes, length, ref offset, out pending))
                return;
        }

        var batch = FrameBatch.Rent(length - offset, (length - offset) / headLen + 1);
        int found = Framing.Scan(bytes.AsSpan(offset, length - offset), (uint)MaxFrameSize, batch.Ranges, out int consumed, out long refused);
        batch.Seal(found);
        if (found > 0)
            Buffer.BlockCopy(bytes, offset, batch.Bytes, 0, consumed);
        else
        {
            batch.Release();
            batch = null;
        }
        offset += consumed;
        Enqueue(pending, batch, consumed - (long)found * headLen);
        if (refused >= 0)
            throw Refuse(refused);
        if (offset < length)
            ms.Write(bytes, offset, length - offset);
    }

    /// <summary>Hands a read's frames to the queue, or refuses the read when the queue cannot take them.</summary>
    private void Enqueue(FrameBatch? pending, FrameBatch? batch, long batchBytes)
    {
        if (pending is null && batch is null)
            return;
        bool taken;
        long bytes = batchBytes + (pending is null ? 0 : pending[0].Length);
        if (pending is not null && batch is not null)
            taken = NetworkManager.TryAddEvents([SocketEvent.Frames(pending), SocketEvent.Frames(batch)], bytes);
        else
            taken = NetworkManager.TryAddEvents([SocketEvent.Frames((pending ?? batch)!)], bytes);
        if (taken)
            return;
        pending?.Release();
        batch?.Release();
        memStream!.SetLength(0);
        string text = $"the peer sends faster than its messages are handled: the event queue holds {NetworkManager.PendingEvents} events " +
            $"and takes at most {NetworkManager.MaxQueuedEvents} events or {NetworkManager.MaxQueuedBytes} bytes";
        NetLog.Error(text);
        throw new InvalidDataException(text);
    }

    /// <summary>
    /// Finishes the frame begun in an earlier read with the new bytes. False when it is still
    /// incomplete (all new bytes then joined the accumulator); true when its event is in
    /// <paramref name="pending"/> and the accumulator emptied, <paramref name="offset"/> pointing
    /// behind the bytes it used.
    /// </summary>
    private bool CompletePending(MemoryStream ms, byte[] bytes, int length, ref int offset, out FrameBatch? pending)
    {
        pending = null;
        if (ms.Length < headLen)
        {
            offset = Math.Min(headLen - (int)ms.Length, length);
            ms.Write(bytes, 0, offset);
            if (ms.Length < headLen)
                return false;
        }
        ms.Position = 0;
        uint n = reader!.ReadUInt32();
        if (n > (uint)MaxFrameSize)
            throw Refuse(n);
        int buffered = (int)ms.Length - headLen;
        int available = length - offset;
        long need = n - buffered;
        if (buffered + available <= 0 || available < need)
        {
            ms.Seek(0, SeekOrigin.End);
            ms.Write(bytes, offset, available);
            return false;
        }
        pending = FrameBatch.Rent((int)n, 1);
        Buffer.BlockCopy(ms.GetBuffer(), headLen, pending.Bytes, 0, buffered);
        Buffer.BlockCopy(bytes, offset, pending.Bytes, buffered, (int)need);
        pending.Ranges[0] = new FrameRange(0, (int)n);
        pending.Seal(1);
        offset += (int)need;
        ms.SetLength(0);
        return true;
    }

    /// <summary>A header beyond <see cref="MaxFrameSize"/>: the accumulator is dropped and the read loop ends the connection.</summary>
    private Exception Refuse(long n)
    {
        memStream!.SetLength(0);
        string text = $"frame of {n} bytes exceeds the maximum frame size of {MaxFrameSize} bytes";
        NetLog.Error(text);
        return new InvalidDataException(text);
    }
}
