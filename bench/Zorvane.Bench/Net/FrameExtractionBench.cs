using BenchmarkDotNet.Attributes;
using Zorvane.Host.Net;

namespace Zorvane.Bench.Net;

/// <summary>
/// Frame cutting of the TCP session: 2 MiB of back-to-back frames fed in 20,480-byte reads,
/// against copying the same reads (the floor any receive path pays). One operation is the whole
/// 2 MiB stream: throughput = 2 MiB / mean, frames per second = (2 MiB / FrameSize) / mean.
/// The queue is emptied after every read, as in the game: the read loop resumes once per frame
/// and the manager drains the queue in that same frame.
/// </summary>
[MemoryDiagnoser]
public class FrameExtractionBench
{
    private const int StreamBytes = 2 * 1024 * 1024;
    private byte[][] reads = [];
    private readonly byte[] sink = new byte[SocketClient.MAX_READ];
    private SocketClient session = null!;

    /// <summary>Whole frame size, header included.</summary>
    [Params(64, 4096)]
    public int FrameSize { get; set; }

    private int Frames => StreamBytes / FrameSize;

    [GlobalSetup]
    public void Setup()
    {
        var stream = new byte[StreamBytes];
        for (int f = 0; f < Frames; f++)
        {
            int at = f * FrameSize, body = FrameSize - 4;
            stream[at] = (byte)(body >> 24);
            stream[at + 1] = (byte)(body >> 16);
            stream[at + 2] = (byte)(body >> 8);
            stream[at + 3] = (byte)body;
            for (int i = 4; i < FrameSize; i++)
                stream[at + i] = (byte)(f + i);
        }
        reads = stream.Chunk(SocketClient.MAX_READ).ToArray();
        session = new SocketClient();
        session.OnRegister();
        NetworkManager.ClearEvents();
    }

    [Benchmark(Baseline = true)]
    public void PlainCopy()
    {
        for (int r = 0; r < reads.Length; r++)
            Buffer.BlockCopy(reads[r], 0, sink, 0, reads[r].Length);
    }

    private byte[][] held = [];

    /// <summary>What handing every frame a freshly allocated array would cost on its own (no parsing, no queue).</summary>
    [Benchmark]
    public void FreshArrayPerFrame()
    {
        if (held.Length < Frames) held = new byte[Frames][];
        for (int r = 0; r < reads.Length; r++)
        {
            var src = reads[r];
            int k = 0;
            for (int at = 0; at + FrameSize <= src.Length; at += FrameSize)
            {
                var body = GC.AllocateUninitializedArray<byte>(FrameSize - 4);
                Buffer.BlockCopy(src, at + 4, body, 0, FrameSize - 4);
                held[k++] = body;
            }
            Array.Clear(held, 0, k);
        }
    }

    [Benchmark]
    public void OnReceive()
    {
        for (int r = 0; r < reads.Length; r++)
        {
            session.OnReceive(reads[r], reads[r].Length);
            NetworkManager.ClearEvents();
        }
    }
}
