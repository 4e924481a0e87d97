/*
 * Forwards each message unchanged to the engine's Debug log at one of three severities.
 */
using Zorvane.Engine;

namespace Zorvane.Host.Utilities;

public sealed partial class Util
{
    public static void Log(string str) => Debug.Log(str);

    public static void LogWarning(string str) => Debug.LogWarning(str);

    public static void LogError(string str) => Debug.LogError(str);
}
