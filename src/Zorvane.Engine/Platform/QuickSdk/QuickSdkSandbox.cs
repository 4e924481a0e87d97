using System.Globalization;

namespace Zorvane.Engine.Platform;

/// <summary>
/// The desktop's sandbox for the aggregator's client library. Logins, payments, logouts and exits
/// answer through the listener after <see cref="Delay"/> seconds with the scripted outcome, or wait in
/// <see cref="Pending"/> for the developer overlay when <see cref="Manual"/> is set. Role reports and
/// payments are kept for inspection; nothing leaves the machine.
/// </summary>
public sealed class QuickSdkSandbox : IQuickSdkClient, IPendingRequests
{
    private readonly PendingRequestList _pending = new();
    private readonly Dictionary<string, PlatformOutcome> _outcomes = new(StringComparer.Ordinal);
    private readonly List<(string Kind, QuickRoleRecord Role)> _reports = [];
    private readonly List<QuickOrderRecord> _orders = [];
    private IQuickSdkListener? _listener;
    private int _orderSerial;

    public int ChannelType { get; set; } = 1;

    public double Delay { get; set; } = 0.3;

    public bool Manual { get; set; }

    /// <summary>Whether initialisation succeeds when the listener is set.</summary>
    public bool InitSucceeds { get; set; } = true;

    public string UserId { get; set; } = "sandbox-user";

    /// <summary>
    /// Signs the receipt of a paid game order (the game's order id in, the receipt out) as the
    /// payment platform would for the game server; none when null. The desktop points it at its
    /// local game server's payment sandbox.
    /// </summary>
    public static Func<string, string>? ReceiptSigner { get; set; }

    /// <summary>
    /// Issues the user token of a login (the uid in, the token out) as the login platform would, in
    /// a form the game server can check; when null the token is "token-" + uid, which no game server
    /// accepts. The desktop points it at its local game server's platform key.
    /// </summary>
    public static Func<string, string>? TokenSigner { get; set; }

    public Dictionary<string, string> ExtrasConfig { get; } = new(StringComparer.Ordinal) { ["channel"] = "sandbox" };

    public IReadOnlyList<(string Kind, QuickRoleRecord Role)> Reports
    {
        get { lock (_reports) return [.. _reports]; }
    }

    public IReadOnlyList<QuickOrderRecord> Orders
    {
        get { lock (_orders) return [.. _orders]; }
    }

    public IReadOnlyList<PlatformRequest> Pending => _pending.Snapshot();

    public int Version => _pending.Version;

    public void Script(string operation, PlatformOutcome outcome)
    {
        lock (_outcomes)
            _outcomes[operation] = outcome;
    }

    public void Resolve(int id, PlatformOutcome outcome) => _pending.Take(id)?.Invoke(outcome);

    public void SetListener(IQuickSdkListener listener)
    {
        _listener = listener;
        PlatformMessages.Post(() =>
        {
            if (InitSucceeds)
                _listener?.onInitSuccess();
            else
                _listener?.onInitFailed(new QuickError("sandbox initialisation refused"));
        }, Delay, "quick init");
    }

    public void Login() => Request("Login", "QuickSDK login", (l, o) =>
    {
        if (o == PlatformOutcome.Succeed)
            l.onLoginSuccess(new QuickUser(UserId, "Sandbox " + UserId, TokenSigner?.Invoke(UserId) ?? "token-" + UserId));
        else
            l.onLoginFailed(new QuickError(o == PlatformOutcome.Cancel ? "cancel" : "sandbox login failed"));
    });

    public void Logout() => Request("Logout", "QuickSDK logout", (l, o) => { if (o == PlatformOutcome.Succeed) l.onLogoutSuccess(); });

    public void Exit() => Request("Exit", "QuickSDK exit", (l, o) => { if (o == PlatformOutcome.Succeed) l.onExitSuccess(); });

    public void Pay(QuickOrderRecord order, QuickRoleRecord role)
    {
        lock (_orders)
            _orders.Add(order);
        var orderId = "QS" + Interlocked.Increment(ref _orderSerial).ToString("D6", CultureInfo.InvariantCulture);
        var summary = $"QuickSDK payment {order.goodsName} x{order.count} ({order.amount.ToString(CultureInfo.InvariantCulture)})";
        Request("Pay", summary, (l, o) =>
        {
            var result = new QuickPayResult(orderId, order.cpOrderID, order.extrasParams)
            {
                receipt = o == PlatformOutcome.Succeed ? ReceiptSigner?.Invoke(order.cpOrderID) ?? "" : "",
            };
            switch (o)
            {
                case PlatformOutcome.Succeed: l.onPaySuccess(result); break;
                case PlatformOutcome.Cancel: l.onPayCancel(result); break;
                default: l.onPayFailed(result); break;
            }
        });
    }

    public void CreateRole(QuickRoleRecord role) => Report("create", role);

    public void EnterGame(QuickRoleRecord role) => Report("enter", role);

    public void UpdateRole(QuickRoleRecord role) => Report("update", role);

    public string GetExtrasConfig(string key) => ExtrasConfig.TryGetValue(key, out var value) ? value : "";

    private void Report(string kind, QuickRoleRecord role)
    {
        lock (_reports)
            _reports.Add((kind, role));
    }

    private void Request(string operation, string summary, Action<IQuickSdkListener, PlatformOutcome> answer)
    {
        PlatformOutcome scripted;
        lock (_outcomes)
            scripted = _outcomes.TryGetValue(operation, out var o) ? o : PlatformOutcome.Succeed;
        void Run(PlatformOutcome outcome)
        {
            var listener = _listener;
            if (listener is null || outcome == PlatformOutcome.NeverAnswer)
                return;
            if (outcome == PlatformOutcome.AnswerTwice)
            {
                answer(listener, PlatformOutcome.Succeed);
                answer(listener, PlatformOutcome.Succeed);
                return;
            }
            answer(listener, outcome);
        }
        if (Manual)
            _pending.Add("QuickSDK", operation, summary, o => PlatformMessages.Post(() => Run(o), 0, operation));
        else
            PlatformMessages.Post(() => Run(scripted), Delay, operation);
    }
}
