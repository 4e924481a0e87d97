/*
 * Runs the simulated phone and the SDK sandbox through scripted outcomes. Phone installs a
 * SimulatedActivity behind the bridge and creates the GameManager object whose Answers component
 * records replies; Call opens a handle, invokes one method and releases the handle. Replies arrive
 * as messages during later frames, so a test steps the host before it reads Heard, except for
 * methods that return their result directly. The sandbox replies through a listener instead.
 */
using Zorvane.Engine.Platform;
using Zorvane.Engine.Textures;

namespace Zorvane.Engine.Tests.Platform;

public sealed class SimulatedPlatformTests : EngineTest
{
    private sealed class Answers : Behaviour
    {
        public readonly List<(string, string)> Heard = [];
        /// <summary>
        /// These methods are found by the message name the phone sends, so the names must match it
        /// exactly.
        /// </summary>
        public void wx_login_message(string res) => Heard.Add(("wx_login_message", res));
        public void csj_cached_message(string res) => Heard.Add(("csj_cached_message", res));
        public void csj_reward_arrived(string res) => Heard.Add(("csj_reward_arrived", res));
        public void avatar_message(string res) => Heard.Add(("avatar_message", res));
        public void get_imei(string res) => Heard.Add(("get_imei", res));
    }

    /// <summary>
    /// A fresh folder for each test instance. It ends in a slash because file names are simply
    /// appended to it.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("zorvane-phone-").FullName + "/";

    public override void Dispose()
    {
        Directory.Delete(_folder, recursive: true);
        base.Dispose();
    }

    /// <summary>
    /// Must run before Call, since opening a handle without an activity throws. Replies are
    /// addressed to an object named GameManager, so that name matters as well.
    /// </summary>
    private (SimulatedActivity Phone, Answers Answers) Phone(double delay = 0.1)
    {
        var answers = new GameObject("GameManager").AddComponent<Answers>();
        var phone = new SimulatedActivity { Delay = delay };
        AndroidBridge.Activity = phone;
        return (phone, answers);
    }

    private static void Call(string method, params object?[] args)
    {
        using var h = AndroidBridge.CurrentActivity();
        h.Call(method, args);
    }

    [Theory]
    [InlineData(PlatformOutcome.Succeed, "\"errCode\":0", 1)]
    [InlineData(PlatformOutcome.Cancel, "\"errCode\":-2", 1)]
    [InlineData(PlatformOutcome.Fail, "\"errCode\":-1", 1)]
    [InlineData(PlatformOutcome.NeverAnswer, null, 0)]
    [InlineData(PlatformOutcome.AnswerTwice, "\"errCode\":0", 2)]
    public void Scripted_outcomes_answer_after_the_delay(PlatformOutcome outcome, string? expected, int count)
    {
        var (phone, answers) = Phone();
        // The outcome is set by method name and has to be in place before the call it should
        // affect.
        phone.Script("WxLogin", outcome);
        Call("WxLogin");
        // With frames of 20 ms and a delay of 100 ms, four frames are too few and eight, at 160
        // ms, are enough. NeverAnswer must still be silent then, and AnswerTwice must have replied
        // twice.
        Host.StepFrames(4); // 80 ms: not yet
        Assert.Empty(answers.Heard);
        Host.StepFrames(4);
        Assert.Equal(count, answers.Heard.Count);
        if (expected is not null)
            Assert.All(answers.Heard, h => Assert.Contains(expected, h.Item2));
    }

    [Fact]
    public void An_advert_loads_then_rewards_and_a_cancelled_one_only_loads()
    {
        var (phone, answers) = Phone(0.02);
        Call("CreateCSJAds", "pid", "extra", "code");
        Host.StepFrames(5);
        Assert.Equal(["csj_cached_message", "csj_reward_arrived"], answers.Heard.Select(h => h.Item1));
        // Cleared so that the second check sees the cancelled advert alone: it still reports
        // loading, but no reward.
        answers.Heard.Clear();
        phone.Script("CreateCSJAds", PlatformOutcome.Cancel);
        Call("CreateCSJAds", "pid", "extra", "code");
        Host.StepFrames(5);
        Assert.Equal(["csj_cached_message"], answers.Heard.Select(h => h.Item1));
    }

    [Fact]
    public void The_camera_saves_a_picture_under_the_given_name_and_reports_its_path()
    {
        var (_, answers) = Phone(0);
        Call("TakeCamera", _folder, "me.jpg");
        // Even with no delay the reply is a queued message, so it takes a frame to arrive.
        Host.StepFrames(2);
        var (message, path) = Assert.Single(answers.Heard);
        Assert.Equal(("avatar_message", _folder + "me.jpg"), (message, path));
        var picture = Texture2D.FromImageBytes(File.ReadAllBytes(path));
        Assert.Equal(SimulatedPictures.Size, picture.Width);
        // A file name that would climb out of the given folder is refused with an exception, not
        // answered by a message.
        Assert.Throws<ActivityCallException>(() => Call("TakePhoto", _folder, "../escape.jpg"));
    }

    [Fact]
    public void The_gallery_gives_a_dropped_picture_or_the_default_one()
    {
        var (phone, answers) = Phone(0);
        var dropped = _folder + "dropped.png";
        // The width of 8 is the mark by which the picture is recognised after the phone has saved
        // it under another name.
        File.WriteAllBytes(dropped, Texture2D.Solid(8, 4, new Color32(1, 2, 3, 255)).EncodeToPNG());
        phone.GalleryPicture = dropped;
        Call("TakePhoto", _folder, "pick.jpg");
        // This file doesn't exist, so the phone falls back to its default picture. The setting
        // changes before any frame has run, so the first request must already have used the
        // picture that was set when it was called.
        phone.GalleryPicture = _folder + "missing.png";
        Call("TakePhoto", _folder, "fallback.jpg");
        Host.StepFrames(2);
        Assert.Equal(2, answers.Heard.Count);
        Assert.Equal(8, Texture2D.FromImageBytes(File.ReadAllBytes(_folder + "pick.jpg")).Width);
        Assert.Equal(SimulatedPictures.Size, Texture2D.FromImageBytes(File.ReadAllBytes(_folder + "fallback.jpg")).Width);
    }

    [Fact]
    public void Manual_requests_wait_for_an_answer_from_outside()
    {
        var (phone, answers) = Phone(0);
        // In manual mode requests stay in Pending, in call order, until Resolve is called;
        // stepping frames doesn't answer them.
        phone.Manual = true;
        Call("WxLogin");
        Call("GetImei");
        Host.StepFrames(3);
        Assert.Empty(answers.Heard);
        Assert.Equal(["WxLogin", "GetImei"], phone.Pending.Select(p => p.Method));
        var version = phone.Version;
        // Resolving removes the entry, so the first Pending[0] is WxLogin and the second is
        // GetImei. The unknown id after them is ignored without an exception.
        phone.Resolve(phone.Pending[0].Id, PlatformOutcome.Cancel);
        phone.Resolve(phone.Pending[0].Id, PlatformOutcome.Succeed);
        phone.Resolve(12345, PlatformOutcome.Succeed);
        Assert.NotEqual(version, phone.Version);
        Assert.Empty(phone.Pending);
        Host.StepFrame();
        Assert.Equal("{\"errCode\":-2}", answers.Heard[0].Item2);
        // The reply is 15 digits long: 86 and 13 more.
        Assert.Matches("^86[0-9]{13}$", answers.Heard[1].Item2);
    }

    [Fact]
    public void Unknown_methods_fail_and_result_methods_answer_at_once()
    {
        Phone();
        Assert.Throws<ActivityCallException>(() => Call("NoSuchMethod"));
        using var h = AndroidBridge.CurrentActivity();
        // These methods return their result from the call itself, so no frame is stepped. The
        // clipboard text is kept by the phone between two calls.
        Assert.Equal(1, h.CallInt("IsWXInstalled"));
        h.Call("TextToClipboard", "复制 me");
        Assert.Equal("复制 me", h.CallString("GetText"));
        Assert.StartsWith("{\"openid\":\"sim", h.CallString("GetYsdkLoginInfo"));
    }

    [Fact]
    public void The_sandbox_answers_through_the_listener_and_keeps_reports()
    {
        var sandbox = new QuickSdkSandbox { Delay = 0 };
        var listener = new RecordingListener();
        sandbox.SetListener(listener);
        // Only Pay is scripted; Login keeps its default outcome, which is success.
        sandbox.Script("Pay", PlatformOutcome.Cancel);
        sandbox.Login();
        sandbox.Pay(new QuickOrderRecord { cpOrderID = "o1", extrasParams = "x" }, new QuickRoleRecord());
        sandbox.EnterGame(new QuickRoleRecord { gameRoleID = "7" });
        Host.StepFrame();
        // "init" comes first although the test never asks for it. EnterGame calls nothing on the
        // listener and shows up only in Reports.
        Assert.Equal(["init", "login sandbox-user", "pay-cancel o1"], listener.Heard);
        Assert.Equal("enter", Assert.Single(sandbox.Reports).Kind);
    }

    private sealed class RecordingListener : IQuickSdkListener
    {
        public readonly List<string> Heard = [];
        public void onInitSuccess() => Heard.Add("init");
        public void onInitFailed(QuickError error) => Heard.Add("init-failed");
        public void onLoginSuccess(QuickUser user) => Heard.Add("login " + user.uid);
        public void onLoginFailed(QuickError error) => Heard.Add("login-failed " + error.errMsg);
        public void onSwitchAccountSuccess(QuickUser user) => Heard.Add("switch");
        public void onLogoutSuccess() => Heard.Add("logout");
        public void onPaySuccess(QuickPayResult result) => Heard.Add("pay " + result.cpOrderId);
        public void onPayCancel(QuickPayResult result) => Heard.Add("pay-cancel " + result.cpOrderId);
        public void onPayFailed(QuickPayResult result) => Heard.Add("pay-failed " + result.cpOrderId);
        public void onExitSuccess() => Heard.Add("exit");
        /// <summary>
        /// The interface requires these methods; they record nothing, so Heard doesn't show calls
        /// to them.
        /// </summary>
        public void onPrivaceAgree() { }
        public void onPrivaceRefuse() { }
        public void onSucceed(string text) { }
        public void onFailed(string text) { }
        public void onCallbackSuccess(string text) { }
        public void onCallbackFaild(string text) { }
    }
}
