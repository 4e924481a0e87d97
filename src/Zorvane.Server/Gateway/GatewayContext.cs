using Microsoft.Extensions.Logging;
using Zorvane.Server.Hosting;
using Zorvane.Server.Storage;

namespace Zorvane.Server.Gateway;

/// <summary>What every session of one server shares.</summary>
internal sealed class GatewayContext(ServerOptions options, IGrainFactory grains, AccountStore accounts, PlatformTokens platform, SessionRegistry sessions, GatewayStats stats, ILogger<GameSession> log)
{
    public ServerOptions Options { get; } = options;

    public IGrainFactory Grains { get; } = grains;

    public AccountStore Accounts { get; } = accounts;

    /// <summary>Checks the login platform's tokens of platform accounts.</summary>
    public PlatformTokens Platform { get; } = platform;

    public SessionRegistry Sessions { get; } = sessions;

    public GatewayStats Stats { get; } = stats;

    public ILogger Log { get; } = log;

    /// <summary>The UDP port, told to each client in its login reply; set once the socket is bound.</summary>
    public int UdpPort { get; set; }

    /// <summary>The HTTP services' base address for the login reply; known once Kestrel has bound its port.</summary>
    public TaskCompletionSource<string> HttpBase { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
}
