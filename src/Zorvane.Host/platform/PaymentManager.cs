using Zorvane.Engine;
using Zorvane.Engine.Platform;
using Zorvane.Host.Utilities;
using Zorvane.Lua;
using Zorvane.Lua.Binding;

namespace Zorvane.Host.Platform;

/// <summary>
/// Moves the scripts' account, payment, sharing, advert and analytics requests to the phone platform
/// (the Android activity and the QuickSDK aggregator) and their answers back. Each flow keeps the
/// scripts' last call-back in a slot of its own. The manager decides nothing: it passes strings on,
/// builds and parses a few JSON texts, and verifies no payment.
/// </summary>
[LuaClass("PaymentManager")]
public partial class PaymentManager : Behaviour, IQuickSdkListener
{
    // Slots of one-shot flows: emptied and released once their answer has been handed over, so a
    // repeated platform answer does not run the flow's call-back twice.
    private static LuaFunction? wxloginCallback;
    private static LuaFunction? wxpayCallback;
    private static LuaFunction? alipayCallback;
    private static LuaFunction? shareCallback;
    private static LuaFunction? yyb_callback;
    private static LuaFunction? yyb_pay_callback;
    private static LuaFunction? tapAuthCallback;
    private static LuaFunction? tapLoginCallback;
    private static LuaFunction? csjAdsCallback;
    private static LuaFunction? csjRewardCallback;
    private static LuaFunction? quickLoginCB;
    private static LuaFunction? quickPayCB;

    // Standing slots: the platform may answer them many times (every App Store result, every
    // logout, switch or exit the aggregator reports).
    private static LuaFunction? appstoreCallback;
    private static LuaFunction? quickLogoutCB;
    private static LuaFunction? quickExitCB;
    private static LuaFunction? quickSwitchCB;

    /// <summary>App Store results that arrived while no App Store call-back was stored.</summary>
    private static readonly List<string> m_payment_list = [];

    /// <summary>The aggregator's client library; on the desktop a sandbox unless one is set before start-up.</summary>
    [LuaHide]
    public static IQuickSdkClient? QuickClient { get; set; }

    /// <summary>The aggregator reported a successful initialisation.</summary>
    public bool quickInited;

    protected override void Awake()
    {
        Debug.Log("-----------------------PaymentManager Awake-----------------------------");
        DontDestroyOnLoad(GameObject);
        QuickClient ??= new QuickSdkSandbox();
        QuickClient.SetListener(this);
        ScriptHost.LuaManager.StateClosing += ReleaseCallbacks;
    }

    protected override void OnDestroy() => ScriptHost.LuaManager.StateClosing -= ReleaseCallbacks;

    /// <summary>Releases every stored call-back: the state they belong to is going away (a restart or a close).</summary>
    [LuaHide]
    public static void ReleaseCallbacks()
    {
        ScriptCallbacks.Release(ref wxloginCallback);
        ScriptCallbacks.Release(ref wxpayCallback);
        ScriptCallbacks.Release(ref alipayCallback);
        ScriptCallbacks.Release(ref shareCallback);
        ScriptCallbacks.Release(ref yyb_callback);
        ScriptCallbacks.Release(ref yyb_pay_callback);
        ScriptCallbacks.Release(ref tapAuthCallback);
        ScriptCallbacks.Release(ref tapLoginCallback);
        ScriptCallbacks.Release(ref csjAdsCallback);
        ScriptCallbacks.Release(ref csjRewardCallback);
        ScriptCallbacks.Release(ref quickLoginCB);
        ScriptCallbacks.Release(ref quickPayCB);
        ScriptCallbacks.Release(ref appstoreCallback);
        ScriptCallbacks.Release(ref quickLogoutCB);
        ScriptCallbacks.Release(ref quickExitCB);
        ScriptCallbacks.Release(ref quickSwitchCB);
    }

    /// <summary>Forgets the kept App Store results and the aggregator client (tests).</summary>
    [LuaHide]
    public static void ResetForTests()
    {
        ReleaseCallbacks();
        lock (m_payment_list)
            m_payment_list.Clear();
        QuickClient = null;
    }

    public static bool HasWXInstalled() => AndroidCalls.IsAndroid && AndroidCalls.CallInt("IsWXInstalled") != 0;

    public static void OpenWXLogin(LuaFunction func)
    {
        ScriptCallbacks.Store(ref wxloginCallback, func);
        if (AndroidCalls.IsAndroid)
            AndroidCalls.Call("WxLogin");
    }

    public static void OpenWXPay(string order, LuaFunction func)
    {
        ScriptCallbacks.Store(ref wxpayCallback, func);
        if (AndroidCalls.IsAndroid)
            AndroidCalls.Call("OpenWXPay", order);
    }

    public static void OpenAlipay(string order, LuaFunction func)
    {
        ScriptCallbacks.Store(ref alipayCallback, func);
        if (AndroidCalls.IsAndroid)
            AndroidCalls.Call("CallAliPay", order);
    }

    public void WXShareUrl(string url, string title, string desc, string file_name, bool is_timeline, LuaFunction call_back)
    {
        ScriptCallbacks.Store(ref shareCallback, call_back);
        if (AndroidCalls.IsAndroid)
            AndroidCalls.Call("WXShareUrl", url, title, desc, Util.DataPath + file_name, is_timeline);
    }

    public void WXSharePic(string file_name, int width, int height, bool is_timeline, LuaFunction call_back)
    {
        ScriptCallbacks.Store(ref shareCallback, call_back);
        if (AndroidCalls.IsAndroid)
            AndroidCalls.Call("WXSharePicture", Util.DataPath + file_name, width, height, is_timeline);
    }

    public static void YsdkGuestLogin(LuaFunction _yyb_callback)
    {
        ScriptCallbacks.Store(ref yyb_callback, _yyb_callback);
        if (AndroidCalls.IsAndroid)
            AndroidCalls.Call("YsdkGuestLogin");
    }

    public static void OpenYsdkPay(string money, LuaFunction _yyb_callback)
    {
        ScriptCallbacks.Store(ref yyb_pay_callback, _yyb_callback);
        if (AndroidCalls.IsAndroid)
            AndroidCalls.Call("OpenYsdkPay", "1", money, "ysdkExt");
    }

    public static string GetYsdkLoginInfo() => AndroidCalls.IsAndroid ? AndroidCalls.CallString("GetYsdkLoginInfo") : "";

    public static void TapTapAuth(string uid, LuaFunction cb)
    {
        ScriptCallbacks.Store(ref tapAuthCallback, cb);
        if (AndroidCalls.IsAndroid)
            AndroidCalls.Call("TapTapAuth", uid);
    }

    public static void TapTapLogin(LuaFunction cb)
    {
        ScriptCallbacks.Store(ref tapLoginCallback, cb);
        if (AndroidCalls.IsAndroid)
            AndroidCalls.Call("TapTapLogin");
    }

    public static void CreateCSJAds(string pid, string extra, string code, LuaFunction cb, LuaFunction reward_cb)
    {
        ScriptCallbacks.Store(ref csjAdsCallback, cb);
        ScriptCallbacks.Store(ref csjRewardCallback, reward_cb);
        if (AndroidCalls.IsAndroid)
            AndroidCalls.Call("CreateCSJAds", pid, extra, code);
    }

    public static void TapSetUserId(string id)
    {
        if (AndroidCalls.IsAndroid)
            AndroidCalls.Call("TapSetUserId", id);
    }

    public static void TapClearUser()
    {
        if (AndroidCalls.IsAndroid)
            AndroidCalls.Call("TapClearUser");
    }

    public static void TapUploadCharge(string pid, string productId, string serverId, string orderId, string productName,
        double amount, string currency, string method)
    {
        if (AndroidCalls.IsAndroid)
            AndroidCalls.Call("TapUploadCharge", pid, productId, serverId, orderId, productName, amount, currency, method);
    }

    public static void TapCustomEvent(string event_name, string data)
    {
        if (AndroidCalls.IsAndroid)
            AndroidCalls.Call("TapCustomEvent", event_name, data);
    }

    public static void TapSetCommon(string data)
    {
        if (AndroidCalls.IsAndroid)
            AndroidCalls.Call("TapSetCommon", data);
    }

    /// <summary>On iOS the App Store answers later; everywhere else there is no store, so the call-back hears "" at once.</summary>
    public static void OpenAppStorePay(string item_name, string player_id, LuaFunction func)
    {
        ScriptCallbacks.Store(ref appstoreCallback, func);
        if (Application.Platform != RuntimePlatform.IPhonePlayer)
            ScriptCallbacks.Invoke(func, "OpenAppStorePay", "");
    }

    /// <summary>Accepted and ignored: no platform served here finishes App Store transactions.</summary>
    public static void FinishAppStorePay(string hash_str)
    {
    }

    /// <summary>Stores the call-back and replays, in arrival order, the results that came before it.</summary>
    public static void CheckOldAppPay(LuaFunction func)
    {
        ScriptCallbacks.Store(ref appstoreCallback, func);
        string[] kept;
        lock (m_payment_list)
        {
            kept = [.. m_payment_list];
            m_payment_list.Clear();
        }
        foreach (var result in kept)
            ScriptCallbacks.Invoke(func, "CheckOldAppPay", result);
    }
}
