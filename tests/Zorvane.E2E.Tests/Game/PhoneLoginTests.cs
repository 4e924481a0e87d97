using Zorvane.E2E.Tests.UI;
using Zorvane.Engine.Platform;
using Zorvane.Server.Gateway;

namespace Zorvane.E2E.Tests.Game;

/// <summary>
/// The login panel's Phone button in the window against the local servers: the simulated platform's
/// login, then the game server's check of the platform's token. A token the server cannot check is
/// refused on the panel; one the platform signed with the server's key opens the player's account.
/// </summary>
[Trait("Category", "E2E")]
public sealed class PhoneLoginTests
{
    [Fact]
    public void The_phone_button_logs_in_only_with_a_token_the_server_can_check() => WindowThread.Run(() =>
    {
        QuickSdkSandbox.TokenSigner = null; // first a platform that has no key of this server
        using var game = LocalGame.Start("zorvane-e2e-phone-", note: "CtrlManager.Get('Login').status.text");
        var host = game.Host;

        game.Until("CtrlManager ~= nil and CtrlManager.Get('Login'):IsOpen()", "the login panel", 60);
        PlayThroughTests.Click(host, "LoginPanel/Window/Phone");
        game.Until("string.find(CtrlManager.Get('Login').status.text, 'not valid', 1, true) ~= nil", "the refusal of an unchecked token");
        Assert.True(game.Is("CtrlManager.Get('Login'):IsOpen() and Game.player == nil"));

        QuickSdkSandbox.TokenSigner = new PlatformTokens(game.ServerOptions.PlatformLoginKey, game.ServerOptions.PlatformTokenLifetime).TokenFor;
        PlayThroughTests.Click(host, "LoginPanel/Window/Phone");
        game.Until("Game.player ~= nil and Game.player.name == 'quick_sandbox-user' and not Game.offline and CtrlManager.Get('Hud'):IsOpen()", "the phone login");
        game.Shot("phone_login");

        var errors = game.Errors;
        Assert.Contains(errors, e => e.StartsWith("The resource list ", StringComparison.Ordinal));
        Assert.All(errors, e => Assert.StartsWith("The resource list ", e));
    });
}
