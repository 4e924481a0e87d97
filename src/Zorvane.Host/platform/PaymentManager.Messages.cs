/*
 * Routes each platform answer to the script function waiting in that flow's static slot. The
 * class's static operations fill the slot and start the platform call; the answer arrives here
 * later as a string. Login, payment, share and advert answers use up their slot, while the App
 * Store, logout, switch and exit slots stay filled for further answers. The aggregator's login and
 * payment outcomes put a number before the text: 0 for success, 1 for cancel, 2 for failure.
 */
using Zorvane.Lua.Binding;

namespace Zorvane.Host.Platform;

// The activity's answers, delivered on the main thread to this component by method name.
public partial class PaymentManager
{
    [LuaHide] public void wx_login_message(string res) => ScriptCallbacks.InvokeOnce(ref wxloginCallback, "wx_login_message", res);

    [LuaHide] public void wx_pay_message(string res) => ScriptCallbacks.InvokeOnce(ref wxpayCallback, "wx_pay_message", res);

    [LuaHide] public void alipay_message(string res) => ScriptCallbacks.InvokeOnce(ref alipayCallback, "alipay_message", res);

    [LuaHide] public void wx_share_message(string id) => ScriptCallbacks.InvokeOnce(ref shareCallback, "wx_share_message", id);

    /// <summary>Results that come before the scripts stored a call-back are kept for <see cref="CheckOldAppPay"/>.</summary>
    [LuaHide]
    public void appstore_message(string res)
    {
        // A stored function that is no longer alive counts as none, so the result is kept instead
        // of lost.
        if (appstoreCallback is { IsAlive: true } callback)
        {
            // Invoke leaves the slot filled, because one call-back serves every later result too.
            ScriptCallbacks.Invoke(callback, "appstore_message", res);
            return;
        }
        // CheckOldAppPay copies and clears the list under the same lock, so a result added here
        // falls either into that replay or into the next.
        lock (m_payment_list)
            m_payment_list.Add(res);
    }

    /// <summary>The call-back gets the login information fetched from the activity, not the message's text.</summary>
    [LuaHide]
    public void yyb_login_suc(string res)
    {
        if (yyb_callback is null)
            return;
        // Fetched only once a call-back is known to wait, which spares a call into the activity.
        var info = GetYsdkLoginInfo();
        ScriptCallbacks.InvokeOnce(ref yyb_callback, "yyb_login_suc", info);
    }

    [LuaHide] public void yyb_pay_message(string res) => ScriptCallbacks.InvokeOnce(ref yyb_pay_callback, "yyb_pay_message", res);

    [LuaHide] public void tap_auth_message(string code) => ScriptCallbacks.InvokeOnce(ref tapAuthCallback, "tap_auth_message", code);

    [LuaHide] public void tap_login_message(string openID) => ScriptCallbacks.InvokeOnce(ref tapLoginCallback, "tap_login_message", openID);

    [LuaHide] public void csj_cached_message(string _) => ScriptCallbacks.InvokeOnce(ref csjAdsCallback, "csj_cached_message");

    [LuaHide] public void csj_reward_arrived(string _) => ScriptCallbacks.InvokeOnce(ref csjRewardCallback, "csj_reward_arrived");

    [LuaHide]
    public void quick_init(string msg)
    {
        // The match is exact, and any other text leaves the flag as it was.
        if (msg == "success")
            quickInited = true;
    }

    /// <summary>
    /// Success, cancel and failure share one slot, so the first of them to arrive ends the login.
    /// </summary>
    [LuaHide] public void quick_login_success(string data) => ScriptCallbacks.InvokeOnce(ref quickLoginCB, "quick_login_success", 0, data);

    [LuaHide] public void quick_login_cancel(string msg) => ScriptCallbacks.InvokeOnce(ref quickLoginCB, "quick_login_cancel", 1, msg);

    [LuaHide] public void quick_login_failed(string msg) => ScriptCallbacks.InvokeOnce(ref quickLoginCB, "quick_login_failed", 2, msg);

    [LuaHide] public void quick_logout(string msg) => ScriptCallbacks.Invoke(quickLogoutCB, "quick_logout", msg == "success");

    [LuaHide] public void quick_switch_account(string msg) => ScriptCallbacks.Invoke(quickSwitchCB, "quick_switch_account", msg == "success");

    [LuaHide] public void quick_pay_success(string data) => ScriptCallbacks.InvokeOnce(ref quickPayCB, "quick_pay_success", 0, data);

    [LuaHide] public void quick_pay_cancel(string msg) => ScriptCallbacks.InvokeOnce(ref quickPayCB, "quick_pay_cancel", 1, msg);

    [LuaHide] public void quick_pay_failed(string msg) => ScriptCallbacks.InvokeOnce(ref quickPayCB, "quick_pay_failed", 2, msg);

    [LuaHide] public void quick_exit(string msg) => ScriptCallbacks.Invoke(quickExitCB, "quick_exit", msg == "success");
}
