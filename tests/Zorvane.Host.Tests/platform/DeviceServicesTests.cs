/*
 * Covers three small device services, clipboard, battery level and notifications, whose behaviour
 * depends on Application.Platform. A test sets the platform, calls the service and compares the
 * result with the log and with the calls recorded by the simulated phone. The platform, the
 * activity, the battery file path and the notification clock are static, so the constructor sets a
 * known start and Dispose undoes the changes.
 */
using Zorvane.Engine;
using Zorvane.Engine.Platform;
using Zorvane.Host.Platform;

namespace Zorvane.Host.Tests.Platform;

/// <summary>Clipboard, battery level and local notifications on each platform.</summary>
public sealed class DeviceServicesTests : HostTestBase
{
    private readonly List<string> _log = [];
    /// <summary>
    /// Without a delay the simulated activity does not make tests wait for its answers.
    /// </summary>
    private readonly SimulatedActivity _phone = new() { Delay = 0 };

    public DeviceServicesTests()
    {
        Debug.WriteToConsole = false;
        Debug.MessageLogged += OnLog;
        AndroidBridge.Activity = _phone;
        // Starts from the desktop whatever an earlier test chose; tests for a phone switch over
        // themselves.
        Application.Platform = Application.DesktopPlatform;
    }

    public override void Dispose()
    {
        Debug.MessageLogged -= OnLog;
        Debug.WriteToConsole = true;
        // Puts back the path of the Linux battery file that a test replaced with one in its data
        // folder.
        BatteryLevel.CapacityFile = "/sys/class/power_supply/battery/capacity";
        PushManager.Now = () => DateTime.Now;
        Application.ResetOverrides();
        base.Dispose();
    }

    private void OnLog(LogType type, string text) => _log.Add(text);

    /// <summary>
    /// On the iPhone platform a copied text cannot be read back, so the read gives an empty string.
    /// Android is the one row that goes through the activity.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer, "copied", "copied", false)]
    [InlineData(RuntimePlatform.Android, "copied", "copied", true)]
    [InlineData(RuntimePlatform.IPhonePlayer, "copied", "", false)]
    public void The_clipboard_on_each_platform(RuntimePlatform platform, string copied, string readBack, bool throughActivity)
    {
        Application.Platform = platform;
        // Clears text left by another row, which could otherwise pass for a successful copy.
        Engine.Rendering.Clipboard.Text = "";
        ClipBoard.CopyToClipboard(copied);
        Assert.Equal(readBack, ClipBoard.ReadFromClipborad());
        Assert.Equal(throughActivity, _phone.Calls.Any(c => c.Method == "TextToClipboard"));
    }

    /// <summary>
    /// The two directions differ on purpose of the caller: a read falls back to an empty string,
    /// while a copy reports the failed activity call as an exception.
    /// </summary>
    [Fact]
    public void A_failing_activity_gives_an_empty_clipboard_read_but_a_copy_error()
    {
        Application.Platform = RuntimePlatform.Android;
        AndroidBridge.Activity = null;
        Assert.Equal("", ClipBoard.ReadFromClipborad());
        Assert.Throws<ActivityCallException>(() => ClipBoard.CopyToClipboard("x"));
        // Both failed calls must have released their bridge handles, or each failure would leak
        // some.
        Assert.Equal(0, AndroidBridge.OpenHandles);
    }

    /// <summary>
    /// A trailing newline, as the kernel writes it, is accepted. Text that is no number, including
    /// an empty file, gives 0 and a logged failure.
    /// </summary>
    [Theory]
    [InlineData("57\n", 57f, false)]
    [InlineData("100", 100f, false)]
    [InlineData("full", 0f, true)]
    [InlineData("", 0f, true)]
    public void The_battery_file_on_Android(string text, float expected, bool logged)
    {
        Application.Platform = RuntimePlatform.Android;
        BatteryLevel.CapacityFile = Path.Combine(DataFolder, "capacity");
        File.WriteAllText(BatteryLevel.CapacityFile, text);
        Assert.Equal(expected, BatteryLevel.GetBatteryLevel());
        Assert.Equal(logged, _log.Any(l => l.StartsWith("Failed to read battery power; ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Without_the_file_the_simulated_phone_reports_its_level_and_other_platforms_are_full()
    {
        // With no file to read, Android asks the activity and gets 42; the other two platforms
        // report a full 100 without looking at either.
        BatteryLevel.CapacityFile = Path.Combine(DataFolder, "missing");
        Application.Platform = RuntimePlatform.Android;
        _phone.BatteryLevel = 42;
        Assert.Equal(42f, BatteryLevel.GetBatteryLevel());
        Application.Platform = RuntimePlatform.IPhonePlayer;
        Assert.Equal(100f, BatteryLevel.GetBatteryLevel());
        Application.Platform = RuntimePlatform.LinuxPlayer;
        Assert.Equal(100f, BatteryLevel.GetBatteryLevel());
    }

    [Fact]
    public void Desktop_notifications_come_due_at_their_time_and_daily_ones_again_next_day()
    {
        var now = new DateTime(2026, 12, 25, 10, 0, 0);
        // The lambda captures the variable and not its value, so assigning now later moves the
        // clock of the push manager.
        PushManager.Now = () => now;
        var push = new GameObject("GameManager").AddComponent<PushManager>();
        push.AddNotificationMessage("later today", 10, 30, false);
        // 9:00 has passed at 10:00, so the daily notification is first due on the 26th at 9:00.
        push.NotificationMessage("passed, daily", 9, 0, true);
        // Hours end at 23, so this request is dropped and is missing from the schedule below.
        push.AddNotificationMessage("bad hour", 24, 0, false);
        push.IOSNotificationMessage("ios", "2026-12-25 10:15", false);
        Assert.Null(push.GetDeviceToken());
        // Sorted by due time and not by insertion: 10:15, 10:30, then 9:00 of the next day.
        Assert.Equal(["ios", "later today", "passed, daily"], push.Scheduled.Select(s => s.Data.message));

        // 10:31 is past both one-time entries, which are raised in one frame in the order they
        // came due.
        now = now.AddMinutes(31);
        Host.StepFrame();
        Assert.Equal(["notification: ios", "notification: later today"], _log.Where(l => l.StartsWith("notification:", StringComparison.Ordinal)));
        // Exactly the due time is enough to fire. The daily entry then moves on by one day to the
        // 27th, while the one-time entries are gone.
        now = new DateTime(2026, 12, 26, 9, 0, 0);
        Host.StepFrame();
        Assert.Contains("notification: passed, daily", _log);
        Assert.Equal(new DateTime(2026, 12, 27, 9, 0, 0), Assert.Single(push.Scheduled).Due);
        push.CleanNotification();
        Assert.Empty(push.Scheduled);
    }

    [Fact]
    public void On_a_phone_notification_requests_are_accepted_and_scheduled_by_the_platform()
    {
        Application.Platform = RuntimePlatform.Android;
        var push = new GameObject("GameManager").AddComponent<PushManager>();
        push.AddNotificationMessage("x", 10, 30, true);
        push.IOSNotificationMessage("y", DateTime.Now, true);
        // The manager's own schedule stays empty on a phone, so a frame step will not raise these
        // a second time.
        Assert.Empty(push.Scheduled);
    }
}
