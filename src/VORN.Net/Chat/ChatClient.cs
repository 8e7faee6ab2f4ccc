/*
 * Keeps one user's side of the lobby chat: it sends requests through a ClientTransport and builds
 * channels and conversations from what the server answers. Transport events go into _inbound, and
 * Service drains that queue, so channel changes and message callbacks happen inside the caller's
 * frame loop. Connect comes first, and requests return false until a Welcome message has moved
 * State to Connected. The requests share one writer, _out: each writes its message there and then
 * calls Send. They change no channel themselves; subscriptions and messages show up when the
 * server's reply is dispatched.
 */
using System.Net;
using VORN.Net.Protocol;
using VORN.Net.Transport;

namespace VORN.Net.Chat;

/// <summary>Where a chat client connects and what it says about itself.</summary>
public sealed record ChatClientSettings
{
    public string ApplicationId { get; init; } = "vorn-chat";
    public string GameVersion { get; init; } = Handshake.DefaultGameVersion;
    /// <summary>
    /// While this is null, Connect returns false without touching the transport.
    /// </summary>
    public IPEndPoint? Server { get; init; }
    public int DisconnectTimeoutMs { get; init; } = 5000;
    /// <summary>Messages kept per channel on this side.</summary>
    public int MessageLimit { get; init; } = 100;
    /// <summary>
    /// Used both for writing requests and for reading the server's messages. The defaults equal
    /// those in ChatServerOptions; each end checks with its own copy, so change the two together.
    /// </summary>
    public WireLimits Limits { get; init; } = new(MaxStringBytes: 1024, MaxCollectionCount: 64, MaxDepth: 2);
}

/// <summary>
/// The lobby chat client: channels with history, private conversations and online status. Call <see cref="Service"/>
/// once per frame; notifications are raised from there.
/// </summary>
public sealed class ChatClient : IDisposable
{
    private readonly ChatClientSettings _settings;
    private readonly ClientTransport _transport;
    private readonly WireWriter _out;
    /// <summary>
    /// Messages and disconnects share one queue to keep their order: what arrived before a
    /// disconnect is dispatched before it. A null Message marks a disconnect, and Cause matters
    /// just for those entries.
    /// </summary>
    private readonly Queue<(byte[]? Message, DisconnectCause Cause)> _inbound = new();
    /// <summary>
    /// Filled from the server's grants, not from Subscribe. A disconnect leaves both dictionaries
    /// alone, so the history stays readable until the next successful Connect clears it.
    /// </summary>
    private readonly Dictionary<string, ChatChannel> _public = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ChatChannel> _private = new(StringComparer.Ordinal);
    /// <summary>
    /// Replaced as a whole and never changed in place, so a listener may add or remove listeners
    /// during a notification: Raise finishes its loop over the array it started with.
    /// </summary>
    private IChatCallbacks[] _callbacks = [];
    /// <summary>
    /// Remembers that this side asked to leave, so that OnDisconnected reports ClientRequest
    /// whatever cause the transport gives. Connect resets it.
    /// </summary>
    private bool _disconnectRequested;

    public ChatClient(ChatClientSettings settings)
    {
        _settings = settings;
        // With CollectsErrors a value that cannot be encoded shows up in Error, which Send checks
        // before anything goes out.
        _out = new WireWriter(256) { Limits = settings.Limits, CollectsErrors = true };
        _transport = new ClientTransport(new TransportEvents(this), manualMode: false, settings.DisconnectTimeoutMs);
    }

    /// <summary>
    /// Runs from Disconnected through Connecting (Connect) and Connected (Welcome) to Disconnecting
    /// (Disconnect or Shutdown) and back. A lost connection skips Disconnecting.
    /// </summary>
    public ChatState State { get; private set; } = ChatState.Disconnected;
    public bool IsConnected => State == ChatState.Connected;
    public string UserId { get; private set; } = "";
    public IReadOnlyDictionary<string, ChatChannel> PublicChannels => _public;
    public IReadOnlyDictionary<string, ChatChannel> PrivateChannels => _private;
    /// <summary>
    /// Counts empty messages and those whose body could not be read. An unknown kind is not
    /// counted.
    /// </summary>
    public int MalformedMessages { get; private set; }
    /// <summary>What the server expects, when it refused this client for a version mismatch; else null.</summary>
    public ServerVersions? ServerVersions { get; private set; }
    /// <summary>The last disconnect in words a player can act on (a version mismatch names both versions); empty before one.</summary>
    public string DisconnectMessage { get; private set; } = "";

    public static string PrivateChannelName(string localUserId, string partner) => $"{localUserId}:{partner}";

    public void AddListener(IChatCallbacks listener)
    {
        if (!_callbacks.Contains(listener)) _callbacks = [.. _callbacks, listener];
    }

    public void RemoveListener(IChatCallbacks listener) => _callbacks = _callbacks.Where(c => c != listener).ToArray();

    /// <summary>
    /// Connects under <paramref name="userId"/>, vouched for by <paramref name="ticket"/> (see <see cref="NetworkTickets"/>);
    /// with a ticket the id may be empty, and a server that checks tickets gives a client without one a random id.
    /// <see cref="UserId"/> follows what the server settled on.
    /// </summary>
    public bool Connect(string userId, string ticket = "")
    {
        // An empty id passes if there is a ticket, since the server's Welcome then supplies the
        // id. Empty with no ticket is refused here.
        bool idUsable = NameRules.IsValid(userId, NameRules.MaxUserIdLength) || (userId.Length == 0 && ticket.Length > 0);
        if (State != ChatState.Disconnected || _settings.Server is not { } server || !idUsable)
            return false;
        var handshake = new Handshake(_settings.ApplicationId, _settings.GameVersion, "", userId, "", ticket);
        // State, channels and UserId are reset after this succeeds, so a failed attempt leaves the
        // previous session's data as it was.
        if (!_transport.Connect(server.Address.ToString(), server.Port, handshake)) return false;
        UserId = userId;
        _disconnectRequested = false;
        ServerVersions = null;
        _public.Clear();
        _private.Clear();
        SetState(ChatState.Connecting);
        return true;
    }

    public void Disconnect()
    {
        if (State == ChatState.Disconnected) return;
        // Set before the transport is told, so the flag is in place whenever its disconnect event
        // is handled. State stays Disconnecting until Service takes that event from the queue, so
        // keep calling Service.
        _disconnectRequested = true;
        SetState(ChatState.Disconnecting);
        _transport.Disconnect();
    }

    /// <summary>
    /// Ends the connection for good as a process about to exit should: says goodbye and waits, up to
    /// <paramref name="bound"/>, until the server confirmed, so friends see this user go offline at once. The client
    /// is meant to be disposed after. True when the server confirmed (or there was no connection).
    /// </summary>
    public bool Shutdown(TimeSpan bound)
    {
        _disconnectRequested = true;
        if (State != ChatState.Disconnected) SetState(ChatState.Disconnecting);
        // Close does not drain _inbound: listeners get OnDisconnected from a later Service call,
        // if there is one.
        return _transport.Close(bound);
    }

    public void Service()
    {
        _transport.Service();
        // Entries that are queued while callbacks run are handled in this same call. Requests made
        // by callbacks come before the Flush below.
        while (_inbound.TryDequeue(out var item))
        {
            if (item.Message is { } message) Dispatch(message);
            else OnDisconnected(item.Cause);
        }
        _transport.Flush();
    }

    /// <summary>
    /// The two kinds cannot share a name: private names contain a colon, which the server refuses
    /// in public ones. When the result is false, channel is null.
    /// </summary>
    public bool TryGetChannel(string name, out ChatChannel channel) =>
        _public.TryGetValue(name, out channel!) || _private.TryGetValue(name, out channel!);

    /// <summary>
    /// Local only: the server is not told, and the next message to or from that partner opens a
    /// new, empty channel under the same name.
    /// </summary>
    public bool ClosePrivateChannel(string name) => _private.Remove(name);

    public bool Subscribe(IReadOnlyList<string> channels, int historyLength = 0)
    {
        if (!IsConnected || channels.Count == 0) return false;
        new ChatSubscribeRequest(channels, historyLength).Write(_out);
        return Send();
    }

    public bool Unsubscribe(IReadOnlyList<string> channels)
    {
        if (!IsConnected || channels.Count == 0) return false;
        new ChatNamesMessage(ChatClientOp.Unsubscribe, channels).Write(_out);
        return Send();
    }

    public bool PublishMessage(string channel, object? message)
    {
        // Needs the grant to have been dispatched already, not just Subscribe to have returned
        // true. The message enters the local history when the server sends it back to its
        // subscribers, this client included.
        if (!IsConnected || !_public.ContainsKey(channel)) return false;
        new ChatPublishRequest(ChatClientOp.Publish, channel, new WireValue(message)).Write(_out);
        return Send();
    }

    public bool SendPrivateMessage(string target, object? message)
    {
        // A true result means the message was handed to the transport, not that it was delivered.
        // Failure to reach the target comes later through OnPrivateMessageUndelivered.
        if (!IsConnected || !NameRules.IsValid(target, NameRules.MaxUserIdLength)) return false;
        new ChatPublishRequest(ChatClientOp.PrivateMessage, target, new WireValue(message)).Write(_out);
        return Send();
    }

    /// <summary>Sets the status friends see; without a message the last one stays.</summary>
    public bool SetOnlineStatus(int status) => SendStatus(status, hasMessage: false, null);

    public bool SetOnlineStatus(int status, object? message) => SendStatus(status, hasMessage: true, message);

    private bool SendStatus(int status, bool hasMessage, object? message)
    {
        // Accepts 0 to 100 inclusive; -1 and 101 return false. The server checks the same range.
        if (!IsConnected || status is < ChatUserStatus.Offline or > ChatUserStatus.MaxCustom) return false;
        new ChatStatusRequest(status, hasMessage, new WireValue(message)).Write(_out);
        return Send();
    }

    /// <summary>Users whose status changes this client wants to hear of.</summary>
    public bool AddFriends(IReadOnlyList<string> userIds)
    {
        if (!IsConnected || userIds.Count == 0) return false;
        new ChatNamesMessage(ChatClientOp.AddFriends, userIds).Write(_out);
        return Send();
    }

    public bool RemoveFriends(IReadOnlyList<string> userIds)
    {
        if (!IsConnected || userIds.Count == 0) return false;
        new ChatNamesMessage(ChatClientOp.RemoveFriends, userIds).Write(_out);
        return Send();
    }

    /// <summary>Sends the message last written to the outgoing writer; false, sending nothing, when a value in it could not travel.</summary>
    private bool Send()
    {
        if (_out.Error is not null) return false;
        _transport.Send(_out, Delivery.ReliableOrdered);
        return true;
    }

    private void SetState(ChatState state)
    {
        if (State == state) return;
        State = state;
        Raise(c => c.OnStateChanged(state));
    }

    private void Raise(Action<IChatCallbacks> notify)
    {
        foreach (var callback in _callbacks) notify(callback);
    }

    private void OnDisconnected(DisconnectCause cause)
    {
        if (State == ChatState.Disconnected) return;
        if (_disconnectRequested) cause = DisconnectCause.ClientRequest;
        // Built before the state changes, so that listeners can read it from OnStateChanged as
        // well as from OnDisconnected, which follows.
        DisconnectMessage = DisconnectMessages.Describe(cause, _settings.GameVersion, ServerVersions);
        SetState(ChatState.Disconnected);
        Raise(c => c.OnDisconnected(cause));
    }

    private void Dispatch(byte[] message)
    {
        // The first byte selects the kind and the rest is the body. The length test comes first
        // because an empty message has no byte to read.
        if (message.Length == 0 || !Handle((ChatServerOp)message[0], message.AsSpan(1))) MalformedMessages++;
    }

    /// <summary>False when the message is malformed; messages of unknown kinds are ignored.</summary>
    private bool Handle(ChatServerOp op, ReadOnlySpan<byte> body)
    {
        var limits = _settings.Limits;
        switch (op)
        {
            case ChatServerOp.Welcome:
            {
                if (!ChatWelcomeNotice.TryRead(body, limits, out var welcome)) return false;
                // Stored before listeners hear of the connection, as the id may differ from the
                // one passed to Connect, and private channel names are built from it.
                UserId = welcome.UserId;
                SetState(ChatState.Connected);
                Raise(c => c.OnConnected());
                return true;
            }
            case ChatServerOp.Subscribed:
            {
                if (!ChatSubscribedNotice.TryRead(body, limits, out var subscribed)) return false;
                var (names, results) = subscribed;
                // results[i] answers names[i]: for names a, b and results true, false just a gets
                // a channel. One already held is kept with its history.
                for (int i = 0; i < names.Length; i++)
                    if (results[i] && !_public.ContainsKey(names[i])) _public[names[i]] = new ChatChannel(names[i], false, _settings.MessageLimit);
                Raise(c => c.OnSubscribed(names, results));
                return true;
            }
            case ChatServerOp.Unsubscribed:
            {
                if (!ChatNamesMessage.TryRead((byte)op, body, limits, out var left)) return false;
                var names = left.Names;
                foreach (var name in names) _public.Remove(name);
                Raise(c => c.OnUnsubscribed(names));
                return true;
            }
            case ChatServerOp.Messages:
            {
                if (!ChatMessagesNotice.TryRead(body, limits, out var batch)) return false;
                string channel = batch.Channel;
                // A batch for a channel not held here, such as one just left, is dropped but is
                // still well formed, so it returns true.
                if (!_public.TryGetValue(channel, out var known)) return true;
                var senders = new string[batch.Lines.Count];
                var messages = new object?[batch.Lines.Count];
                int i = 0;
                foreach (var line in batch.Lines)
                {
                    senders[i] = line.Sender;
                    messages[i] = line.Message.Decode(limits);
                    known.Add(senders[i], messages[i]);
                    i++;
                }
                // Listeners get the whole batch, already in the history, even when it exceeds
                // MessageLimit and the channel has dropped its oldest lines.
                Raise(c => c.OnGetMessages(channel, senders, messages));
                return true;
            }
            case ChatServerOp.PrivateMessage:
            {
                if (!ChatPrivateNotice.TryRead(body, limits, out var note)) return false;
                string sender = note.Sender;
                object? text = note.Message.Decode(limits);
                // The server also sends senders their own messages, so the partner is whichever
                // end is not this user. For ann, a message to bob and bob's reply both land in
                // "ann:bob".
                string partner = sender == UserId ? note.Target : sender;
                string name = PrivateChannelName(UserId, partner);
                if (!_private.TryGetValue(name, out var channel)) _private[name] = channel = new ChatChannel(name, true, _settings.MessageLimit);
                channel.Add(sender, text);
                Raise(c => c.OnPrivateMessage(sender, text, name));
                return true;
            }
            case ChatServerOp.Undelivered:
            {
                if (!ChatNamesMessage.TryRead((byte)op, body, limits, out var undelivered)) return false;
                // The server sends the sender's own copy before this notice, so the undelivered
                // message is already in the conversation when the callback runs.
                foreach (var target in undelivered.Names) Raise(c => c.OnPrivateMessageUndelivered(target));
                return true;
            }
            case ChatServerOp.StatusUpdate:
            {
                if (!ChatStatusNotice.TryRead(body, limits, out var update)) return false;
                string user = update.User;
                int status = update.Status;
                object? text = update.Message.Decode(limits);
                // A status sent with a null message and one with no message look the same to
                // listeners: both give false and null.
                Raise(c => c.OnStatusUpdate(user, status, text is not null, text));
                return true;
            }
            default:
                return true;
        }
    }

    public void Dispose() => _transport.Dispose();

    private sealed class TransportEvents(ChatClient client) : IClientTransportHandler
    {
        public void OnTransportConnected() { }
        /// <summary>
        /// Copied because a span cannot be stored in the queue. An empty message becomes an empty
        /// array, not null, so it is not mistaken for a disconnect.
        /// </summary>
        public void OnTransportMessage(ReadOnlySpan<byte> message) => client._inbound.Enqueue((message.ToArray(), DisconnectCause.None));
        public void OnTransportDisconnected(DisconnectCause cause, ServerVersions? server)
        {
            // Set before the entry is queued, since OnDisconnected reads it to word
            // DisconnectMessage.
            client.ServerVersions = server;
            client._inbound.Enqueue((null, cause));
        }
    }
}
