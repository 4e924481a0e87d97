namespace Zorvane.Engine.Platform;

/// <summary>What the QuickSDK aggregator's client library reports back, one call per event, on the main thread.</summary>
public interface IQuickSdkListener
{
    void onInitSuccess();
    void onInitFailed(QuickError error);
    void onLoginSuccess(QuickUser user);
    void onLoginFailed(QuickError error);
    void onSwitchAccountSuccess(QuickUser user);
    void onLogoutSuccess();
    void onPaySuccess(QuickPayResult result);
    void onPayCancel(QuickPayResult result);
    void onPayFailed(QuickPayResult result);
    void onExitSuccess();
    void onPrivaceAgree();
    void onPrivaceRefuse();
    void onSucceed(string text);
    void onFailed(string text);
    void onCallbackSuccess(string text);
    void onCallbackFaild(string text);
}
