using System.Security.Cryptography;
using LiteNetLib;
using VORN.Net.Protocol;

namespace VORN.Net.Transport;

/// <summary>
/// One accepted client as the servers see it: a way to send to it and to end it, and the guard over its input.
/// Any shard's thread may send to it; only its own shard's thread reads its input and closes it. It counts only once
/// the client has echoed the random challenge the server sent it on accepting, so a connect request replayed from
/// another address, or with a recorded session after it, never becomes a player.
/// </summary>
public sealed class Connection
{
    private readonly NetPeer _peer;
    private readonly TransportShard _shard;
    private const int ChallengeLength = 16;
    private volatile bool _isOpen = true;
    private byte[]? _challenge;
    private Handshake? _handshake;

    internal Connection(NetPeer peer, TransportShard shard, GuardLimits limits, int id)
    {
        _peer = peer;
        _shard = shard;
        Id = id;
        Guard = new ConnectionGuard(limits);
    }

    internal ConnectionGuard Guard { get; }
    /// <summary>Retimed by its shard's sending thread, the one thread that runs the transport's update.</summary>
    internal ResendTiming Resends { get; } = new();
    internal NetPeer Peer => _peer;
    public int Id { get; }
    /// <summary>Which of the transport's sockets and threads serve this client.</summary>
    public int Shard => _shard.Index;
    public bool IsOpen { get => _isOpen; internal set => _isOpen = value; }
    public int RoundTripMs => _peer.RoundTripTime;
    /// <summary>The server's own state for this client.</summary>
    public object? Session { get; set; }

    public void Send(WireWriter message, Delivery delivery) => Send(message.WrittenSpan, delivery);

    public void Send(ReadOnlySpan<byte> message, Delivery delivery)
    {
        if (!_isOpen) return;
        _shard.Send(_peer, message, delivery.ToLiteNet());
    }

    /// <summary>False until the client has echoed its challenge; only its shard's thread asks.</summary>
    internal bool IsAnswered => _challenge is null;

    /// <summary>Holds the accepted handshake back and sends the client its challenge.</summary>
    internal void Challenge(Handshake handshake)
    {
        _handshake = handshake;
        _challenge = RandomNumberGenerator.GetBytes(ChallengeLength);
        Send(_challenge, Delivery.ReliableOrdered);
    }

    /// <summary>The handshake held back, once <paramref name="echo"/> is the challenge; null for anything else.</summary>
    internal Handshake? Answer(ReadOnlySpan<byte> echo)
    {
        if (_challenge is null || !CryptographicOperations.FixedTimeEquals(echo, _challenge)) return null;
        var handshake = _handshake;
        (_challenge, _handshake) = (null, null);
        return handshake;
    }

    /// <summary>Ends the connection once the message being handled is done; the client is told the cause.</summary>
    public void Close(DisconnectCause cause) => _shard.RequestClose(this, cause);
}
