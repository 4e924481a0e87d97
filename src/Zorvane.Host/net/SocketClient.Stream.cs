using System.Buffers.Binary;
using System.Net.Sockets;

namespace Zorvane.Host.Net;

public sealed partial class SocketClient
{
    /// <summary>Sends the buffer as one frame; the session closes the buffer once the write is done.</summary>
    /// <returns><see cref="SequenceID"/> with this send counted.</returns>
    public uint SendMessage(ByteBuffer buffer)
    {
        _ = AsyncWriteMessage(buffer);
        return SequenceID;
    }

    /// <summary>Writes the buffer's bytes with no header; the buffer stays open and the count is not changed.</summary>
    public void RawSendMessage(ByteBuffer buffer) => _ = AsyncRawWrite(buffer);

    /// <summary>Asks the read loop to end; it then reports the close as event 102.</summary>
    public void Close() => cancellationTokenSource?.Cancel();

    private async Task AsyncWriteMessage(ByteBuffer buffer)
    {
        byte[] body = buffer.ToBytes();
        var frame = new byte[headLen + body.Length];
        BinaryPrimitives.WriteUInt32BigEndian(frame, (uint)body.Length);
        body.CopyTo(frame, headLen);
        SequenceID++;

        var current = client;
        if (current is not { Connected: true } || outStream is null)
        {
            NetworkManager.AddEvent(Protocal.MessageFailed, body);
            return;
        }
        try
        {
            await Write(outStream, frame);
        }
        catch (Exception e)
        {
            if (ReferenceEquals(client, current))
                OnDisconnected(DisType.Exception, "tcp send failed!.." + e.Message);
        }
        buffer.Close();
    }

    private async Task AsyncRawWrite(ByteBuffer buffer)
    {
        byte[] bytes = buffer.ToBytes();
        var current = client;
        if (current is null)
            return;
        if (!current.Connected || outStream is null)
        {
            current.Close();
            NetworkManager.AddEvent(Protocal.MessageFailed, bytes);
            return;
        }
        try
        {
            await Write(outStream, bytes);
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
        var buffer = byteBuffer;
        NetworkStream stream;
        try
        {
            stream = owner.GetStream();
        }
        catch (Exception e)
        {
            OnDisconnected(DisType.Exception, e.Message);
            return;
        }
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
    /// Appends <paramref name="length"/> received bytes and raises one message event per complete frame.
    /// A frame is cut only while more than a header's worth is buffered, so a zero-length frame
    /// waits for one byte behind it. What remains is moved to the front of the accumulator.
    /// </summary>
    internal void OnReceive(byte[] bytes, int length)
    {
        var ms = memStream ?? throw new InvalidOperationException("the session is not registered");
        var r = reader!;
        ms.Seek(0, SeekOrigin.End);
        ms.Write(bytes, 0, length);
        ms.Seek(0, SeekOrigin.Begin);
        while (RemainingBytes() > headLen)
        {
            uint n = r.ReadUInt32();
            if (n > (uint)MaxFrameSize)
            {
                ms.SetLength(0);
                string text = $"frame of {n} bytes exceeds the maximum frame size of {MaxFrameSize} bytes";
                NetLog.Error(text);
                throw new InvalidDataException(text);
            }
            if (RemainingBytes() < n)
            {
                ms.Position -= headLen;
                break;
            }
            OnReceivedMessage(r.ReadExactly((int)n));
        }

        int left = (int)RemainingBytes();
        var raw = ms.GetBuffer();
        Buffer.BlockCopy(raw, (int)ms.Position, raw, 0, left);
        ms.SetLength(left);
    }

    private long RemainingBytes() => memStream!.Length - memStream.Position;

    private static void OnReceivedMessage(byte[] body) => NetworkManager.AddEvent(Protocal.Message, body);
}
