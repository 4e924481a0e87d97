namespace Zorvane.Protocol;

/// <summary>Log lines of the protocol classes, written to whatever <see cref="ProtocolLog"/> is attached to.</summary>
internal static class NetLog
{
    public static void Error(string message) => ProtocolLog.Error(message);
}
