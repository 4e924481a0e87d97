using Microsoft.AspNetCore.Connections;

namespace Zorvane.Server.Gateway;

/// <summary>Kestrel's entry for the game's TCP port: each connection becomes a <see cref="GameSession"/>.</summary>
internal sealed class GameConnectionHandler(GatewayContext ctx) : ConnectionHandler
{
    public override Task OnConnectedAsync(ConnectionContext connection) => new GameSession(connection, ctx).RunAsync();
}
