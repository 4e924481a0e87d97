/*
 * Checks that, with the simulated phone in manual mode, a login request made from Lua stays open
 * as a row in the developer overlay until its OK button is clicked with the window's mouse. The
 * answer then travels back through the Lua callback into a global the test reads.
 */
using System.Numerics;
using Zorvane.E2E.Tests.UI;
using Zorvane.Engine;
using Zorvane.Engine.Platform;
using Zorvane.Engine.UI;
using Zorvane.Host.Frame;
using Zorvane.Host.Platform;
using Zorvane.Host.ScriptHost;

namespace Zorvane.E2E.Tests.Platform;

[Trait("Category", "E2E")]
public sealed class DeveloperOverlayTests
{
    /// <summary>
    /// The facade, the payment manager, the Android bridge and the application overrides are
    /// static, so the finally block resets them even when an assertion fails.
    /// </summary>
    [Fact]
    public void A_login_request_waits_in_the_overlay_until_a_click_answers_it() => WindowThread.Run(() =>
    {
        using var host = new WindowHost();
        AppFacade.ResetForTests();
        try
        {
            SimulatedPhone.Install(RuntimePlatform.Android, manual: true);
            new GameObject("GameManager");
            AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
            AppFacade.Instance.AddManager<PaymentManager>(ManagerName.Payment);
            var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.lua!;
            var overlay = SimulatedPhone.CreateOverlay();
            lua.DoString("PaymentManager.OpenWXLogin(function(res) login_result = res end)");
            host.Step(3);
            Assert.Equal(1, overlay.RowCount);

            var shot = host.Capture();
            shot.SavePng(Path.Combine(UpdatePanelScene.RepoRoot(), "artifacts", "screenshots", "developer_overlay.png"));
            // Single also fails the test when there is more than one OK button, so the click
            // cannot land on another request's row.
            var ok = overlay.GetComponentsInChildren<Button>().Single(b => b.GameObject.Name.StartsWith("OK", StringComparison.Ordinal));
            var corners = new Vector3[4];
            ((RectTransform)ok.Transform).GetWorldCorners(corners);
            // Corners 0 and 2 are diagonally opposite, so their mean is the centre; the overlay's
            // world units serve directly as window pixels.
            var centre = (corners[0] + corners[2]) / 2;
            // The button is drawn in the window's top-right corner, in its green.
            var px = shot.GetPixel((int)centre.X - 20, (int)centre.Y);
            Assert.True(px.G > 150 && px.R < 150, $"pixel at the OK button is {px}");

            host.Input.MoveMouse(centre.X, centre.Y);
            host.Step();
            host.Input.PressButton();
            host.Step();
            host.Input.ReleaseButton();
            host.Step(3);

            Assert.Equal(0, overlay.RowCount);
            // The code's 16 hex digits are matched by shape, not by value. If the callback never
            // ran, the cast gives null and the match fails.
            Assert.Matches("^\\{\"errCode\":0,\"code\":\"sim[0-9a-f]{16}\"\\}$", lua.DoString("return login_result")[0] as string);
        }
        finally
        {
            PaymentManager.ResetForTests();
            AndroidBridge.Reset();
            Application.ResetOverrides();
            AppFacade.ResetForTests();
        }
    });
}
