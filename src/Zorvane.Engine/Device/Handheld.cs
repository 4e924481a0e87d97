namespace Zorvane.Engine;

/// <summary>
/// The phone's own hardware. On a simulated phone a vibration is recorded (count and event) so
/// tests and the desktop window can show it; a desktop has no motor and only logs the request.
/// </summary>
public static class Handheld
{
    /// <summary>Vibrations requested on a simulated phone since the process started.</summary>
    public static int VibrationCount { get; private set; }

    /// <summary>Raised on the caller's thread for every vibration requested on a simulated phone.</summary>
    public static event Action? VibrationRequested;

    /// <summary>One short vibration. Never throws: a failing listener is logged.</summary>
    public static void Vibrate()
    {
        if (!Application.IsMobilePlatform)
        {
            Debug.Log($"Vibrate requested; {Application.Platform} has no vibration motor, nothing to do.");
            return;
        }
        VibrationCount++;
        var handlers = VibrationRequested;
        if (handlers is null)
            return;
        foreach (var h in handlers.GetInvocationList())
        {
            try
            {
                ((Action)h)();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }
}
