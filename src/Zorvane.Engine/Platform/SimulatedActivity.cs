using Zorvane.Engine.Textures;

using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Zorvane.Engine.Rendering;

namespace Zorvane.Engine.Platform;

/// <summary>
/// A stand-in for the application's Android activity on the desktop (the simulated phone). Every
/// method a real activity offers answers as that activity would: results at once where the method
/// returns one, and answer messages to <see cref="AnswerTo"/> after <see cref="Delay"/> seconds for
/// the flows (logins, payments, shares, adverts, pictures, the device identifier). Tests script the
/// outcome per method; with <see cref="Manual"/> set, requests wait until a person answers them in
/// the developer overlay.
/// </summary>
public sealed class SimulatedActivity : IAndroidActivity, IPendingRequests
{
    private readonly PendingRequestList _pending = new();
    private readonly Dictionary<string, PlatformOutcome> _outcomes = new(StringComparer.Ordinal);
    private readonly List<(string Method, object?[] Args)> _calls = [];
    private int _serial;
    private string? _galleryPicture;

    /// <summary>The object whose components receive the answers.</summary>
    public string AnswerTo { get; set; } = "GameManager";

    /// <summary>Seconds between a request and its answer (automatic mode).</summary>
    public double Delay { get; set; } = 0.3;

    /// <summary>Requests wait for <see cref="Resolve"/> instead of answering by themselves.</summary>
    public bool Manual { get; set; }

    /// <summary>Outcome of requests whose method has no scripted outcome.</summary>
    public PlatformOutcome DefaultOutcome { get; set; } = PlatformOutcome.Succeed;

    /// <summary>What "IsWXInstalled" reports.</summary>
    public bool WeChatInstalled { get; set; } = true;

    /// <summary>The charge the simulated phone reports, in percent.</summary>
    public int BatteryLevel { get; set; } = 76;

    /// <summary>A picture file that the gallery returns: the one set, else the last file dropped onto the window, else a default picture.</summary>
    public string? GalleryPicture
    {
        get => _galleryPicture ?? Input.LastDroppedFile;
        set => _galleryPicture = value;
    }

    /// <summary>Makes the next calls to <paramref name="method"/> answer with <paramref name="outcome"/>.</summary>
    public void Script(string method, PlatformOutcome outcome)
    {
        lock (_outcomes)
            _outcomes[method] = outcome;
    }

    /// <summary>Every call made, in order (method and arguments).</summary>
    public IReadOnlyList<(string Method, object?[] Args)> Calls
    {
        get { lock (_calls) return [.. _calls]; }
    }

    public IReadOnlyList<PlatformRequest> Pending => _pending.Snapshot();

    public int Version => _pending.Version;

    public void Resolve(int id, PlatformOutcome outcome)
    {
        _pending.Take(id)?.Invoke(outcome);
    }

    public object? Call(string method, object?[] args)
    {
        lock (_calls)
            _calls.Add((method, args));
        switch (method)
        {
            case "IsWXInstalled":
                return WeChatInstalled ? 1 : 0;
            case "GetYsdkLoginInfo":
                return $"{{\"openid\":\"{Token("ysdk")}\",\"accessToken\":\"{Token("ysdk-token")}\",\"platform\":\"guest\"}}";
            case "GetText":
                return Clipboard.Text;
            case "TextToClipboard":
                Clipboard.Text = Arg(method, args, 0);
                return null;
            case "TapSetUserId" or "TapClearUser" or "TapUploadCharge" or "TapCustomEvent" or "TapSetCommon":
                Debug.Log("simulated phone: " + method + Describe(args));
                return null;
            case "WxLogin":
                Request(method, "WeChat login", o => Answer("wx_login_message", o switch
                {
                    PlatformOutcome.Succeed => $"{{\"errCode\":0,\"code\":\"{Token("wx")}\"}}",
                    PlatformOutcome.Cancel => "{\"errCode\":-2}",
                    _ => "{\"errCode\":-1,\"errStr\":\"simulated failure\"}",
                }), o => o);
                return null;
            case "OpenWXPay":
                Request(method, "WeChat payment " + Arg(method, args, 0), o => Answer("wx_pay_message", o switch
                {
                    PlatformOutcome.Succeed => "{\"errCode\":0}",
                    PlatformOutcome.Cancel => "{\"errCode\":-2}",
                    _ => "{\"errCode\":-1}",
                }), o => o);
                return null;
            case "CallAliPay":
                Request(method, "Alipay payment " + Arg(method, args, 0), o => Answer("alipay_message", o switch
                {
                    PlatformOutcome.Succeed => "{\"resultStatus\":\"9000\",\"memo\":\"\"}",
                    PlatformOutcome.Cancel => "{\"resultStatus\":\"6001\",\"memo\":\"cancelled\"}",
                    _ => "{\"resultStatus\":\"4000\",\"memo\":\"simulated failure\"}",
                }), o => o);
                return null;
            case "WXShareUrl" or "WXSharePicture":
                Request(method, "WeChat share " + Arg(method, args, 0), o => Answer("wx_share_message", o switch
                {
                    PlatformOutcome.Succeed => "0",
                    PlatformOutcome.Cancel => "-2",
                    _ => "-1",
                }), o => o);
                return null;
            case "YsdkGuestLogin":
                // YSDK reports only success; a cancelled or failed guest login sends nothing.
                Request(method, "YSDK guest login", o => { if (o == PlatformOutcome.Succeed) Answer("yyb_login_suc", "guest"); }, o => o);
                return null;
            case "OpenYsdkPay":
                Request(method, "YSDK payment " + Arg(method, args, 1), o => Answer("yyb_pay_message", o switch
                {
                    PlatformOutcome.Succeed => $"{{\"ret\":0,\"money\":\"{Arg(method, args, 1)}\"}}",
                    PlatformOutcome.Cancel => "{\"ret\":2}",
                    _ => "{\"ret\":1}",
                }), o => o);
                return null;
            case "TapTapAuth":
                Request(method, "TapTap authorisation", o => Answer("tap_auth_message", o == PlatformOutcome.Succeed ? Token("tap-code") : ""), o => o);
                return null;
            case "TapTapLogin":
                Request(method, "TapTap login", o => Answer("tap_login_message", o == PlatformOutcome.Succeed ? Token("tap-open") : ""), o => o);
                return null;
            case "CreateCSJAds":
                Request(method, "rewarded advert " + Arg(method, args, 0), o =>
                {
                    // The advert loads; it rewards only when watched to the end.
                    if (o == PlatformOutcome.Fail)
                        return;
                    Answer("csj_cached_message", "");
                    if (o == PlatformOutcome.Succeed)
                        PlatformMessages.Send(AnswerTo, "csj_reward_arrived", "", Delay);
                }, o => o);
                return null;
            case "TakeCamera" or "TakePhoto":
            {
                var path = PicturePath(method, args);
                var camera = method == "TakeCamera";
                var source = GalleryPicture;
                Request(method, (camera ? "camera picture " : "gallery picture ") + Path.GetFileName(path), o =>
                {
                    if (o != PlatformOutcome.Succeed)
                        return;
                    SavePicture(path, camera, source);
                    Answer("avatar_message", path);
                }, o => o);
                return null;
            }
            case "GetImei":
                Request(method, "device identifier", o => { if (o == PlatformOutcome.Succeed) Answer("get_imei", Imei()); }, o => o);
                return null;
            default:
                throw new ActivityCallException($"the activity has no method '{method}'");
        }
    }

    private void Request(string method, string summary, Action<PlatformOutcome> answer, Func<PlatformOutcome, PlatformOutcome> map)
    {
        PlatformOutcome scripted;
        lock (_outcomes)
            scripted = _outcomes.TryGetValue(method, out var o) ? o : DefaultOutcome;
        void Run(PlatformOutcome outcome)
        {
            switch (outcome)
            {
                case PlatformOutcome.NeverAnswer:
                    return;
                case PlatformOutcome.AnswerTwice:
                    answer(PlatformOutcome.Succeed);
                    answer(PlatformOutcome.Succeed);
                    return;
                default:
                    answer(map(outcome));
                    return;
            }
        }
        if (Manual)
        {
            _pending.Add("phone", method, summary, Run);
            return;
        }
        if (scripted == PlatformOutcome.NeverAnswer)
            return;
        // The activity answers from its own thread after a while, as a real one does.
        PlatformMessages.Post(() => Run(scripted), Delay, method);
    }

    private void Answer(string message, string argument) => PlatformMessages.Send(AnswerTo, message, argument);

    private static string Arg(string method, object?[] args, int index) =>
        index < args.Length && args[index] is string s ? s
        : throw new ActivityCallException($"activity method '{method}' expects a string as argument {index + 1}");

    private static string PicturePath(string method, object?[] args)
    {
        var folder = Arg(method, args, 0);
        var name = Arg(method, args, 1);
        if (name.Length == 0 || name.Contains('/') || name.Contains('\\') || name is "." or "..")
            throw new ActivityCallException($"activity method '{method}': '{name}' is not a plain file name");
        return folder + name;
    }

    private void SavePicture(string path, bool camera, string? source)
    {
        try
        {
            var picture = camera ? SimulatedPictures.Camera(Interlocked.Increment(ref _serial)) : SimulatedPictures.Gallery(source);
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            File.WriteAllBytes(path, picture.EncodeToJPG(90));
            EngineObject.DestroyImmediate(picture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("simulated phone: the picture could not be saved to '" + path + "': " + e.Message);
        }
    }

    private static string Token(string kind)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(kind + ":" + DeviceInfo.UniqueIdentifier));
        return "sim" + Convert.ToHexStringLower(hash, 0, 8);
    }

    /// <summary>A 15-digit identifier, stable for this machine, shaped like a phone's.</summary>
    private static string Imei()
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes("imei:" + DeviceInfo.UniqueIdentifier));
        var value = BitConverter.ToUInt64(hash, 0) % 1_000_000_000_000_000UL;
        return "86" + value.ToString("D15", CultureInfo.InvariantCulture)[..13];
    }

    private static string Describe(object?[] args) =>
        args.Length == 0 ? "()" : "(" + string.Join(", ", args.Select(a => Convert.ToString(a, CultureInfo.InvariantCulture))) + ")";
}
