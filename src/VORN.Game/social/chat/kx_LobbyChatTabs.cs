/*
 * Keeps a row of buttons in step with the lobby chat's channels. On start it takes the current
 * chat, listens for channel changes and builds the row once; every later change throws all tabs
 * away and builds them anew. Each button asks the chat to show its channel. The chat found at
 * start is kept, so that the same object is unsubscribed on destruction.
 */
using VORN.Engine.Core;
using VORN.Engine.UI;

namespace VORN.Game.Social.Chat;

/// <summary>The lobby chat's tabs: one button per channel and private conversation; the shown one is highlighted.</summary>
public sealed class kx_LobbyChatTabs : Behaviour
{
    public SceneObject? TabTemplate;
    public Transform? TabRow;
    public int MaxTabs = 6;

    private readonly List<SceneObject> _tabs = [];
    private kx_LobbyChat? _chat;

    protected override void OnStart()
    {
        _chat = kx_LobbyChat.Instance;
        if (_chat is not null) _chat.ChannelsChanged += Rebuild;
        Rebuild();
    }

    protected override void OnDestroy()
    {
        if (_chat is not null) _chat.ChannelsChanged -= Rebuild;
    }

    /// <summary>The names of the tabs on screen, in order.</summary>
    public IEnumerable<string> Shown => _tabs.Select(t => t.Name);

    private void Rebuild()
    {
        foreach (var tab in _tabs) SceneObject.Destroy(tab);
        _tabs.Clear();
        if (_chat?.Client is not { } client || TabTemplate is null || TabRow is null) return;
        // Public channels come before private ones and the cut is made afterwards: with a limit of
        // 6, four public and three private channels lose the last private one.
        foreach (string channel in client.PublicChannels.Keys.Concat(client.PrivateChannels.Keys).Take(MaxTabs))
        {
            SceneObject tab = SceneObject.Instantiate(TabTemplate, TabRow);
            tab.Name = channel;
            tab.SetActive(true);
            if (tab.GetComponentInChildren<Text>(includeInactive: true) is { } label) label.Content = kx_LobbyChat.ChannelTitle(channel);
            var button = tab.GetComponent<Button>()!;
            string shown = channel;
            button.OnClick.AddListener(() => _chat.ShowChannel(shown));
            if (channel != _chat.selectedChannelName && button.TargetGraphic is Image back) back.Color = back.Color.WithAlpha(0.35f);
            _tabs.Add(tab);
        }
    }
}
