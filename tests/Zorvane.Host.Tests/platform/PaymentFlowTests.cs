/*
 * Runs a Lua fixture that starts the login, payment, share and advertisement flows, with the
 * simulated phone or sandbox answering them. Run builds the runner options from a platform and an
 * outcome, executes the script and returns its exit code, output lines and errors; Line then picks
 * the single output line of one flow. The tests compare those lines, and the calls and orders
 * recorded by SimulatedPhone, for success, cancellation, failure and the desktop. Static payment,
 * bridge and platform state outlives a run, so Dispose resets it.
 */
using System.Runtime.CompilerServices;
using Zorvane.Engine.Platform;
using Zorvane.Host.Platform;
using Zorvane.LuaRunner;

namespace Zorvane.Host.Tests.Platform;

/// <summary>The platform flows started by a script on the simulated phone, through the Lua runner.</summary>
public sealed class PaymentFlowTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("zorvane-payment-").FullName;

    public void Dispose()
    {
        PaymentManager.ResetForTests();
        AndroidBridge.Reset();
        // the runner's --platform stays set in this process: later tests expect the desktop
        Zorvane.Engine.Application.ResetOverrides();
        Directory.Delete(_data, recursive: true);
    }

    /// <summary>
    /// The default argument is replaced by the path of this source file at compile time, so the
    /// fixture folder is looked up beside it.
    /// </summary>
    private static string Fixture(string name, [CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "fixtures", name);

    private (int Code, string[] Lines, string Err) Run(string platform, string outcome)
    {
        var stdout = new StringWriter { NewLine = "\n" };
        var stderr = new StringWriter { NewLine = "\n" };
        // The outcome follows the script's path, which makes it an argument of the script and not
        // of the runner.
        var options = RunnerOptions.Parse(["--data", _data, "--platform", platform, Fixture("payment_flows.lua"), outcome]);
        var code = new Zorvane.LuaRunner.Runner(options, stdout, stderr).Run();
        // Empty lines are removed, so the position of a line is no reliable key; Line searches by
        // flow name.
        return (code, stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), stderr.ToString());
    }

    /// <summary>
    /// Matches the bare name, as for "ad loaded", or the name followed by a bar, so that a longer
    /// flow name with the same beginning is not taken. Assert.Single also fails when a callback was
    /// run twice and printed two lines.
    /// </summary>
    private static string Line(string[] lines, string flow) =>
        Assert.Single(lines, l => l == flow || l.StartsWith(flow + "|", StringComparison.Ordinal));

    [Fact]
    public void Every_flow_succeeds_with_the_values_the_platform_sent()
    {
        var (code, lines, err) = Run("android", "succeed");
        // Checked first, since a script error would otherwise show up as a puzzling missing line.
        Assert.True(code == 0, err);
        Assert.Equal("wx installed|true", Line(lines, "wx installed"));
        // The code differs between runs, so its form is checked: "sim" and 16 hexadecimal digits.
        Assert.Matches("^wxlogin\\|\\{\"errCode\":0,\"code\":\"sim[0-9a-f]{16}\"\\}$", Line(lines, "wxlogin"));
        Assert.Equal("wxpay|{\"errCode\":0}", Line(lines, "wxpay"));
        Assert.Equal("alipay|{\"resultStatus\":\"9000\",\"memo\":\"\"}", Line(lines, "alipay"));
        Assert.Equal("share|0", Line(lines, "share"));
        // The login call-back gets the information fetched from the activity, not the message's text.
        Assert.StartsWith("ysdk login|{\"openid\":\"sim", Line(lines, "ysdk login"));
        Assert.Equal("ysdk pay|{\"ret\":0,\"money\":\"600\"}", Line(lines, "ysdk pay"));
        Assert.Matches("^tap auth\\|sim[0-9a-f]{16}$", Line(lines, "tap auth"));
        Assert.Matches("^tap login\\|sim[0-9a-f]{16}$", Line(lines, "tap login"));
        Assert.Equal("ad loaded", Line(lines, "ad loaded"));
        Assert.Equal("ad reward", Line(lines, "ad reward"));
        Assert.Equal("quick login|0|{\"uid\":\"sandbox-user\",\"token\":\"token-sandbox-user\",\"channel_type\":1}", Line(lines, "quick login"));
        // The order number is generated, while cpOrderId and extraParam must come back unchanged
        // from the request.
        Assert.Matches("^quick pay\\|0\\|\\{\"orderId\":\"QS[0-9]{6}\",\"cpOrderId\":\"o-9\",\"extraParam\":\"x\"\\}$", Line(lines, "quick pay"));
        Assert.Equal("quick logout|true", Line(lines, "quick logout"));
        Assert.Equal("quick exit|true", Line(lines, "quick exit"));
        // No callback is left waiting once the flows have been answered.
        Assert.Equal("waiting|0", Line(lines, "waiting"));
        Assert.Equal("inited|true", Line(lines, "inited"));
        // Exactly one order must have reached the sandbox, so a payment is not placed twice.
        var order = Assert.Single(SimulatedPhone.Sandbox!.Orders);
        Assert.Equal(("gold", 1, 600.0, 600.0, "p1"), (order.goodsName, order.count, order.amount, order.price, order.goodsID));
        var share = SimulatedPhone.Activity!.Calls.Single(c => c.Method == "WXShareUrl").Args;
        // The picture path is expected inside the data folder and with forward slashes, also where
        // the system uses backslashes.
        Assert.Equal(new object?[] { "https://example.invalid/p", "title", "desc", _data.Replace('\\', '/') + "/share.png", true }, share);
    }

    /// <summary>
    /// The codes do not line up between flows: a cancelled quick login gives 2 like a failed one
    /// and differs in its text, while a cancelled quick pay gives 1 and a failed one 2. The last
    /// value is the number of callbacks still waiting at the end, 4 after cancelling and 5 after
    /// failing.
    /// </summary>
    [Theory]
    [InlineData("cancel", "wxlogin|{\"errCode\":-2}", "quick login|2|cancel", "quick pay|1|cancel", 4)]
    [InlineData("fail", "wxlogin|{\"errCode\":-1,\"errStr\":\"simulated failure\"}", "quick login|2|sandbox login failed", "quick pay|2|failed", 5)]
    public void Cancelled_and_failed_flows_reach_the_scripts_with_their_codes(string outcome, string wx, string login, string pay, int unanswered)
    {
        var (code, lines, err) = Run("android", outcome);
        Assert.True(code == 0, err);
        Assert.Equal(wx, Line(lines, "wxlogin"));
        Assert.Equal(login, Line(lines, "quick login"));
        Assert.Equal(pay, Line(lines, "quick pay"));
        // These flows report nothing to the script unless they succeed, so the absence of a line
        // is the expected result.
        Assert.DoesNotContain(lines, l => l.StartsWith("ysdk login", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.StartsWith("ad reward", StringComparison.Ordinal));
        Assert.Equal("waiting|" + unanswered, Line(lines, "waiting"));
    }

    [Fact]
    public void Off_Android_no_activity_flow_is_started_and_only_the_aggregator_answers()
    {
        var (code, lines, err) = Run("desktop", "succeed");
        Assert.True(code == 0, err);
        Assert.Equal("wx installed|false", Line(lines, "wx installed"));
        Assert.DoesNotContain(lines, l => l.StartsWith("wxlogin", StringComparison.Ordinal));
        // The quick flows do not depend on the Android activity, so this login succeeds with code
        // 0 on the desktop too.
        Assert.Contains(lines, l => l.StartsWith("quick login|0|", StringComparison.Ordinal));
        // GetImei is the one activity call allowed here; any other would mean that a phone flow
        // was started off Android.
        Assert.DoesNotContain(SimulatedPhone.Activity!.Calls, c => c.Method != "GetImei");
    }
}
