using Zorvane.Host.Frame;

namespace Zorvane.Host.Net;

/// <summary>Hands a queued socket event to the scripts; built with networking.</summary>
public class SocketCommand : ControllerCommand
{
}
