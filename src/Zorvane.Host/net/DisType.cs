namespace Zorvane.Host.Net;

/// <summary>Why a TCP connection ended: <see cref="Exception"/> raises event 102, <see cref="Disconnect"/> 103.</summary>
public enum DisType
{
    Exception = 0,
    Disconnect = 1,
}
