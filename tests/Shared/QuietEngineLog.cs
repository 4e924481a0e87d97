using System.Runtime.CompilerServices;
using Zorvane.Engine.Rendering;

namespace Zorvane.Tests.Shared;

/// <summary>
/// Keeps the engine log off the test run's console: tests provoke errors on purpose and assert
/// on them through <see cref="Zorvane.Engine.Debug.MessageLogged"/>, so a passing run prints
/// none of them. ZORVANE_TEST_LOG=1 writes the log to standard error again, for debugging.
/// </summary>
internal static class QuietEngineLog
{
#pragma warning disable CA2255 // a test assembly sets up its process once, before any test
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install()
    {
        if (Environment.GetEnvironmentVariable("ZORVANE_TEST_LOG") == "1")
            return;
        Zorvane.Engine.Debug.ConsoleSilenced = true;
        // The native layer's own messages (sound decoding, window start) go through the engine log too.
        RaylibLog.Install();
    }
}
