/*
 * Drives the payment manager from both sides: Lua code registers call-backs and makes requests
 * through the PaymentManager table, then the tests call the component's message and listener
 * methods as a platform answer would. Call-backs made by the Lua function record append a
 * "name:arguments" line to the table heard, and Heard reads those lines back for comparison.
 * Orders and role reports are checked on the sandbox client instead, which keeps what it was
 * handed. PaymentManager holds static state, so it is reset both before and after each test.
 */
using Zorvane.Engine;
using Zorvane.Engine.Platform;
using Zorvane.Host.Platform;
using Zorvane.Host.Tests.ScriptHost;

namespace Zorvane.Host.Tests.Platform;

/// <summary>The payment manager's slots, messages and aggregator texts, with script call-backs recording what they hear.</summary>
public sealed class PaymentManagerTests : ScriptHostTestBase
{
    private readonly PaymentManager _payments;
    /// <summary>
    /// Keeps the orders and role reports it receives in Orders and Reports, so a test can see what
    /// got past the manager.
    /// </summary>
    private readonly QuickSdkSandbox _sandbox = new() { Delay = 0 };

    public PaymentManagerTests()
    {
        // Static state outlives the test object, so it is cleared before this test's own platform
        // and client are set.
        PaymentManager.ResetForTests();
        // The App Store test depends on this: off the phone the manager answers a purchase by
        // itself.
        Application.Platform = Application.DesktopPlatform;
        PaymentManager.QuickClient = _sandbox;
        _payments = GameObject.Find("GameManager")!.AddComponent<PaymentManager>();
        // select('#', ...) counts nil arguments too, so a nil is recorded as the text "nil"
        // instead of vanishing. The tostring step is needed because table.concat refuses booleans
        // and nil.
        Manager.lua!.DoString("""
            heard = {}
            function record(name) return function(...) heard[#heard + 1] = name .. ":" .. table.concat({ tostringall(...) }, ",") end end
            function tostringall(...) local t = {} for i = 1, select('#', ...) do t[i] = tostring((select(i, ...))) end return unpack(t) end
            """);
    }

    public override void Dispose()
    {
        PaymentManager.ResetForTests();
        base.Dispose();
    }

    /// <summary>
    /// Joins the lines in Lua and splits them again here. An empty table gives an empty string,
    /// which is turned into an empty array because Split would return one empty entry.
    /// </summary>
    private string[] Heard() => Manager.lua!.DoString("return table.concat(heard, '\\n')")[0] is string s && s.Length > 0 ? s.Split('\n') : [];

    private void Lua(string code) => Manager.lua!.DoString(code);

    [Fact]
    public void App_Store_results_before_any_call_back_are_replayed_in_order_then_forgotten()
    {
        _payments.appstore_message("r1");
        _payments.appstore_message("r2");
        // Both waiting results go to 'old' at registration. The second registration finds nothing
        // left and takes over the slot, so r3 reaches 'again' alone.
        Lua("PaymentManager.CheckOldAppPay(record('old'))");
        Lua("PaymentManager.CheckOldAppPay(record('again'))");
        _payments.appstore_message("r3");
        Assert.Equal(["old:r1", "old:r2", "again:r3"], Heard());
    }

    [Fact]
    public void Off_the_phone_App_Store_pay_answers_at_once_with_an_empty_result()
    {
        Lua("PaymentManager.OpenAppStorePay('gold', 'p1', record('store'))");
        Assert.Equal(["store:"], Heard());
    }

    [Fact]
    public void A_repeated_answer_runs_a_one_shot_call_back_once_and_standing_ones_every_time()
    {
        // The login slot is emptied by its first answer, so "b" finds no call-back. The logout
        // slot stays filled and hears both answers, with "success" turned into true and "no" into
        // false.
        Lua("PaymentManager.OpenWXLogin(record('login')) PaymentManager.SetQuickLogOutCb(record('logout'))");
        _payments.wx_login_message("a");
        _payments.wx_login_message("b");
        _payments.quick_logout("success");
        _payments.quick_logout("no");
        Assert.Equal(["login:a", "logout:true", "logout:false"], Heard());
    }

    [Fact]
    public void Aggregator_listener_texts_and_codes()
    {
        Lua("PaymentManager.QuickPay('{\"order_id\":\"o\",\"count\":2,\"amount\":5,\"price\":3}', record('pay'))");
        // The listener methods are called directly to choose the outcome: the script hears code 1
        // for a cancelled payment, 2 for a failed one and 0 for a paid one.
        _payments.onPayCancel(new QuickPayResult("x", "y", "z"));
        Lua("PaymentManager.QuickPay('{}', record('pay'))");
        _payments.onPayFailed(new QuickPayResult("x", "y", "z"));
        Lua("PaymentManager.QuickPay('{}', record('pay'))");
        _payments.onPaySuccess(new QuickPayResult("id\"1", "cp", "额外"));
        Lua("PaymentManager.QuickLogin(record('login'))");
        _payments.onLoginFailed(new QuickError("nope"));
        Assert.Equal(["pay:1,cancel", "pay:2,failed", "pay:0,{\"orderId\":\"id\\\"1\",\"cpOrderId\":\"cp\",\"extraParam\":\"额外\"}", "login:2,nope"], Heard());
        Assert.Equal((2, 5.0, 3.0, "o"), (_sandbox.Orders[0].count, _sandbox.Orders[0].amount, _sandbox.Orders[0].price, _sandbox.Orders[0].cpOrderID));
    }

    [Fact]
    public void Role_reports_map_the_members_and_only_kinds_one_to_three_report()
    {
        const string info = "{\"server_name\":\"S1\",\"server_id\":\"1\",\"nickname\":\"Ann\",\"id\":\"7\",\"gold\":\"50\",\"vip\":\"2\",\"level\":\"9\","
            + "\"league_name\":\"L\",\"create_time\":\"t\",\"power\":\"88\",\"league_id\":\"3\",\"league_job\":\"4\",\"league_master\":\"Bob\"}";
        // Kinds 4 and 0 are ignored without an error, so five calls leave three reports in call
        // order.
        foreach (var t in new[] { 1, 2, 3, 4, 0 })
            PaymentManager.QuickSetRoleInfo(t, info);
        Assert.Equal(["create", "enter", "update"], _sandbox.Reports.Select(r => r.Kind));
        var role = _sandbox.Reports[0].Role;
        Assert.Equal(("S1", "1", "Ann", "7", "50", "2", "9", "L", "t"), (role.serverName, role.serverID, role.gameRoleName, role.gameRoleID, role.gameRoleBalance, role.vipLevel, role.gameRoleLevel, role.partyName, role.roleCreateTime));
        // Nothing in info holds 男, so the manager supplies the gender itself. The league members
        // arrive as the party fields: league_job "4" becomes partyRoleId and league_master "Bob"
        // becomes partyRoleName.
        Assert.Equal(("1", "男", "88", "3", "1", "4", "Bob", "1"), (role.profession, role.gameRoleGender, role.gameRolePower, role.partyId, role.professionId, role.partyRoleId, role.partyRoleName, role.friendlist));
    }

    [Theory]
    [InlineData("PaymentManager.QuickSetRoleInfo(1, 'not json')", "not JSON")]
    [InlineData("PaymentManager.QuickSetRoleInfo(1, '[1]')", "not an object")]
    [InlineData("PaymentManager.QuickSetRoleInfo(1, '{\"gold\":50}')", "\"gold\" must be a string")]
    [InlineData("PaymentManager.QuickPay('{\"count\":1.5}', record('pay'))", "\"count\" must be an integer")]
    public void Malformed_texts_are_script_errors_and_report_nothing(string call, string message)
    {
        var e = Assert.Throws<Zorvane.Lua.LuaScriptException>(() => Lua(call));
        Assert.Contains(message, e.Message);
        // The text is checked before the client is called, so a bad member leaves no partial order
        // or report behind.
        Assert.Empty(_sandbox.Reports);
        Assert.Empty(_sandbox.Orders);
    }

    [Fact]
    public void A_restart_of_the_scripts_releases_every_stored_call_back()
    {
        Lua("PaymentManager.OpenWXLogin(record('login')) PaymentManager.CheckOldAppPay(record('store'))");
        Manager.Restart();
        _payments.wx_login_message("late");
        // With the store call-back released, the result is queued just as it is before any
        // registration.
        _payments.appstore_message("kept");
        // The new Lua state knows neither heard nor record, so both are defined again before the
        // call-back is registered.
        Lua("heard = {} function record(n) return function(v) heard[#heard + 1] = n .. ':' .. tostring(v) end end PaymentManager.CheckOldAppPay(record('new'))");
        // The late answer reached nothing; the App Store result waited for the new state's call-back.
        Assert.Equal(["new:kept"], Heard());
    }

    [Fact]
    public void A_failing_call_back_is_logged_and_the_next_answer_still_arrives()
    {
        Lua("PaymentManager.SetQuickExitCb(function() error('boom') end)");
        // The script error must not leave this call; it ends up in the error log, and the slot can
        // be filled again afterwards.
        _payments.quick_exit("success");
        Assert.Contains(Lines(LogType.Error), l => l.Contains("boom", StringComparison.Ordinal));
        Lua("PaymentManager.SetQuickExitCb(record('exit'))");
        _payments.quick_exit("success");
        Assert.Equal(["exit:true"], Heard());
    }
}
