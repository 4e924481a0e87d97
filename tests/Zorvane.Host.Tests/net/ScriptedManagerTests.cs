using Zorvane.Host.Net;
using Zorvane.Lua;

namespace Zorvane.Host.Tests.Net;

/// <summary>The manager and its session driven from a script, as the game does.</summary>
public sealed class ScriptedManagerTests : NetTestBase
{
    private readonly LuaState lua = new();

    public ScriptedManagerTests()
    {
        foreach (var type in new[] { typeof(NetworkManager), typeof(SocketClient), typeof(UdpSocketClient), typeof(ByteBuffer), typeof(Protocal) })
            lua.Bind(type, type.Name);
        lua.SetGlobal("mgr", Net);
    }

    public override void Dispose()
    {
        lua.Dispose();
        base.Dispose();
    }

    [Fact]
    public void A_script_sends_while_offline_and_sees_its_sequence_number_and_event()
    {
        var results = lua.DoString("""
            local buf = ByteBuffer.New()
            buf:WriteInt(5)
            local seq = mgr:SendMessage(buf)
            NetworkManager.AddEvent(Protocal.Connect, nil)
            buf:WriteByte(1)
            return seq, mgr.connected, mgr.SocketClient.connected, mgr.SocketClient.SequenceID, buf:ToBytes().Length
            """);
        Assert.Equal(2L, Convert.ToInt64(results[0]));
        Assert.Equal(false, results[1]);
        Assert.Equal(false, results[2]);
        Assert.Equal(2L, Convert.ToInt64(results[3]));
        Assert.Equal(5L, Convert.ToInt64(results[4]));
        // One drain pass has a time budget: on a busy machine the first dispatch can use it up and
        // the second event follows a frame later.
        RunUntilEvents(2);
        Assert.Equal([(Protocal.MessageFailed, new byte[] { 0, 0, 0, 5 }), (Protocal.Connect, Array.Empty<byte>())],
            Events.Select(e => (e.Code, e.Bytes)));
    }

    [Fact]
    public void A_script_reaches_the_udp_members()
    {
        lua.DoString("""
            mgr:UdpConnect("127.0.0.1", 9)
            local buf = ByteBuffer.New()
            buf:WriteShort(1)
            mgr:SendUdpMessage(buf)
            mgr.UdpSocketClient:Close()
            """);
        Assert.False(Net.UdpSocketClient.IsOpen);
    }
}
