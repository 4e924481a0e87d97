using Zorvane.Lua.Binding;

namespace Zorvane.Host.Net;

/// <summary>Codes of the network events handed to the script function Network.OnSocket.</summary>
[LuaClass("Protocal")]
public static class Protocal
{
    /// <summary>TCP connection established.</summary>
    public const int Connect = 101;

    /// <summary>TCP connection ended by an error or by a close the scripts asked for.</summary>
    public const int Exception = 102;

    /// <summary>TCP connect failed or timed out, or the server closed the connection.</summary>
    public const int Disconnect = 103;

    /// <summary>One received frame body.</summary>
    public const int Message = 104;

    /// <summary>A send while not connected; carries the unsent body.</summary>
    public const int MessageFailed = 105;

    /// <summary>One received UDP datagram.</summary>
    public const int UdpMessage = 106;
}
