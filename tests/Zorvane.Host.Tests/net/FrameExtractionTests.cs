/*
 * Feeds raw bytes into the session's receive step without a socket and checks which frames reach
 * the script side as events. A frame is a four-byte big-endian length followed by that many body
 * bytes. Receiving cuts the frames, but the events show up only after a host frame has run, so the
 * tests feed first and then step. Bytes that complete nothing stay in the session and join the
 * next read.
 */
using Zorvane.Host.Net;

namespace Zorvane.Host.Tests.Net;

/// <summary>Frame cutting, fed straight into the session's receive step.</summary>
public class FrameExtractionTests : NetTestBase
{
    private void Feed(params byte[] bytes) => Session.OnReceive(bytes, bytes.Length);

    /// <summary>
    /// Steps one host frame, then returns the bodies of the events collected so far, so a second
    /// call repeats what the first one returned.
    /// </summary>
    private byte[][] Delivered()
    {
        Host.StepFrame();
        return Events.Select(e => e.Bytes).ToArray();
    }

    public static TheoryData<int> SplitPoints()
    {
        var data = new TheoryData<int>();
        // The stream below has 18 bytes (7 + 4 + 6 + 1). Split 0 makes the first read empty, 1 to
        // 3 cut the first header, and 16 cuts the last body in half.
        for (int i = 0; i <= 16; i++)
            data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(SplitPoints))]
    public void Frames_split_at_any_point_come_out_whole_and_in_order(int split)
    {
        // 7 + 0 + 6 bytes with a zero-length frame in the middle, then a byte that completes nothing.
        byte[] stream = [.. Frame(1, 2, 3), .. Frame(), .. Frame(9, 8), 0];
        Feed(stream[..split]);
        Feed(stream[split..]);
        Assert.Equal([[1, 2, 3], [], [9, 8]], Delivered());
    }

    [Fact]
    public void Two_frames_in_one_read_give_two_events_in_order()
    {
        Feed([.. Frame(1), .. Frame(2, 2)]);
        Assert.Equal([[1], [2, 2]], Delivered());
    }

    [Fact]
    public void One_frame_over_three_reads_gives_one_event_after_the_third()
    {
        byte[] frame = Frame(5, 6, 7, 8, 9);
        Feed(frame[..2]);
        Assert.Empty(Delivered());
        Feed(frame[2..6]);
        Assert.Empty(Delivered());
        Feed(frame[6..]);
        Assert.Equal([[5, 6, 7, 8, 9]], Delivered());
    }

    [Theory]
    [InlineData(0u)]
    [InlineData(3u)]
    public void A_lone_header_raises_nothing_until_a_byte_follows(uint length)
    {
        Feed(Frame(new byte[length])[..4]);
        Assert.Empty(Delivered());
        // With length 3 this is one body byte of three, so nothing may come out yet.
        Feed(length == 0 ? [0x41] : [1]);
        // The zero-length frame needs just one byte behind it; the 3-byte one is still incomplete.
        Assert.Equal(length == 0 ? [[]] : Array.Empty<byte[]>(), Delivered());
    }

    [Fact]
    public void A_partial_frame_stays_buffered_across_many_reads()
    {
        var body = Enumerable.Range(0, 50000).Select(i => (byte)i).ToArray();
        var frame = Frame(body);
        // 50,004 bytes arrive as reads of 20,480, 20,480 and 9,044, so the body has to be gathered
        // over three reads.
        for (int i = 0; i < frame.Length; i += 20480)
            Feed(frame[i..Math.Min(frame.Length, i + 20480)]);
        Feed(Frame(1));
        Assert.Equal([body, [1]], Delivered());
    }

    [Theory]
    [InlineData(0x01000001u)]   // just above 16 MiB
    [InlineData(0x80000000u)]   // 2 GiB: would overflow a signed length
    [InlineData(0xFFFFFFFFu)]
    public void A_header_above_the_maximum_is_refused_with_a_log_line(uint length)
    {
        // Most significant byte first: 0x01000001 becomes 01 00 00 01. The extra 0 gives the
        // header the following byte without which it is not acted on.
        byte[] header = [(byte)(length >> 24), (byte)(length >> 16), (byte)(length >> 8), (byte)length, 0];
        Assert.Throws<InvalidDataException>(() => Feed(header));
        Assert.Contains(Log.Errors, e => e.Contains($"frame of {length} bytes exceeds the maximum frame size"));
        Assert.Empty(Delivered());
    }

    [Fact]
    public void A_frame_of_exactly_the_maximum_is_accepted()
    {
        int saved = SocketClient.MaxFrameSize;
        try
        {
            // The limit is static and shared with other tests, hence the restore in the finally
            // block.
            SocketClient.MaxFrameSize = 8;
            Feed([.. Frame(new byte[8]), 0]);
            Assert.Single(Delivered());
            Assert.Throws<InvalidDataException>(() => Feed([.. Frame(new byte[9])]));
        }
        finally
        {
            SocketClient.MaxFrameSize = saved;
        }
    }

    [Fact]
    public void A_buffer_kept_by_a_script_is_not_changed_when_later_frames_reuse_body_arrays()
    {
        var kept = new List<ByteBuffer>();
        OnSocket = (_, b) => kept.Add(b);
        var first = Enumerable.Repeat((byte)0xAA, 3000).ToArray();
        var second = Enumerable.Repeat((byte)0x55, 3000).ToArray();
        Feed([.. Frame(first), 0]);
        Host.StepFrame();
        // A body of 3000 (0x0BB8) has the header 00 00 0B B8, so the leftover 0 can stand in for
        // its first byte.
        Feed([.. Frame(second)[1..], 0]);   // the byte left over from the first read starts this header
        Host.StepFrame();
        Assert.Equal(2, kept.Count);
        Assert.Equal(first, kept[0].ToBytes());
        Assert.Equal(second, kept[1].ToBytes());
    }
}
