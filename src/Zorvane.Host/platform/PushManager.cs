using Zorvane.Engine;
using Zorvane.Engine.Platform;
using Zorvane.Lua.Binding;

namespace Zorvane.Host.Platform;

/// <summary>
/// Local notifications and the push token. Requests are always accepted; phones schedule them on the
/// platform side. On the desktop a due notification is written to the log and shown in the developer
/// overlay, so the scripts' schedule can be seen; a daily one whose time has passed first fires the
/// next day.
/// </summary>
[LuaClass("PushManager")]
public class PushManager : Behaviour
{
    private readonly List<(NotiFicationData Data, DateTime Due)> _scheduled = [];

    /// <summary>The device's push token as hexadecimal text; nothing sets it here.</summary>
    public string? hexToken;

    /// <summary>Whether the token was reported; nothing sets it here.</summary>
    public bool tokenSent;

    /// <summary>Show due notifications on the desktop (log and overlay); phones leave them to the platform.</summary>
    [LuaHide]
    public static bool ShowOnDesktop { get; set; } = true;

    /// <summary>The local time notifications are measured against (tests replace it).</summary>
    [LuaHide]
    public static Func<DateTime> Now { get; set; } = () => DateTime.Now;

    /// <summary>Notifications waiting to come due on the desktop, soonest first.</summary>
    [LuaHide]
    public IReadOnlyList<(NotiFicationData Data, DateTime Due)> Scheduled => _scheduled;

    public void NotificationMessage(string message, int hour, int minute, bool isRepeatDay) =>
        AddNotificationMessage(message, hour, minute, isRepeatDay);

    public void AddNotificationMessage(string message, int hour, int minute, bool isRepeatDay)
    {
        if (!Desktop || hour is < 0 or > 23 || minute is < 0 or > 59)
            return;
        var now = Now();
        var due = now.Date.AddHours(hour).AddMinutes(minute);
        if (due <= now)
            due = due.AddDays(1);
        Schedule(new NotiFicationData { message = message, hour = hour, minute = minute, isrepeat = isRepeatDay }, due);
    }

    public void IOSNotificationMessage(string message, DateTime newDate, bool isRepeatDay)
    {
        if (!Desktop)
            return;
        var due = newDate;
        if (isRepeatDay && due <= Now())
            due = due.AddDays(1);
        Schedule(new NotiFicationData { message = message, hour = due.Hour, minute = due.Minute, isrepeat = isRepeatDay }, due);
    }

    /// <summary>The date as text ("2026-12-25 08:30"), for scripts that cannot build a date value.</summary>
    public void IOSNotificationMessage(string message, string newDate, bool isRepeatDay)
    {
        if (!DateTime.TryParse(newDate, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AllowWhiteSpaces, out var date))
            throw new ArgumentException($"'{newDate}' is not a date and time");
        IOSNotificationMessage(message, date, isRepeatDay);
    }

    public string? GetDeviceToken() => hexToken;

    public void CleanNotification() => _scheduled.Clear();

    public void ResetAppBadgeIcon()
    {
    }

    protected override void Update()
    {
        if (_scheduled.Count == 0)
            return;
        var now = Now();
        while (_scheduled.Count > 0 && _scheduled[0].Due <= now)
        {
            var (data, due) = _scheduled[0];
            _scheduled.RemoveAt(0);
            Debug.Log("notification: " + data.message);
            PlatformOverlay.ShowNotice(data.message);
            if (data.isrepeat)
                Schedule(data, due.AddDays(1));
        }
    }

    private static bool Desktop => ShowOnDesktop && !Application.IsMobilePlatform;

    private void Schedule(NotiFicationData data, DateTime due)
    {
        var index = _scheduled.FindIndex(s => s.Due > due);
        _scheduled.Insert(index < 0 ? _scheduled.Count : index, (data, due));
    }
}
