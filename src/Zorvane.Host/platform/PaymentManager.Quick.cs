/*
 * Starts the aggregator's login, payment, exit and role reports for the scripts, and hands its
 * answers back. An operation stores the script function and calls the client; the client answers
 * through the on... methods, which it reaches because Awake registers this component as its
 * listener. These methods read the same static slots as the activity's quick_ messages and pass
 * the same outcome numbers, so scripts see one form whichever route an answer takes. Login and
 * payment answers empty their slot; logout, switch and exit answers do not.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using Zorvane.Engine;
using Zorvane.Engine.Platform;
using Zorvane.Lua;

namespace Zorvane.Host.Platform;

// The QuickSDK aggregator: the scripts' operations, and the manager as the client library's listener.
public partial class PaymentManager
{
    private static readonly JsonWriterOptions CompactJson = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// Falls back to the sandbox when no client is set. Only Awake attaches the listener; this
    /// getter does not.
    /// </summary>
    private static IQuickSdkClient Quick => QuickClient ??= new QuickSdkSandbox();

    public static void QuickLogin(LuaFunction cb)
    {
        // Stored before the client is called, so that an answer given during Login already finds
        // this call-back.
        ScriptCallbacks.Store(ref quickLoginCB, cb);
        Debug.Log("--------------------------------QuickLogin-----------------------------------");
        Quick.Login();
    }

    public static void QuickLogout(LuaFunction cb)
    {
        ScriptCallbacks.Store(ref quickLogoutCB, cb);
        Quick.Logout();
    }

    /// <summary>
    /// Shares its slot with QuickLogout, so whichever ran last decides who hears of a logout.
    /// </summary>
    public static void SetQuickLogOutCb(LuaFunction cb) => ScriptCallbacks.Store(ref quickLogoutCB, cb);

    public static void QuickExit(LuaFunction cb)
    {
        ScriptCallbacks.Store(ref quickExitCB, cb);
        Quick.Exit();
    }

    public static void SetQuickExitCb(LuaFunction cb) => ScriptCallbacks.Store(ref quickExitCB, cb);

    /// <summary>Only stores the call-back: the switch itself starts from the aggregator's own interface.</summary>
    public static void QuickSwitchAccount(LuaFunction cb) => ScriptCallbacks.Store(ref quickSwitchCB, cb);

    public static string QuickGetExtrasConfig(string key) => Quick.GetExtrasConfig(key);

    /// <summary>Reports the role: t = 1 created, 2 entered the game, 3 updated; any other t reports nothing.</summary>
    public static void QuickSetRoleInfo(int t, string info)
    {
        // Parsed before t is looked at, so malformed text throws even for a t that reports
        // nothing.
        var role = QuickJson.RoleForReport(info);
        switch (t)
        {
            case 1: Quick.CreateRole(role); break;
            case 2: Quick.EnterGame(role); break;
            case 3: Quick.UpdateRole(role); break;
        }
    }

    public static void QuickPay(string info, LuaFunction cb)
    {
        ScriptCallbacks.Store(ref quickPayCB, cb);
        // Throws ArgumentException on text that is not a JSON object or has a member of the wrong
        // type, and Pay is then not reached. Absent members pass as "" or 0: without "count", the
        // order's count is 0.
        var (order, role) = QuickJson.OrderAndRole(info);
        Quick.Pay(order, role);
    }

    public void onInitSuccess() => quickInited = true;

    /// <summary>
    /// Leaves quickInited unchanged; the failure reaches the log but no script.
    /// </summary>
    public void onInitFailed(QuickError error) => Debug.Log("quick init failed:" + error.errMsg);

    public void onLoginSuccess(QuickUser user)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        // The block must end before the buffer is read, because disposing the writer flushes its
        // pending bytes into it.
        using (var json = new Utf8JsonWriter(buffer, CompactJson))
        {
            json.WriteStartObject();
            json.WriteString("uid", user.uid);
            json.WriteString("token", user.token);
            json.WriteNumber("channel_type", Quick.ChannelType);
            json.WriteEndObject();
        }
        // The scripts get 0 and a text such as {"uid":"7","token":"abc","channel_type":3}.
        ScriptCallbacks.InvokeOnce(ref quickLoginCB, "onLoginSuccess", 0, System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan));
    }

    public void onLoginFailed(QuickError error) => ScriptCallbacks.InvokeOnce(ref quickLoginCB, "onLoginFailed", 2, error.errMsg);

    /// <summary>
    /// The call-back learns only that the switch succeeded; the new user's uid and token are not
    /// passed on.
    /// </summary>
    public void onSwitchAccountSuccess(QuickUser user) => ScriptCallbacks.Invoke(quickSwitchCB, "onSwitchAccountSuccess", true);

    public void onLogoutSuccess() => ScriptCallbacks.Invoke(quickLogoutCB, "onLogoutSuccess", true);

    public void onPaySuccess(QuickPayResult result)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var json = new Utf8JsonWriter(buffer, CompactJson))
        {
            json.WriteStartObject();
            json.WriteString("orderId", result.orderId);
            json.WriteString("cpOrderId", result.cpOrderId);
            json.WriteString("extraParam", result.extraParam);
            // An empty receipt is left out altogether, so scripts must allow for the member being
            // absent.
            if (result.receipt.Length > 0)
                json.WriteString("receipt", result.receipt);
            json.WriteEndObject();
        }
        ScriptCallbacks.InvokeOnce(ref quickPayCB, "onPaySuccess", 0, System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan));
    }

    /// <summary>
    /// The result's order numbers are dropped; the scripts hear only 1 and the fixed word.
    /// </summary>
    public void onPayCancel(QuickPayResult result) => ScriptCallbacks.InvokeOnce(ref quickPayCB, "onPayCancel", 1, "cancel");

    public void onPayFailed(QuickPayResult result) => ScriptCallbacks.InvokeOnce(ref quickPayCB, "onPayFailed", 2, "failed");

    public void onExitSuccess() => ScriptCallbacks.Invoke(quickExitCB, "onExitSuccess", true);

    /// <summary>
    /// The player's answer is only logged and changes no state here.
    /// </summary>
    public void onPrivaceAgree() => Debug.Log("Quick onPrivaceAgree");

    public void onPrivaceRefuse() => Debug.Log("Quick onPrivaceRefuse");

    public void onSucceed(string text) => Debug.Log("Quick onSucceed");

    public void onFailed(string text) => Debug.Log("Quick onFailed");

    public void onCallbackSuccess(string text) => Debug.Log("Quick onCallbackSuccess");

    public void onCallbackFaild(string text) => Debug.Log("Quick onCallbackFaild");
}
