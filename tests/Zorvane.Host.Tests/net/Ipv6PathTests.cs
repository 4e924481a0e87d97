/*
 * Runs the session's connect with the platform set to iPhone and the name lookup replaced by
 * scripted answers, against a real loopback listener. The lookup's answer decides the first
 * address tried, and the connecting lines in the warning log show which addresses were tried and
 * in what order. The events show what the scripts get to see of it.
 */
using System.Net;
using System.Net.Sockets;
using Zorvane.Engine;
using Zorvane.Host.Net;

namespace Zorvane.Host.Tests.Net;

/// <summary>The iOS connect path: IPv6 first from the name lookup, one fallback to IPv4 for good.</summary>
public class Ipv6PathTests : NetTestBase
{
    private readonly LoopbackServer server = new();
    private readonly List<string> lookups = [];

    public Ipv6PathTests()
    {
        Application.Platform = RuntimePlatform.IPhonePlayer;
    }

    public override void Dispose()
    {
        base.Dispose();
        server.Dispose();
    }

    /// <summary>
    /// Installs a lookup that records the host before answering. Taking a task lets a test answer
    /// at once, fail, or never finish.
    /// </summary>
    private void Resolve(Func<Task<IPAddress[]>> answer) =>
        Session.HostLookup = host =>
        {
            lookups.Add(host);
            return answer();
        };

    /// <summary>
    /// Read from the log anew on each access, so it covers the attempts of every connect made so
    /// far in the test.
    /// </summary>
    private string[] Attempts => Log.Warnings.Where(w => w.StartsWith("sending connecting ...")).ToArray();

    [Fact]
    public void A_failing_ipv6_route_falls_back_once_to_the_given_host_over_ipv4_and_never_again()
    {
        // A multicast address: an IPv6 TCP connect to it fails at once on any machine.
        Resolve(() => Task.FromResult(new[] { IPAddress.Parse("::1"), IPAddress.Parse("ff02::1"), IPAddress.Loopback }));
        server.BeginAccept();
        Session.ConnectServer("localhost", server.Port);
        RunUntilEvents(1);
        // Two attempts but a single event: the failed IPv6 try is not reported to the scripts.
        Assert.Equal([Protocal.Connect], Codes);
        Assert.Equal([$"sending connecting ...ff02::1:{server.Port}", $"sending connecting ...localhost:{server.Port}"], Attempts);

        server.Take().Close();
        RunUntilEvents(2);
        // An accept covers one connection, so the second connect needs its own.
        server.BeginAccept();
        Session.ConnectServer("localhost", server.Port);
        RunUntilEvents(3);
        Assert.Equal([Protocal.Connect, Protocal.Disconnect, Protocal.Connect], Codes);
        // Still one lookup after two connects: the second went straight to the given host.
        Assert.Single(lookups);
        Assert.Equal($"sending connecting ...localhost:{server.Port}", Attempts[^1]);
    }

    [Fact]
    public void The_ipv6_loopback_and_ipv4_answers_are_never_chosen()
    {
        Resolve(() => Task.FromResult(new[] { IPAddress.Parse("::1"), IPAddress.Loopback }));
        server.BeginAccept();
        Session.ConnectServer("localhost", server.Port);
        RunUntilEvents(1);
        Assert.Equal([Protocal.Connect], Codes);
        Assert.Equal([$"sending connecting ...localhost:{server.Port}"], Attempts);
        Assert.Equal(["localhost"], lookups);
    }

    [Fact]
    public void A_lookup_slower_than_two_seconds_is_skipped()
    {
        // This task never completes, so the connect only gets through if the session stops waiting
        // for it.
        var never = new TaskCompletionSource<IPAddress[]>();
        Resolve(() => never.Task);
        server.BeginAccept();
        Session.ConnectServer("127.0.0.1", server.Port);
        RunUntilEvents(1);
        Assert.Equal([Protocal.Connect], Codes);
        Assert.Equal([$"sending connecting ...127.0.0.1:{server.Port}"], Attempts);
    }

    [Fact]
    public void A_failed_lookup_is_an_error_to_the_caller()
    {
        Resolve(() => Task.FromException<IPAddress[]>(new SocketException((int)SocketError.HostNotFound)));
        // Assert.Throws wants the exact type, so the lookup's own exception must surface, not an
        // AggregateException around it.
        Assert.Throws<SocketException>(() => Session.ConnectServer("nowhere.invalid", server.Port));
    }

    [Theory]
    [InlineData(RuntimePlatform.Android)]
    [InlineData(RuntimePlatform.LinuxPlayer)]
    public void Other_platforms_never_look_up(RuntimePlatform platform)
    {
        Application.Platform = platform;
        Resolve(() => Task.FromResult(new[] { IPAddress.Parse("ff02::1") }));
        server.BeginAccept();
        Session.ConnectServer("127.0.0.1", server.Port);
        RunUntilEvents(1);
        // Connecting alone would prove little, as a failed IPv6 try also ends in a connection over
        // IPv4; the empty list shows that no lookup ran.
        Assert.Empty(lookups);
        Assert.Equal([Protocal.Connect], Codes);
    }
}
