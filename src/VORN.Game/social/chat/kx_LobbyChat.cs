/*
 * Runs the lobby chat on top of one ChatClient: Connect creates it with this object as listener,
 * OnUpdate services it each frame, and OnDestroy shuts it down. Typed lines go from OnClickSend to
 * SendChatMessage, which parses them, applies ChatSendRules and calls the client. The
 * IChatCallbacks methods store what comes in under its channel in Lines. ShowChannel then paints
 * the channel named by selectedChannelName from Lines, and ChannelsChanged tells listeners such as
 * the tabs when to look again. The widget fields may be null, and the code checks them before use.
 */
using System.Globalization;
using VORN.Engine.Core;
using VORN.Engine.Diagnostics;
using VORN.Engine.Timing;
using VORN.Engine.UI;
using VORN.Game.Accounts;
using VORN.Game.Network;
using VORN.Game.Progression;
using VORN.Net.Chat;
using VORN.Net.Protocol;

namespace VORN.Game.Social.Chat;

/// <summary>
/// The lobby's text chat: channels and private conversations on the chat server, which the lobby connects when the
/// player reaches it and disconnects before a room is entered. A signed-in player presents his network ticket, so the
/// server admits him under his nick name and nobody else can read or write as him; a guest chats under an id the
/// server makes up. A typed line is a message or a command that begins with a backslash ("\help" lists them).
/// </summary>
public sealed class kx_LobbyChat : Behaviour, IChatCallbacks
{
    public const string HelpText =
        "-- HELP --\n" +
        "<color=#E07B00>\\subscribe</color> <color=green><list of channelnames></color> or <color=#E07B00>\\s</color> <color=green><list of channelnames></color> subscribes to channels.\n" +
        "<color=#E07B00>\\unsubscribe</color> <color=green><list of channelnames></color> or <color=#E07B00>\\u</color> <color=green><list of channelnames></color> leaves channels.\n" +
        "<color=#E07B00>\\join</color> <color=green><channelname></color> or <color=#E07B00>\\j</color> <color=green><channelname></color> switches the active channel.\n" +
        "<color=#E07B00>\\msg</color> <color=green><username> <message></color> sends a private message.\n" +
        "<color=#E07B00>\\state</color> <color=green><stateIndex> <message></color> sets your status: 0 = \"Offline\", 1 = \"Invisible\", 2 = \"Online\", 3 = \"Away\", 4 = \"Do not disturb\", 5 = \"Looking For Group\", 6 = \"Playing\".\n" +
        "<color=#E07B00>\\clear</color> clears the current tab; private chats get closed.\n" +
        "<color=#E07B00>\\help</color> shows this text.";
    public const string Greeting = "says 'hi'.";
    public const string InvalidCommandText = "The command '{0}' is invalid.";

    private static kx_LobbyChat? _instance;

    public List<string> ChannelsToJoinOnConnect = ["Lobby"];
    /// <summary>
    /// Passed with each subscription; LobbyChatPanel sets it to 10.
    /// </summary>
    public int HistoryLengthToFetch;
    /// <summary>Lines the panel has room for.</summary>
    public int VisibleLines = 12;
    /// <summary>
    /// The channel on screen and also the one a plain line is sent to. It is empty until
    /// ShowChannel first succeeds, and it outlives a disconnect.
    /// </summary>
    public string selectedChannelName = "";
    /// <summary>
    /// Applied to StateText in each OnUpdate, so hiding that text directly lasts only until the
    /// next frame.
    /// </summary>
    public bool ShowState = true;
    public SceneObject? ChatRoot, ChatButton, ChatPanel, Title;
    public InputField? InputFieldChat;
    public Text? CurrentChannelText, ChannelText, StateText, UserIdText;
    /// <summary>
    /// The player's wish, kept apart from the panel's real state: Disconnect hides the panel but
    /// leaves this alone, so OnConnected can restore it.
    /// </summary>
    public bool isShow;

    /// <summary>What each channel shows.</summary>
    public readonly ChatLog Lines = new();
    /// <summary>Refusals of lines the player typed, last first: the scripted client reports them.</summary>
    public readonly List<string> Refusals = [];
    /// <summary>Raised whenever the channels or the shown channel change, for the tabs.</summary>
    public event Action? ChannelsChanged;

    /// <summary>
    /// Unscaled time, so the rate window goes on running while the game's time scale is 0.
    /// </summary>
    private readonly ChatSendRules _rules = new(() => Time.UnscaledElapsed);
    /// <summary>
    /// Null before the first Connect and after OnDestroy; Disconnect keeps it.
    /// </summary>
    private ChatClient? _client;

    /// <summary>
    /// The cached chat is used while it is alive; a destroyed one is looked up again, inactive
    /// objects included. The result is null when the scene has none.
    /// </summary>
    public static kx_LobbyChat? Instance => _instance is { IsAlive: true } ? _instance : _instance = SceneObject.FindObjectOfType<kx_LobbyChat>(includeInactive: true);

    public ChatClient? Client => _client;

    /// <summary>
    /// Only an explicit false in the game data turns the chat off; with no game data loaded it
    /// stays on, provided there is a server.
    /// </summary>
    private static bool Offered => kx_GameData.Instance?.UseLobbyChat != false && ChatConnection.Server is not null;

    protected override void OnStart()
    {
        if (UserIdText is not null) UserIdText.Content = "";
        if (StateText is not null) StateText.Content = "";
        StateText?.SceneObject.SetActive(true);
        UserIdText?.SceneObject.SetActive(true);
        Title?.SetActive(true);
        ChatPanel?.SetActive(false);
        ChatButton?.SetActive(false);
    }

    /// <summary>Connects under the player's nick name, with his network ticket when he is signed in.</summary>
    public void Connect(string version)
    {
        if (!Offered || ChatConnection.Server is not { } server)
        {
            ChatRoot?.SetActive(false);
            return;
        }
        // Makes a repeated call harmless: a live or pending connection is kept.
        if (_client is { State: ChatState.Connected or ChatState.Connecting }) return;
        // A connection still saying goodbye is dropped: the new one must not wait for it.
        _client?.Dispose();
        _client = new ChatClient(new ChatClientSettings { Server = server, GameVersion = version });
        _client.AddListener(this);
        string? ticket = kx_DataBase.Instance is { isGuest: false, NetworkTicket: { } held } ? held : null;
        // The id stated in the ticket comes first, so that id and ticket agree. Without one the
        // network client's nick name is used, and last an empty id.
        string userId = NetworkTickets.Stated(ticket)?.UserId ?? GameNetwork.Client?.NickName ?? "";
        if (!_client.Connect(userId, ticket ?? "")) Log.Warning($"The lobby chat cannot connect as '{userId}'.");
    }

    public void Disconnect()
    {
        // The client is not disposed here, so OnUpdate goes on servicing it while it says goodbye;
        // the next Connect or OnDestroy disposes it.
        _client?.Disconnect();
        ChatPanel?.SetActive(false);
        ChatButton?.SetActive(false);
    }

    public bool isConnected() => _client?.IsConnected == true;

    protected override void OnUpdate()
    {
        _client?.Service();
        StateText?.SceneObject.SetActive(ShowState);
    }

    /// <summary>
    /// Shutdown has to come before Dispose, which ends the client. Clearing the field afterwards
    /// turns later calls such as SendChatMessage and ShowChannel into no-ops.
    /// </summary>
    protected override void OnDestroy()
    {
        // Said goodbye at once, so friends see the player leave the chat as he enters a match.
        _client?.Shutdown(TimeSpan.FromMilliseconds(300));
        _client?.Dispose();
        _client = null;
    }

    /// <summary>The chat button: shows or hides the panel.</summary>
    public void SetShow()
    {
        isShow = !isShow;
        ChatPanel?.SetActive(isShow);
    }

    public void OnClickSend()
    {
        // The text is read from the field, not passed in, so the button and the submit event share
        // this method. The field is emptied for refused lines too.
        if (InputFieldChat is null) return;
        SendChatMessage(InputFieldChat.Text);
        InputFieldChat.Text = "";
    }

    /// <summary>The player's line: a command, or a message to the shown channel (to the partner in a private conversation).</summary>
    public void SendChatMessage(string line)
    {
        // This check also covers SendPrivate, which uses the client without testing it for null.
        if (_client is not { IsConnected: true }) return;
        bool isPrivate = _client.PrivateChannels.ContainsKey(selectedChannelName);
        // The partner is what follows the first colon: "anna:ben" gives "ben".
        string partner = isPrivate ? selectedChannelName[(selectedChannelName.IndexOf(':') + 1)..] : "";
        var command = ChatCommand.Parse(line.Trim());
        switch (command.Kind)
        {
            case ChatCommandKind.Help:
                PostHelpToCurrentChannel();
                break;
            case ChatCommandKind.State:
                if (command.StatusMessage is { } message) _client.SetOnlineStatus(command.Status, message);
                else _client.SetOnlineStatus(command.Status);
                break;
            case ChatCommandKind.Subscribe:
                _client.Subscribe(command.Channels, HistoryLengthToFetch);
                break;
            case ChatCommandKind.Unsubscribe:
                _client.Unsubscribe(command.Channels);
                break;
            case ChatCommandKind.Clear:
                // A private conversation is closed and the first public channel takes its place; a
                // public channel is emptied and stays. Lines are cleared before ShowChannel so
                // that it paints the emptied list. ChannelsChanged is raised here because
                // ShowChannel raises it only when the selection changes.
                if (isPrivate) _client.ClosePrivateChannel(selectedChannelName);
                else if (_client.TryGetChannel(selectedChannelName, out var shown)) shown.ClearMessages();
                Lines.Clear(selectedChannelName);
                if (isPrivate) ShowChannel(_client.PublicChannels.Keys.FirstOrDefault() ?? "");
                else ShowChannel(selectedChannelName);
                ChannelsChanged?.Invoke();
                break;
            case ChatCommandKind.PrivateMessage:
                SendPrivate(command.Target, command.Text);
                break;
            // Joining only subscribes; the switch to the channel happens in OnSubscribed once the
            // server grants it.
            case ChatCommandKind.Join:
                _client.Subscribe(command.Channels, HistoryLengthToFetch);
                break;
            case ChatCommandKind.Invalid:
                Log.Info($"The command '{command.Text}' is invalid.");
                Refuse(string.Format(CultureInfo.InvariantCulture, InvalidCommandText, command.Text));
                break;
            // In a private conversation a plain line takes the same path as "\msg", including the
            // checks on the partner's name.
            case ChatCommandKind.Say when isPrivate:
                SendPrivate(partner, command.Text);
                break;
            case ChatCommandKind.Say:
                // RefusalOf also counts an accepted line against the rate, so it must be called
                // just once per line. After five lines sent at second 10, a sixth is refused until
                // second 15.
                if (_rules.RefusalOf(command.Text) is { } refusal) Refuse(refusal);
                else _client.PublishMessage(selectedChannelName, command.Text);
                break;
        }
    }

    private void SendPrivate(string target, string text)
    {
        if (_rules.RefusalOf(target, text, _client!.UserId) is { } refusal) Refuse(refusal);
        else _client.SendPrivateMessage(target, text);
    }

    /// <summary>
    /// Puts the newest refusal at index 0 and shows it in the current channel as an escaped notice,
    /// since it may quote what the player typed.
    /// </summary>
    private void Refuse(string refusal)
    {
        Refusals.Insert(0, refusal);
        Lines.AddNotice(selectedChannelName, refusal);
        ShowChannel(selectedChannelName);
    }

    /// <summary>
    /// HelpText is our own constant, so it goes in unescaped to keep its colours. ChatLog counts
    /// the whole text as one entry, despite its line breaks.
    /// </summary>
    public void PostHelpToCurrentChannel()
    {
        Lines.AddMarkup(selectedChannelName, HelpText);
        ShowChannel(selectedChannelName);
    }

    /// <summary>
    /// Selects a channel and paints it; calling it with the channel already shown is the way to
    /// repaint after Lines changed. An empty name, a missing client or a channel the client does
    /// not know leaves the selection as it was.
    /// </summary>
    public void ShowChannel(string channelName)
    {
        if (channelName.Length == 0 || _client is null) return;
        if (!_client.TryGetChannel(channelName, out _))
        {
            Log.Info("ShowChannel failed to find channel: " + channelName);
            return;
        }
        // Compared before the assignment, and the event is raised after it, so listeners already
        // read the new selection and plain repaints do not trigger them.
        bool changed = selectedChannelName != channelName;
        selectedChannelName = channelName;
        if (ChannelText is not null) ChannelText.Content = ChannelTitle(channelName).ToUpperInvariant();
        if (CurrentChannelText is not null) CurrentChannelText.Content = Lines.Text(channelName, VisibleLines);
        if (changed) ChannelsChanged?.Invoke();
    }

    /// <summary>A channel's name as a tab shows it: a private conversation by its partner.</summary>
    public static string ChannelTitle(string channelName) =>
        channelName.IndexOf(':') is var colon and >= 0 ? "@ " + channelName[(colon + 1)..] : channelName;

    void IChatCallbacks.OnStateChanged(ChatState state)
    {
        if (StateText is not null) StateText.Content = state.ToString();
    }

    void IChatCallbacks.OnConnected()
    {
        // No channel is shown from here: the subscription's answer arrives in OnSubscribed, which
        // selects one. Until then the title shows the channel left from an earlier connection, or
        // nothing.
        if (ChannelsToJoinOnConnect.Count > 0) _client!.Subscribe(ChannelsToJoinOnConnect, HistoryLengthToFetch);
        if (UserIdText is not null) UserIdText.Content = "Connected as " + _client!.UserId;
        ChatPanel?.SetActive(isShow);
        _client!.SetOnlineStatus(ChatUserStatus.Online);
        if (ChannelText is not null) ChannelText.Content = selectedChannelName.ToUpperInvariant();
        ChatButton?.SetActive(true);
        Log.Info("Lobby Chat connected");
    }

    void IChatCallbacks.OnDisconnected(DisconnectCause cause)
    {
        Log.Info("Lobby chat disconnected");
        // A disconnect the client asked for is normal; other causes are logged as a warning with
        // the client's message, or the cause's name when there is none.
        if (cause is not DisconnectCause.ClientRequest) Log.Warning("The lobby chat lost its server: " + (_client?.DisconnectMessage ?? cause.ToString()));
    }

    void IChatCallbacks.OnSubscribed(IReadOnlyList<string> channels, IReadOnlyList<bool> results)
    {
        // The two lists belong together by index: channels a and b with results false and true
        // greet and show only b. The greeting bypasses ChatSendRules, so it does not use up the
        // player's allowance.
        var granted = channels.Where((_, i) => results[i]).ToList();
        foreach (var channel in granted) _client!.PublishMessage(channel, Greeting);
        if (granted.Count > 0) ShowChannel(granted[0]);
        ChannelsChanged?.Invoke();
    }

    void IChatCallbacks.OnUnsubscribed(IReadOnlyList<string> channels)
    {
        foreach (var channel in channels)
        {
            Log.Info("Unsubscribed from channel '" + channel + "'.");
            Lines.Clear(channel);
        }
        // When the shown channel was left, the first public one replaces it; with none remaining
        // the empty name makes ShowChannel do nothing.
        if (channels.Contains(selectedChannelName)) ShowChannel(_client!.PublicChannels.Keys.FirstOrDefault() ?? "");
        ChannelsChanged?.Invoke();
    }

    void IChatCallbacks.OnGetMessages(string channelName, IReadOnlyList<string> senders, IReadOnlyList<object?> messages)
    {
        // Senders and messages match by index. Lines for hidden channels are stored too, so they
        // are there when the player switches.
        for (int i = 0; i < senders.Count; i++) Lines.AddMessage(channelName, senders[i], messages[i]);
        if (channelName == selectedChannelName) ShowChannel(channelName);
    }

    void IChatCallbacks.OnPrivateMessage(string sender, object? message, string channelName)
    {
        // Binary messages have no text to show; only their length is logged.
        if (message is byte[] bytes)
        {
            Log.Info("Message with byte[].Length: " + bytes.Length);
            return;
        }
        // Has to be read before AddMessage, which creates the channel's list. The first line of a
        // conversation raises ChannelsChanged so that a tab can appear for it; after "\clear" the
        // next line counts as first again.
        bool isNew = !Lines.Lines(channelName).Any();
        Lines.AddMessage(channelName, sender, message);
        if (channelName == selectedChannelName) ShowChannel(channelName);
        if (isNew) ChannelsChanged?.Invoke();
    }

    void IChatCallbacks.OnPrivateMessageUndelivered(string target)
    {
        string channel = ChatClient.PrivateChannelName(_client!.UserId, target);
        Refusals.Insert(0, string.Format(CultureInfo.InvariantCulture, ChatSendRules.NotOnlineText, target));
        // The notice belongs in the conversation with that player if the client has it, otherwise
        // in the shown channel, where the player will see it.
        Lines.AddNotice(_client.TryGetChannel(channel, out _) ? channel : selectedChannelName, Refusals[0]);
        ShowChannel(selectedChannelName);
    }

    void IChatCallbacks.OnStatusUpdate(string user, int status, bool gotMessage, object? message) =>
        Log.Warning("status: " + string.Format(CultureInfo.InvariantCulture, "{0} is {1}. Msg:{2}", user, status, message));
}
