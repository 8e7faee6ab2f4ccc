/*
 * Holds the chat server's state and answers what the transport reports: Admit screens a handshake,
 * OnConnected attaches a Session to the connection, OnMessage routes requests by their first byte,
 * and OnDisconnected undoes it all. Membership is stored from both sides, session.Channels with
 * Channel.Subscribers and session.Friends with _watchers, and each pair must change together.
 * Messages from other instances wait in _inbox until OnTick. Nothing here locks and replies share
 * one _writer, so calls must not overlap, and each message must be sent before the next is
 * written.
 */
using VORN.Net.Protocol;
using VORN.Net.Transport;

namespace VORN.Net.Chat;

/// <summary>
/// The lobby chat: public channels with a short history, private messages between users, and online status told to
/// the users who list the changer as a friend. One user id is connected at most once; a client that names none gets a
/// random one.
/// </summary>
internal sealed class ChatService(ChatServerOptions options) : IServerHandler
{
    private sealed class Session(Connection connection, string userId)
    {
        public Connection Connection { get; } = connection;
        public string UserId { get; } = userId;
        public int Status { get; set; } = ChatUserStatus.Online;
        /// <summary>
        /// Kept in encoded form, beginning with an encoded null, because WriteStatus passes it on
        /// as an already validated value.
        /// </summary>
        public byte[] StatusMessage { get; set; } = [(byte)ValueTag.Null];
        public HashSet<string> Channels { get; } = new(StringComparer.Ordinal);
        public HashSet<string> Friends { get; } = new(StringComparer.Ordinal);
        public void Send(WireWriter writer) => Connection.Send(writer, Delivery.ReliableOrdered);
    }

    private sealed class Channel
    {
        public HashSet<Session> Subscribers { get; } = [];
        /// <summary>
        /// Oldest first, holding encoded messages. Publish trims it to options.HistoryLength.
        /// </summary>
        public Queue<(string Sender, byte[] Message)> History { get; } = new();
    }

    private readonly Dictionary<string, Session> _users = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Channel> _channels = new(StringComparer.Ordinal);
    /// <summary>
    /// Maps a user id to the sessions that list it as a friend. The id need not be connected, so a
    /// friend's later arrival finds its watchers here.
    /// </summary>
    private readonly Dictionary<string, HashSet<Session>> _watchers = new(StringComparer.Ordinal);
    /// <summary>
    /// Sending leaves the content in place, which lets one written message go to many sessions.
    /// </summary>
    private readonly WireWriter _writer = new(512) { Limits = options.Limits };
    /// <summary>
    /// The relay is started while this object is being constructed. Without a relay the inbox
    /// simply stays empty.
    /// </summary>
    private readonly ChatRelayInbox _inbox = StartRelay(options.Relay);

    private static ChatRelayInbox StartRelay(IChatRelay? relay)
    {
        var inbox = new ChatRelayInbox();
        relay?.Start(inbox);
        return inbox;
    }

    public int UserCount => _users.Count;

    public DisconnectCause Admit(Handshake handshake)
    {
        if (handshake.ApplicationId != options.ApplicationId) return DisconnectCause.InvalidApplication;
        // A null GameVersion in the options admits clients of any version.
        if (options.GameVersion is not null && handshake.GameVersion != options.GameVersion) return DisconnectCause.VersionMismatch;
        // An empty id is admitted before the name check, which would judge it as a name;
        // OnConnected then makes one up.
        if (handshake.UserId.Length == 0) return DisconnectCause.None;
        if (!NameRules.IsValid(handshake.UserId, NameRules.MaxUserIdLength)) return DisconnectCause.Refused;
        // This does not reserve the id, so OnConnected checks again.
        return _users.ContainsKey(handshake.UserId) ? DisconnectCause.Refused : DisconnectCause.None;
    }

    public string? GameVersion => options.GameVersion;

    public void OnConnected(Connection connection, Handshake handshake)
    {
        // Without a user id (no ticket) a client chats under a random one: public channels work, while nobody's
        // private messages or friends' status can reach it. 32 characters never collide with an account's nickname.
        var session = new Session(connection, handshake.UserId.Length > 0 ? handshake.UserId : Guid.NewGuid().ToString("N"));
        // Two connections under one id may both have passed admission before either answered its challenge.
        if (_users.ContainsKey(session.UserId))
        {
            // No Session is attached yet, so the OnDisconnected for this connection returns at
            // once and leaves the first holder's entry in _users alone.
            connection.Close(DisconnectCause.Refused);
            return;
        }
        connection.Session = session;
        _users[session.UserId] = session;
        options.Relay?.UserConnected(session.UserId);
        // Written before the watchers are told, so that the new client's first message is its
        // Welcome, even if it hears about others right after.
        new ChatWelcomeNotice(session.UserId).Write(_writer);
        session.Send(_writer);
        TellWatchers(session);
    }

    public void OnDisconnected(Connection connection, DisconnectCause cause)
    {
        if (connection.Session is not Session session) return;
        // Detached first, so a repeated call for the same connection does nothing.
        connection.Session = null;
        _users.Remove(session.UserId);
        options.Relay?.UserDisconnected(session.UserId);
        // Leave changes the channel's side alone, so session.Channels is not modified while it is
        // being enumerated. The same holds for Unwatch and session.Friends.
        foreach (var name in session.Channels) Leave(session, name);
        foreach (var friend in session.Friends) Unwatch(session, friend);
        session.Status = ChatUserStatus.Offline;
        session.StatusMessage = [(byte)ValueTag.Null];
        // Comes after the loops and the reset: the notice reads the session's Offline status and
        // null message, and a user who listed their own id is no longer among the watchers.
        TellWatchers(session);
    }

    public void OnTick()
    {
        while (_inbox.TryTake(out var arrival))
        {
            // A null message is the relay's report of a failed delivery: Sender is then the local
            // user to inform and Target the one not reached.
            if (arrival.Message is null) TellUndelivered(arrival.Sender, arrival.Target);
            else DeliverRelayed(arrival.Sender, arrival.Target, arrival.Message);
        }
    }

    private void TellUndelivered(string sender, string target)
    {
        // The sender may have left before the report came back; then there is nobody to tell.
        if (!_users.TryGetValue(sender, out var session)) return;
        new ChatNamesMessage(ChatServerOp.Undelivered, [target]).Write(_writer);
        session.Send(_writer);
    }

    /// <summary>A message another instance sent; what it carries is checked as a client's would be.</summary>
    private void DeliverRelayed(string sender, string target, byte[] message)
    {
        if (!_users.TryGetValue(target, out var recipient) || !NameRules.IsValid(sender, NameRules.MaxUserIdLength)) return;
        // Client messages pass such a check in TryRead, but relayed bytes have not, and
        // FromValidated below expects a valid encoding.
        if (!WireValue.IsValidEncoding(message, options.Limits))
        {
            options.Log?.Invoke($"chat server: a relayed private message for {target} was malformed and dropped");
            return;
        }
        new ChatPrivateNotice(sender, target, WireValue.FromValidated(message)).Write(_writer);
        recipient.Send(_writer);
    }

    public bool OnMessage(Connection connection, ReadOnlySpan<byte> message, Delivery delivery)
    {
        if (connection.Session is not Session session || message.IsEmpty) return false;
        var body = message[1..];
        var limits = options.Limits;
        var op = (ChatClientOp)message[0];
        // Each arm acts only if its body could be read. False means an unreadable or unknown
        // request or a status out of range; a request that is merely ignored, such as publishing
        // to a channel not joined, still gives true.
        return op switch
        {
            ChatClientOp.Subscribe => ChatSubscribeRequest.TryRead(body, limits, out var request) && Subscribe(session, request),
            ChatClientOp.Unsubscribe => ChatNamesMessage.TryRead((byte)op, body, limits, out var request) && Unsubscribe(session, request.Names),
            ChatClientOp.Publish => ChatPublishRequest.TryRead(op, body, limits, out var request) && Publish(session, request),
            ChatClientOp.PrivateMessage => ChatPublishRequest.TryRead(op, body, limits, out var request) && SendPrivate(session, request),
            ChatClientOp.SetStatus => ChatStatusRequest.TryRead(body, limits, out var request) && SetStatus(session, request),
            ChatClientOp.AddFriends => ChatNamesMessage.TryRead((byte)op, body, limits, out var request) && AddFriends(session, request.Names),
            ChatClientOp.RemoveFriends => ChatNamesMessage.TryRead((byte)op, body, limits, out var request) && RemoveFriends(session, request.Names),
            _ => false,
        };
    }

    /// <summary>A subscription is the one request whose sender waits for an answer: it is told none of its channels was granted.</summary>
    public void OnRateLimited(Connection connection, ReadOnlySpan<byte> message)
    {
        if (connection.Session is not Session session || message.IsEmpty || (ChatClientOp)message[0] != ChatClientOp.Subscribe) return;
        if (!ChatSubscribeRequest.TryRead(message[1..], options.Limits, out var request)) return;
        // An empty grant list makes each result false. Channels the session already has are not
        // touched.
        WriteSubscribed(request.Channels, granted: []);
        session.Send(_writer);
    }

    /// <summary>
    /// Gives one result per requested name, in request order and with duplicates kept: names a, a,
    /// x:y with a granted give true, true, false.
    /// </summary>
    private void WriteSubscribed(IReadOnlyList<string> names, List<string> granted) =>
        new ChatSubscribedNotice([.. names], [.. names.Select(granted.Contains)]).Write(_writer);

    private bool Subscribe(Session session, ChatSubscribeRequest request)
    {
        var names = request.Channels;
        // With the default limit of 20, a request for 50 gets 20 and one for -3 gets 0.
        int historyLength = Math.Clamp(request.HistoryLength, 0, options.HistoryLength);

        var granted = new List<string>();
        foreach (var name in names.Distinct())
        {
            // The colon is reserved for private channel names. A channel already joined is granted
            // again even at the limit, as it takes no new place.
            bool ok = NameRules.IsValid(name, NameRules.MaxChannelNameLength) && !name.Contains(':')
                      && (session.Channels.Contains(name) || session.Channels.Count < options.MaxChannelsPerUser);
            if (!ok) continue;
            session.Channels.Add(name);
            GetChannel(name).Subscribers.Add(session);
            granted.Add(name);
        }

        // The answer must precede the history, because the client drops messages for a channel it
        // does not hold yet.
        WriteSubscribed(names, granted);
        session.Send(_writer);

        foreach (var name in granted)
        {
            // Skips all but the newest lines: with 20 kept and 5 asked for, it skips 15; with 3
            // kept and 5 asked for, Max turns -2 into 0 and all 3 are sent.
            var history = _channels[name].History.Skip(Math.Max(0, _channels[name].History.Count - historyLength)).ToList();
            if (history.Count == 0) continue;
            WriteMessages(name, history);
            session.Send(_writer);
        }
        return true;
    }

    private Channel GetChannel(string name)
    {
        if (!_channels.TryGetValue(name, out var channel)) _channels[name] = channel = new Channel();
        return channel;
    }

    private bool Unsubscribe(Session session, IReadOnlyList<string> names)
    {
        // ToList is essential: the filter itself removes names, so running the query a second time
        // for the reply would find none left.
        var left = names.Where(n => session.Channels.Remove(n)).ToList();
        foreach (var name in left) Leave(session, name);
        new ChatNamesMessage(ChatServerOp.Unsubscribed, left).Write(_writer);
        session.Send(_writer);
        return true;
    }

    /// <summary>Drops a subscriber; a channel with neither subscribers nor history to keep is forgotten.</summary>
    private void Leave(Session session, string name)
    {
        if (!_channels.TryGetValue(name, out var channel)) return;
        channel.Subscribers.Remove(session);
        // The history goes with the channel, so whoever subscribes next starts with an empty one.
        if (channel.Subscribers.Count == 0) _channels.Remove(name);
    }

    private bool Publish(Session session, ChatPublishRequest request)
    {
        string name = request.To;
        if (!session.Channels.Contains(name)) return true;
        // Copied because the history keeps the bytes after this call has returned.
        byte[] message = request.Message.Encoded.ToArray();
        // The lookup cannot miss: a channel stays in _channels as long as it has a subscriber, and
        // this session is one.
        var channel = _channels[name];
        // With a HistoryLength of 0 the entry is removed again at once, while the live message
        // still goes out.
        channel.History.Enqueue((session.UserId, message));
        while (channel.History.Count > options.HistoryLength) channel.History.Dequeue();
        WriteMessages(name, [(session.UserId, message)]);
        // The publisher is a subscriber too and gets its message back this way, which is how it
        // enters that client's own history.
        foreach (var subscriber in channel.Subscribers) subscriber.Send(_writer);
        return true;
    }

    private void WriteMessages(string channel, IReadOnlyList<(string Sender, byte[] Message)> messages)
    {
        // The header announces the count, so exactly that many lines must follow it.
        new ChatMessagesNotice(channel).Write(_writer, messages.Count);
        foreach (var (sender, message) in messages) new ChatLine(sender, WireValue.FromValidated(message)).Write(_writer);
    }

    private bool SendPrivate(Session session, ChatPublishRequest request)
    {
        string target = request.To;
        new ChatPrivateNotice(session.UserId, target, request.Message).Write(_writer);
        // The sender gets its own copy so that both ends show the same conversation.
        session.Send(_writer);
        // The writer still holds the sender's copy, so the recipient gets the identical message.
        if (target != session.UserId && _users.TryGetValue(target, out var recipient))
        {
            recipient.Send(_writer);
            return true;
        }
        if (options.Relay is { } relay && target != session.UserId)
        {
            // The outcome is not known yet. If the relay reports a failure, OnTick passes it to
            // the sender.
            relay.SendPrivate(session.UserId, target, request.Message.Encoded.ToArray());
            return true;
        }
        // Reached when the target is the sender, or is not connected here and there is no relay.
        new ChatNamesMessage(ChatServerOp.Undelivered, [target]).Write(_writer);
        session.Send(_writer);
        return true;
    }

    private bool SetStatus(Session session, ChatStatusRequest request)
    {
        int status = request.Status;
        if (status is < ChatUserStatus.Offline or > ChatUserStatus.MaxCustom) return false;
        session.Status = status;
        // Without a message the earlier one stays; an explicit null replaces it.
        if (request.HasMessage) session.StatusMessage = request.Message.Encoded.ToArray();
        TellWatchers(session);
        return true;
    }

    private bool AddFriends(Session session, IReadOnlyList<string> friends)
    {
        foreach (var friend in friends)
        {
            // Names that are invalid or over the limit are skipped one by one, and the request as
            // a whole still succeeds.
            if (!NameRules.IsValid(friend, NameRules.MaxUserIdLength) || session.Friends.Count >= options.MaxFriendsPerUser) continue;
            if (!session.Friends.Add(friend)) continue;
            if (!_watchers.TryGetValue(friend, out var watchers)) _watchers[friend] = watchers = [];
            watchers.Add(session);
            // Nothing is sent for a friend who is absent or invisible, so the two cases look alike
            // to the asker.
            if (_users.TryGetValue(friend, out var online) && online.Status != ChatUserStatus.Invisible)
            {
                WriteStatus(online);
                session.Send(_writer);
            }
        }
        return true;
    }

    private bool RemoveFriends(Session session, IReadOnlyList<string> friends)
    {
        // Remove doubles as the filter: it yields just the names that really were friends, and it
        // enumerates the request's list, not the set it changes.
        foreach (var friend in friends.Where(session.Friends.Remove)) Unwatch(session, friend);
        return true;
    }

    private void Unwatch(Session session, string friend)
    {
        if (!_watchers.TryGetValue(friend, out var watchers)) return;
        watchers.Remove(session);
        if (watchers.Count == 0) _watchers.Remove(friend);
    }

    private void TellWatchers(Session session)
    {
        // Goes by user id, not by _users, so it still works for a session that has just been
        // removed.
        if (!_watchers.TryGetValue(session.UserId, out var watchers) || watchers.Count == 0) return;
        WriteStatus(session);
        foreach (var watcher in watchers) watcher.Send(_writer);
    }

    private void WriteStatus(Session session)
    {
        // An invisible user is reported as Offline with a null message, since a status text would
        // give the presence away. The session keeps the real values.
        bool hidden = session.Status == ChatUserStatus.Invisible;
        new ChatStatusNotice(session.UserId, hidden ? ChatUserStatus.Offline : session.Status,
            WireValue.FromValidated(hidden ? [(byte)ValueTag.Null] : session.StatusMessage)).Write(_writer);
    }
}
