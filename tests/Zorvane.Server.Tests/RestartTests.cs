/*
 * Checks that what the server has acknowledged outlives a hard kill. The first process takes a
 * purchase, a new league, a chat line and ten route changes from one player and is then killed; a
 * second process over the same folder must show the same state to the same account. StartAsync
 * serves both runs, and the folder, shared through the data field, is the one thing that links
 * them.
 */
using System.Text.RegularExpressions;
using Zorvane.Server.Client;
using Zorvane.Server.Grains;
using Zorvane.Server.Messages;

namespace Zorvane.Server.Tests;

/// <summary>The server as its own process, killed with SIGKILL and started again over the same SQLite folder.</summary>
public sealed class RestartTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("zorvane-server-restart-").FullName;

    private async Task<(ChildProcess Process, int Tcp)> StartAsync()
    {
        // The caller owns the returned process and must dispose it. Ports are 0 on both starts, so
        // the second run can listen elsewhere and its port is parsed afresh.
        var p = Repo.Start(Repo.ServerDll, "--data", data, "--tcp", "0", "--udp", "0", "--http", "0", "--pbkdf2-iterations", "1000");
        var line = await p.WaitForLineAsync("zorvane-server listening:");
        return (p, int.Parse(Regex.Match(line, @"tcp (\d+)").Groups[1].Value));
    }

    [Fact]
    public async Task Everything_acknowledged_survives_a_SIGKILL()
    {
        var sandbox = new PaymentSandbox(new Hosting.ServerOptions().PaymentSandboxKey);
        long gold, leagueId;
        var (first, tcp) = await StartAsync();
        using (first)
        {
            await using var c = await GameClient.LoginAsync(tcp, "sailor", "pw");
            var order = await c.RequestAsync(MsgId.ShopOrder, new ShopOrder { ProductId = "gold_large" }, MsgId.ShopOrderReply, ShopOrderReply.Parser);
            // The receipt is made for this order's id with the default sandbox key, as the child
            // is given no key on its command line.
            gold = (await c.RequestAsync(MsgId.ShopConfirm, new ShopConfirm { OrderId = order.OrderId, Receipt = sandbox.ReceiptFor(order.OrderId) }, MsgId.ShopResult, ShopResult.Parser)).Gold;
            leagueId = (await c.RequestAsync(MsgId.LeagueCreate, new LeagueCreate { Name = "Survivors" }, MsgId.LeagueInfo, LeagueInfo.Parser)).Id;
            await c.SendAsync(MsgId.ChatSend, new ChatSend { Text = "before the crash" });
            Assert.Equal("before the crash", (await c.NextChatAsync()).Text);
            // A burst of acknowledged changes right before the kill: the last one must be there.
            PlayerInfo last = null!;
            for (int i = 0; i < 10; i++)
                last = await c.RequestAsync(MsgId.ShipRoute, new ShipRoute { ShipId = 1, FromPort = i % 2 == 0 ? 1 : 2, ToPort = i % 2 == 0 ? 2 : 1 }, MsgId.PlayerInfo, PlayerInfo.Parser);
            // The last round has i = 9, which is odd, so the ship ends on the route from 2 to 1.
            Assert.Equal((2, 1), (last.Ships[0].FromPort, last.Ships[0].ToPort));

            first.Process.Kill(); // SIGKILL: no shutdown, no flush
            // Waiting for the exit keeps the second server from opening the folder while the first
            // still holds it.
            await first.ExitAsync();
        }

        var (second, tcp2) = await StartAsync();
        using (second)
        {
            await using var c = await GameClient.LoginAsync(tcp2, "sailor", "pw");
            Assert.False(c.Login!.Created);
            var info = await c.RequestAsync(MsgId.PlayerGet, new Empty(), MsgId.PlayerInfo, PlayerInfo.Parser);
            // The first check shows that the purchase was credited before the kill, the next that
            // it was still there afterwards.
            Assert.Equal(PlayerGrain.StartingGold + 1280, gold);
            Assert.Equal((gold, leagueId, 1), (info.Gold, info.LeagueId, info.LeagueRank));
            Assert.Equal((2, 1), (info.Ships[0].FromPort, info.Ships[0].ToPort));
            var history = await c.RequestAsync(MsgId.ChatHistoryGet, new ChatHistoryGet(), MsgId.ChatHistory, ChatHistory.Parser);
            Assert.Contains(history.Lines, l => l.Text == "before the crash");
            // A wrong password must still fail, which shows that the stored one was kept too.
            await Assert.ThrowsAsync<InvalidOperationException>(() => GameClient.LoginAsync(tcp2, "sailor", "not-pw"));
        }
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
