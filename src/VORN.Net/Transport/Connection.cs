using LiteNetLib;
using VORN.Net.Protocol;

namespace VORN.Net.Transport;

/// <summary>One accepted client as the servers see it: a way to send to it and to end it, and the guard over its input.</summary>
public sealed class Connection
{
    private readonly NetPeer _peer;
    private readonly ServerTransport _transport;

    internal Connection(NetPeer peer, ServerTransport transport, GuardLimits limits)
    {
        _peer = peer;
        _transport = transport;
        Guard = new ConnectionGuard(limits);
    }

    internal ConnectionGuard Guard { get; }
    internal NetPeer Peer => _peer;
    public int Id => _peer.Id;
    public bool IsOpen { get; internal set; } = true;
    public int RoundTripMs => _peer.RoundTripTime;
    /// <summary>The server's own state for this client.</summary>
    public object? Session { get; set; }

    public void Send(WireWriter message, Delivery delivery) => Send(message.WrittenSpan, delivery);

    public void Send(ReadOnlySpan<byte> message, Delivery delivery)
    {
        if (!IsOpen) return;
        _peer.Send(message, 0, delivery.ToLiteNet());
        _transport.MarkSent(message.Length);
    }

    /// <summary>Ends the connection; the client is told the cause.</summary>
    public void Close(DisconnectCause cause) => _transport.Close(this, cause);
}
