using System.Buffers;
using VORN.Net.Protocol;

namespace VORN.Net.Client;

/// <summary>Handles one queued message; the bytes are valid only during the call.</summary>
internal delegate void InboundMessageHandler(ReadOnlySpan<byte> message);

/// <summary>
/// Holds what arrived from the server until the client dispatches it. While paused (a scene loading, say) nothing is
/// handed on, in order, so no room traffic reaches a scene that does not exist yet. Message bytes live in pooled
/// buffers, since a client in a busy room queues dozens of messages a second.
/// </summary>
internal sealed class InboundQueue(InboundMessageHandler onMessage, Action<DisconnectCause> onDisconnect)
{
    private readonly Queue<(byte[]? Buffer, int Length, DisconnectCause Cause)> _items = new();

    public bool IsRunning { get; set; } = true;
    public int Count => _items.Count;

    public void EnqueueMessage(ReadOnlySpan<byte> message)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(message.Length);
        message.CopyTo(buffer);
        _items.Enqueue((buffer, message.Length, DisconnectCause.None));
    }

    public void EnqueueDisconnect(DisconnectCause cause) => _items.Enqueue((null, 0, cause));

    public void Clear()
    {
        while (_items.TryDequeue(out var item))
            if (item.Buffer is { } buffer) ArrayPool<byte>.Shared.Return(buffer);
    }

    /// <summary>Hands items on while running; a handler may pause the queue, which stops the drain at once.</summary>
    public void Drain()
    {
        while (IsRunning && _items.TryDequeue(out var item))
        {
            if (item.Buffer is not { } buffer)
            {
                onDisconnect(item.Cause);
                continue;
            }
            try
            {
                onMessage(buffer.AsSpan(0, item.Length));
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }
    }
}
