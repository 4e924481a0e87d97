using System.Diagnostics;
using System.Net.Sockets;
using Zorvane.Server.Client;
using Zorvane.Server.Hosting;
using Zorvane.Server.Messages;

namespace Zorvane.Server.Tests;

/// <summary>Stopping a server whose players are still connected.</summary>
public sealed class StopTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("zorvane-server-stop-").FullName;

    [Fact]
    public async Task A_stop_ends_the_open_sessions_at_once_and_keeps_what_they_did()
    {
        var server = await GameServer.StartAsync(ServerFixture.Options(data), logging: _ => { });
        PlayerInfo moved;
        var clock = new Stopwatch();
        await using (var playing = await GameClient.LoginAsync(server.TcpPort, "stays-on", "pw"))
        using (var waiting = new TcpClient())
        {
            moved = await playing.RequestAsync(MsgId.ShipRoute, new ShipRoute { ShipId = 1, FromPort = 2, ToPort = 1 }, MsgId.PlayerInfo, PlayerInfo.Parser);
            // one more connection that has not said hello yet
            await waiting.ConnectAsync("127.0.0.1", server.TcpPort);

            clock.Start();
            await server.StopAsync();
            clock.Stop();

            // both connections see the server's end of the stream, not a reset
            var ended = await Task.WhenAny(playing.Closed, Task.Delay(TimeSpan.FromSeconds(5)));
            Assert.Same(playing.Closed, ended);
            var buffer = new byte[16];
            waiting.ReceiveTimeout = 5000;
            Assert.Equal(0, waiting.GetStream().Read(buffer));
        }
        await server.DisposeAsync();
        // the host's shutdown time is 30 s: a stop that waited for the players would take all of it
        Assert.InRange(clock.Elapsed, TimeSpan.Zero, TimeSpan.FromSeconds(10));

        await using var again = await GameServer.StartAsync(ServerFixture.Options(data), logging: _ => { });
        await using var back = await GameClient.LoginAsync(again.TcpPort, "stays-on", "pw");
        var info = await back.RequestAsync(MsgId.PlayerGet, new Empty(), MsgId.PlayerInfo, PlayerInfo.Parser);
        Assert.Equal((moved.Ships[0].FromPort, moved.Ships[0].ToPort), (info.Ships[0].FromPort, info.Ships[0].ToPort));
        Assert.Equal((2, 1), (info.Ships[0].FromPort, info.Ships[0].ToPort));
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(data, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
