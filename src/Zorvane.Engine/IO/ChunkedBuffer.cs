namespace Zorvane.Engine.IO;

/// <summary>
/// A write-only stream that keeps what is written in blocks of 1 MiB, for bodies of unknown length:
/// growing one array by doubling would hold the old and the new array at once (three times the data)
/// each time it grows. <see cref="ToArray"/> makes the one array of the exact length.
/// </summary>
internal sealed class ChunkedBuffer : Stream
{
    private const int BlockSize = 1 << 20;
    private readonly List<byte[]> blocks = [];
    private int lastUsed = BlockSize;
    private long length;

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => length;
    public override long Position { get => length; set => throw new NotSupportedException(); }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        while (!buffer.IsEmpty)
        {
            if (lastUsed == BlockSize)
            {
                blocks.Add(GC.AllocateUninitializedArray<byte>(BlockSize));
                lastUsed = 0;
            }
            int n = Math.Min(buffer.Length, BlockSize - lastUsed);
            buffer[..n].CopyTo(blocks[^1].AsSpan(lastUsed));
            lastUsed += n;
            length += n;
            buffer = buffer[n..];
        }
    }

    public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        Write(buffer.Span);
        return ValueTask.CompletedTask;
    }

    public byte[] ToArray()
    {
        var result = GC.AllocateUninitializedArray<byte>(checked((int)length));
        long at = 0;
        foreach (var block in blocks)
        {
            int n = (int)Math.Min(BlockSize, length - at);
            block.AsSpan(0, n).CopyTo(result.AsSpan((int)at));
            at += n;
        }
        return result;
    }

    public override void Flush()
    {
    }

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
}
