using System.Net;
using VORN.Net.Transport;

namespace VORN.Net.Chat;

/// <summary>The lobby chat server: start it on a port (0 picks a free one), read where it listens, stop it.</summary>
public sealed class ChatServer : IDisposable
{
    private readonly ServerTransport _transport;
    private readonly ChatServerOptions _options;

    public ChatServer(ChatServerOptions? options = null)
    {
        _options = options ?? new ChatServerOptions();
        _transport = new ServerTransport(new ChatService(_options), _options.Transport, _options.Log);
    }

    public int Port => _transport.Port;

    public IPEndPoint EndPoint => _transport.EndPoint;

    public ChatServer Start(int port = 0)
    {
        _transport.Start(port);
        if (_options.Transport.Tickets is null) _options.Log?.Invoke("chat server: no ticket key is configured, so the user ids clients state are not verified");
        return this;
    }

    /// <summary>Connected chat clients and whole messages received and sent so far.</summary>
    public (int Connections, long MessagesIn, long MessagesOut) GetStats() =>
        (_transport.ConnectionCount, _transport.MessagesIn, _transport.MessagesOut);

    public void Stop() => _transport.Stop();

    public void Dispose() => Stop();
}
