using Zorvane.Engine;
using Zorvane.Protocol;

namespace Zorvane.Host.Net;

/// <summary>Log lines of the networking classes, written through the engine log.</summary>
internal static class NetLog
{
    public static void Info(string message) => Debug.Log(message);

    public static void Warning(string message) => Debug.LogWarning(message);

    public static void Error(string message) => Debug.LogError(message);

    /// <summary>Sends the errors of the shared protocol classes (Crypt, Base64) to the engine log too.</summary>
    public static void AttachProtocolLog() => ProtocolLog.Error = Error;
}
