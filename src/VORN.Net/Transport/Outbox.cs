using LiteNetLib;

namespace VORN.Net.Transport;

/// <summary>
/// Messages queued by any thread for one shard's clients, handed to the transport in order by the shard's sending
/// thread. They are copied into one growing buffer per batch, and the two batches take turns, so a busy server queues
/// without allocating per message (pooled arrays per message ran out in bursts and fed the collector).
/// </summary>
internal sealed class Outbox(Action<string> log)
{
    private readonly object _gate = new();
    private Batch _filling = new(), _draining = new();

    public void Add(NetPeer peer, ReadOnlySpan<byte> message, DeliveryMethod method)
    {
        lock (_gate) _filling.Add(peer, message, method);
    }

    /// <summary>Hands every message queued so far to the transport; called by the sending thread only.</summary>
    public void HandOver()
    {
        lock (_gate) (_filling, _draining) = (_draining, _filling);
        _draining.SendAll(log);
    }

    private sealed class Batch
    {
        private readonly List<(NetPeer Peer, int Offset, int Length, DeliveryMethod Method)> _entries = [];
        private byte[] _bytes = new byte[16 * 1024];
        private int _used;

        public void Add(NetPeer peer, ReadOnlySpan<byte> message, DeliveryMethod method)
        {
            if (_used + message.Length > _bytes.Length) Array.Resize(ref _bytes, Math.Max(_bytes.Length * 2, _used + message.Length));
            message.CopyTo(_bytes.AsSpan(_used));
            _entries.Add((peer, _used, message.Length, method));
            _used += message.Length;
        }

        public void SendAll(Action<string> log)
        {
            foreach (var (peer, offset, length, method) in _entries)
            {
                try
                {
                    peer.Send(_bytes.AsSpan(offset, length), 0, method);
                }
                catch (Exception ex)
                {
                    // An unreliable message too big for a datagram, say: that message is lost, never the thread.
                    log($"a message of {length} bytes could not be sent: {ex.Message}");
                }
            }
            _entries.Clear();
            _used = 0;
        }
    }
}
