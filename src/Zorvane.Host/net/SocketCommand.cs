using Zorvane.Host.Frame;

namespace Zorvane.Host.Net;

/// <summary>
/// Runs for "DispatchMessage": hands one queued socket event to Network.OnSocket with its code
/// and a new <see cref="ByteBuffer"/> over its bytes (empty when it has none).
/// </summary>
public class SocketCommand : ControllerCommand
{
    public override void Execute(IMessage message)
    {
        if (message.Body is not SocketEvent entry)
            return;
        var buffer = entry.Data is null ? new ByteBuffer() : new ByteBuffer(entry.Data, entry.Offset, entry.Length);
        NetworkManager.ScriptCaller("OnSocket", [entry.Code, buffer]);
    }
}
