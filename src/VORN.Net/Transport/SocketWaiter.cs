using System.Net.Sockets;
using System.Reflection;
using LiteNetLib;

namespace VORN.Net.Transport;

/// <summary>
/// Lets a manually driven endpoint sleep until a datagram arrives (or a bound passes) instead of napping blindly.
/// LiteNetLib does not expose its socket, so it is read from the pinned version's private field; should a later
/// version rename it, waiting degrades to a one-millisecond sleep, which costs latency on an idle server only.
/// </summary>
internal sealed class SocketWaiter
{
    private static readonly FieldInfo? SocketField =
        typeof(LiteNetManager).GetField("_udpSocketv4", BindingFlags.NonPublic | BindingFlags.Instance);

    private readonly Socket? _socket;

    public SocketWaiter(LiteNetManager manager) => _socket = SocketField?.GetValue(manager) as Socket;

    public bool CanWaitOnSocket => _socket is not null;

    public void Wait(TimeSpan bound)
    {
        if (_socket is null)
        {
            Thread.Sleep(1);
            return;
        }
        try
        {
            _socket.Poll((int)bound.TotalMicroseconds, SelectMode.SelectRead);
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
            Thread.Sleep(1);
        }
    }
}
