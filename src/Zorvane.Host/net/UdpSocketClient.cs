using System.Net;
using System.Net.Sockets;
using Zorvane.Lua.Binding;

namespace Zorvane.Host.Net;

/// <summary>
/// A connectionless datagram channel to one server endpoint: one datagram per message, no header.
/// Receive completions run on a worker thread and raise event 106 while holding the socket's lock,
/// so the lock order is the socket, then the network manager's queue. Datagrams the queue has no
/// room for are dropped (see <see cref="NetworkManager.MaxQueuedUdpEvents"/>).
/// </summary>
[LuaClass("UdpSocketClient")]
public sealed class UdpSocketClient
{
    private UdpClient? udp_client;
    private IPEndPoint m_serverIpEndPoint = new(IPAddress.Any, 0);
    private IPEndPoint m_recieveIPEndPoint = new(IPAddress.Any, 0);

    /// <summary>Local port of the open socket, 0 when closed.</summary>
    internal int LocalPort => Volatile.Read(ref udp_client) is { } s ? ((IPEndPoint)s.Client.LocalEndPoint!).Port : 0;

    internal bool IsOpen => Volatile.Read(ref udp_client) is not null;

    /// <summary>The open socket (tests break it underneath the client).</summary>
    internal UdpClient? Socket => Volatile.Read(ref udp_client);

    /// <summary>Nothing to do: the client stays idle until <see cref="Connect"/>.</summary>
    public void Init()
    {
    }

    /// <summary>
    /// Opens a fresh socket on an ephemeral port and starts receiving from <paramref name="ip"/>:<paramref name="port"/>;
    /// any earlier socket is closed first. <paramref name="ip"/> must be a numeric address.
    /// </summary>
    public void Connect(string ip, int port)
    {
        Close();
        m_serverIpEndPoint = new IPEndPoint(IPAddress.Parse(ip), port);
        var socket = new UdpClient(new IPEndPoint(IPAddress.Any, 0));
        m_recieveIPEndPoint = new IPEndPoint(IPAddress.Any, 0);
        Volatile.Write(ref udp_client, socket);
        lock (socket)
            socket.BeginReceive(Receive, socket);
    }

    public void SendMessage(byte[] msg)
    {
        var socket = Volatile.Read(ref udp_client);
        if (socket is null)
            return;
        lock (socket)
        {
            try
            {
                socket.Send(msg, msg.Length, m_serverIpEndPoint);
            }
            catch (Exception e)
            {
                NetLog.Error(e.Message);
            }
        }
    }

    public void Close()
    {
        var socket = Interlocked.Exchange(ref udp_client, null);
        if (socket is null)
            return;
        // Under the lock, so that a completion in progress finishes before the socket goes away.
        lock (socket)
            socket.Close();
    }

    private void Receive(IAsyncResult result)
    {
        var socket = (UdpClient)result.AsyncState!;
        lock (socket)
        {
            // A completion of a closed or replaced socket: nothing to report, nothing to touch.
            if (!ReferenceEquals(Volatile.Read(ref udp_client), socket))
            {
                try
                {
                    IPEndPoint? ignored = null;
                    socket.EndReceive(result, ref ignored);
                }
                catch
                {
                    // its socket is gone; the failure belongs to nobody
                }
                return;
            }
            try
            {
                byte[] data = socket.EndReceive(result, ref m_recieveIPEndPoint!);
                if (m_recieveIPEndPoint.Equals(m_serverIpEndPoint))
                    NetworkManager.TryAddDatagram(data);
                socket.BeginReceive(Receive, socket);
                return;
            }
            catch (Exception e)
            {
                NetLog.Warning(e.Message);
            }
        }
        // Closed only if it is still the current socket (Close itself checks by exchange).
        if (Interlocked.CompareExchange(ref udp_client, null, socket) == socket)
        {
            lock (socket)
                socket.Close();
        }
    }
}
