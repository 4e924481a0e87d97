namespace Zorvane.Engine.Platform;

/// <summary>The QuickSDK aggregator's client library: login, logout, exit, payment, role reports, configuration.</summary>
public interface IQuickSdkClient
{
    /// <summary>The channel the aggregator runs on (an integer the login reply carries).</summary>
    int ChannelType { get; }

    void SetListener(IQuickSdkListener listener);
    void Login();
    void Logout();
    void Exit();
    void Pay(QuickOrderRecord order, QuickRoleRecord role);
    void CreateRole(QuickRoleRecord role);
    void EnterGame(QuickRoleRecord role);
    void UpdateRole(QuickRoleRecord role);
    string GetExtrasConfig(string key);
}
