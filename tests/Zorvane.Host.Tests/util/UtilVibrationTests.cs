/*
 * Checks what a vibration request does on phones and on desktops. On a phone platform it raises
 * the static count and the event; on a desktop it only writes a log line. Each test sets
 * Application.Platform first, and the handlers added in the constructor record events and log
 * entries for the asserts.
 */
using Zorvane.Engine;
using Zorvane.Host.Utilities;

namespace Zorvane.Host.Tests.Utilities;

public sealed class UtilVibrationTests : IDisposable
{
    private readonly List<(LogType Type, string Text)> _log = [];
    private int _events;

    public UtilVibrationTests()
    {
        // Both events are static and outlive the test, so Dispose must remove the same handlers.
        Debug.MessageLogged += OnLog;
        Handheld.VibrationRequested += OnVibration;
    }

    public void Dispose()
    {
        Debug.MessageLogged -= OnLog;
        Handheld.VibrationRequested -= OnVibration;
        Application.ResetOverrides();
    }

    private void OnLog(LogType type, string text) => _log.Add((type, text));

    private void OnVibration() => _events++;

    [Theory]
    [InlineData(RuntimePlatform.Android)]
    [InlineData(RuntimePlatform.IPhonePlayer)]
    public void PhoneRecordsEveryVibration(RuntimePlatform platform)
    {
        Application.Platform = platform;
        // The count is static and may already include other tests' vibrations, so only the
        // difference is checked.
        var before = Handheld.VibrationCount;

        Util.ShakeScreen();
        Util.ShakeScreen();

        Assert.Equal(before + 2, Handheld.VibrationCount);
        Assert.Equal(2, _events);
        Assert.Empty(_log);
    }

    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer)]
    [InlineData(RuntimePlatform.WindowsPlayer)]
    [InlineData(RuntimePlatform.OSXPlayer)]
    public void DesktopLogsOneLinePerRequest(RuntimePlatform platform)
    {
        Application.Platform = platform;
        var before = Handheld.VibrationCount;

        Util.ShakeScreen();
        Util.ShakeScreen();

        Assert.Equal(before, Handheld.VibrationCount);
        Assert.Equal(0, _events);
        // Two requests give two lines: repeated messages are not merged.
        Assert.Equal(2, _log.Count(l => l.Type == LogType.Log && l.Text.Contains("Vibrate", StringComparison.Ordinal)));
    }

    [Fact]
    public void FailingListenerIsLoggedAndTheOthersStillHear()
    {
        Application.Platform = RuntimePlatform.Android;
        void Fail() => throw new InvalidOperationException("listener broke");
        // Taken off and added again so that it comes after Fail. Listeners are called in the order
        // they were added, and only one behind the failing listener can show that the rest are
        // still reached.
        Handheld.VibrationRequested -= OnVibration;
        Handheld.VibrationRequested += Fail;
        Handheld.VibrationRequested += OnVibration;
        try
        {
            Util.ShakeScreen();
        }
        finally
        {
            // Dispose knows nothing of this local function, so it is removed here even when the
            // call throws.
            Handheld.VibrationRequested -= Fail;
        }

        Assert.Equal(1, _events);
        Assert.Contains(_log, l => l.Type == LogType.Exception && l.Text.Contains("listener broke", StringComparison.Ordinal));
    }
}
