using VORN.Net.Protocol;

namespace VORN.Net.Client;

/// <summary>
/// Holds what arrived from the server until the client dispatches it. While paused (a scene loading, say) nothing is
/// handed on, in order, so no room traffic reaches a scene that does not exist yet.
/// </summary>
internal sealed class InboundQueue
{
    private readonly Queue<(byte[]? Message, DisconnectCause Cause)> _items = new();

    public bool IsRunning { get; set; } = true;
    public int Count => _items.Count;

    public void EnqueueMessage(ReadOnlySpan<byte> message) => _items.Enqueue((message.ToArray(), DisconnectCause.None));

    public void EnqueueDisconnect(DisconnectCause cause) => _items.Enqueue((null, cause));

    public void Clear() => _items.Clear();

    /// <summary>Hands items on while running; a handler may pause the queue, which stops the drain at once.</summary>
    public void Drain(Action<byte[]> onMessage, Action<DisconnectCause> onDisconnect)
    {
        while (IsRunning && _items.TryDequeue(out var item))
        {
            if (item.Message is { } message) onMessage(message);
            else onDisconnect(item.Cause);
        }
    }
}
