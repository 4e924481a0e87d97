using System.Buffers.Binary;
using System.Net.Sockets;

namespace Zorvane.Host.Net;

public sealed partial class SocketClient
{
    /// <summary>Sends the buffer as one frame; the session closes the buffer once the write is done.</summary>
    /// <returns><see cref="SequenceID"/> with this send counted.</returns>
    public uint SendMessage(ByteBuffer buffer)
    {
        // Taken here so that a closed buffer fails the caller instead of a send nobody watches.
        byte[] body = buffer.ToBytes();
        using (EngineContextScope.Enter())
            _ = AsyncWriteMessage(buffer, body);
        return SequenceID;
    }

    /// <summary>Writes the buffer's bytes with no header; the buffer stays open and the count is not changed.</summary>
    public void RawSendMessage(ByteBuffer buffer)
    {
        byte[] bytes = buffer.ToBytes();
        using (EngineContextScope.Enter())
            _ = AsyncRawWrite(bytes);
    }

    /// <summary>Asks the read loop to end; it then reports the close as event 102.</summary>
    public void Close() => cancellationTokenSource?.Cancel();

    private async Task AsyncWriteMessage(ByteBuffer buffer, byte[] body)
    {
        var frame = new byte[headLen + body.Length];
        BinaryPrimitives.WriteUInt32BigEndian(frame, (uint)body.Length);
        body.CopyTo(frame, headLen);
        SequenceID++;

        var current = client;
        if (!connected)
        {
            NetworkManager.AddEvent(Protocal.MessageFailed, body);
            return;
        }
        try
        {
            await Write(outStream!, frame);
        }
        catch (Exception e)
        {
            if (ReferenceEquals(client, current))
                OnDisconnected(DisType.Exception, "tcp send failed!.." + e.Message);
        }
        buffer.Close();
    }

    private async Task AsyncRawWrite(byte[] bytes)
    {
        var current = client;
        if (current is null)
            return;
        if (!connected)
        {
            current.Close();
            NetworkManager.AddEvent(Protocal.MessageFailed, bytes);
            return;
        }
        try
        {
            await Write(outStream!, bytes);
        }
        catch (Exception e)
        {
            if (ReferenceEquals(client, current))
                OnDisconnected(DisType.Exception, "tcp send failed!.." + e.Message);
        }
    }

    private Task Write(NetworkStream stream, byte[] data)
    {
        var previous = writeTail;
        var write = previous.IsCompleted ? stream.WriteAsync(data).AsTask() : WriteAfter(previous, stream, data);
        writeTail = write;
        return write;
    }

    private static async Task WriteAfter(Task previous, NetworkStream stream, byte[] data)
    {
        try
        {
            await previous.ConfigureAwait(false);
        }
        catch
        {
            // the earlier write reports its own failure
        }
        await stream.WriteAsync(data).ConfigureAwait(false);
    }

    /// <summary>The read loop of one connection; it never touches the session once a newer connection exists.</summary>
    private async Task AsyncRead()
    {
        cancellationTokenSource?.Dispose();
        var cts = cancellationTokenSource = new CancellationTokenSource();
        var owner = client!;
        var stream = outStream!;
        // A buffer per connection: a read of a replaced connection can never land in the new one's.
        var buffer = byteBuffer = new byte[MAX_READ];
        var cancelled = AsTask(cts.Token);

        while (ReferenceEquals(client, owner) && !cts.IsCancellationRequested)
        {
            try
            {
                var read = stream.ReadAsync(buffer, 0, MAX_READ);
                var first = await Task.WhenAny(read, cancelled);
                if (!ReferenceEquals(client, owner))
                {
                    Observe(read);
                    break;
                }
                if (first == cancelled)
                {
                    Observe(read);
                    OnDisconnected(DisType.Exception, "user disconnected!");
                    break;
                }
                int n = await read;
                if (n > 0)
                {
                    ReceivedBytes += n;
                    OnReceive(buffer, n);
                    Array.Clear(buffer, 0, n);
                    continue;
                }
                OnDisconnected(DisType.Disconnect, "BytesRead < 1");
                break;
            }
            catch (Exception e)
            {
                if (ReferenceEquals(client, owner))
                    OnDisconnected(DisType.Exception, e.Message);
                break;
            }
        }
        if (!ReferenceEquals(client, owner))
            owner.Close();
    }

    /// <summary>
    /// Takes <paramref name="length"/> received bytes and raises one message event per complete frame.
    /// A frame is cut only while more than a header's worth is unread, so a zero-length frame waits
    /// for one byte behind it; what remains (at most one partial frame) is kept in the accumulator.
    /// </summary>
    /// <remarks>
    /// The result is that of appending everything to the accumulator and cutting from its start,
    /// but whole frames are cut straight out of the read buffer: only a frame that spans reads
    /// is assembled in the accumulator, so most bytes are copied once, into their body.
    /// </remarks>
    internal void OnReceive(byte[] bytes, int length)
    {
        var ms = memStream ?? throw new InvalidOperationException("the session is not registered");
        try
        {
            int offset = 0;
            if (ms.Length > 0 && !CompletePending(ms, bytes, length, ref offset))
                return;

            while (length - offset > headLen)
            {
                uint n = CheckLength(BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(offset)));
                if ((uint)(length - offset - headLen) < n)
                    break;
                var body = RentBody((int)n);
                Buffer.BlockCopy(bytes, offset + headLen, body, 0, (int)n);
                offset += headLen + (int)n;
                OnReceivedMessage(body, (int)n);
            }
            if (offset < length)
                ms.Write(bytes, offset, length - offset);
        }
        finally
        {
            // Frames cut before a refused header are still delivered.
            if (received.Count > 0)
            {
                NetworkManager.AddEvents(received);
                received.Clear();
            }
        }
    }

    /// <summary>
    /// Finishes the frame begun in an earlier read with the new bytes. False when it is still
    /// incomplete (all new bytes then joined the accumulator); true when it was delivered and the
    /// accumulator emptied, <paramref name="offset"/> pointing behind the bytes it used.
    /// </summary>
    private bool CompletePending(MemoryStream ms, byte[] bytes, int length, ref int offset)
    {
        if (ms.Length < headLen)
        {
            offset = Math.Min(headLen - (int)ms.Length, length);
            ms.Write(bytes, 0, offset);
            if (ms.Length < headLen)
                return false;
        }
        ms.Position = 0;
        uint n = CheckLength(reader!.ReadUInt32());
        int buffered = (int)ms.Length - headLen;
        int available = length - offset;
        long need = n - buffered;
        if (headLen + buffered + available <= headLen || available < need)
        {
            ms.Seek(0, SeekOrigin.End);
            ms.Write(bytes, offset, available);
            return false;
        }
        var body = RentBody((int)n);
        Buffer.BlockCopy(ms.GetBuffer(), headLen, body, 0, buffered);
        Buffer.BlockCopy(bytes, offset, body, buffered, (int)need);
        offset += (int)need;
        ms.SetLength(0);
        OnReceivedMessage(body, (int)n);
        return true;
    }

    /// <summary>Refuses a header beyond <see cref="MaxFrameSize"/>; the read loop then ends the connection.</summary>
    private uint CheckLength(uint n)
    {
        if (n <= (uint)MaxFrameSize)
            return n;
        memStream!.SetLength(0);
        string text = $"frame of {n} bytes exceeds the maximum frame size of {MaxFrameSize} bytes";
        NetLog.Error(text);
        throw new InvalidDataException(text);
    }

    private static byte[] RentBody(int n) => BodyPool.Pools(n) ? BodyPool.Rent(n) : GC.AllocateUninitializedArray<byte>(n);

    /// <summary>Collects one message event; the read's events join the queue together when it has been cut.</summary>
    private void OnReceivedMessage(byte[] body, int length) =>
        received.Add(new SocketEvent(Protocal.Message, body, length, Pooled: BodyPool.Pools(length)));
}
