using Zorvane.E2E.Tests.UI;

namespace Zorvane.E2E.Tests.Game;

/// <summary>
/// The game's login while the host's own game server is still starting (the desktop shows the
/// login panel before the silo is up): the login waits for the server instead of taking the
/// missing address for "no server" and playing offline, and the last click's account is used.
/// </summary>
[Trait("Category", "E2E")]
public sealed class LoginWaitTests
{
    [Fact]
    public void A_login_clicked_while_the_game_server_starts_waits_for_it_and_goes_online() => WindowThread.Run(() =>
    {
        // no patch service (the update fails at once and the game plays on), no game server address yet
        using var game = LocalGame.Start("zorvane-e2e-login-", serverLater: true, note: "CtrlManager.Get('Login').status.text");
        var host = game.Host;
        var lua = game.Lua;

        game.Until("CtrlManager ~= nil and CtrlManager.Get('Login'):IsOpen()", "the login panel", 60);
        lua.DoString("CtrlManager.Get('Login').account.text = 'e2e-early'; CtrlManager.Get('Login').password.text = 'e2e-password'");
        PlayThroughTests.Click(host, "LoginPanel/Window/Login");
        lua.DoString("CtrlManager.Get('Login').account.text = 'e2e-waiting'");
        PlayThroughTests.Click(host, "LoginPanel/Window/Login");
        host.Step(30);
        Assert.True(game.Is("Game.offline ~= true and Game.player == nil"), "the login went offline while the server was starting");
        Assert.True(game.Is("Game.waitingLogin ~= nil and Game.waitingLogin.account == 'e2e-waiting'"), "the login is not waiting with the last click's account");
        Assert.True(game.Is("CtrlManager.Get('Login').status.text == Texts.CONNECTING"), (string)lua.DoString("return CtrlManager.Get('Login').status.text")[0]!);

        // the server answers: the desktop gives out its address and says it is no longer starting
        game.StartServer();
        game.Until("Game.player ~= nil and not Game.offline and CtrlManager.Get('Hud'):IsOpen()", "the login with the server", 20);
        Assert.True(game.Is("Game.player.name == 'e2e-waiting' and Game.waitingLogin == nil"), (string)lua.DoString("return tostring(Game.player.name)")[0]!);
        Assert.Equal(1, game.Server.Stats.LoggedIn);
        // the update had no patch service to ask
        Assert.All(game.Errors, e => Assert.StartsWith("The resource list ", e));
    });
}
