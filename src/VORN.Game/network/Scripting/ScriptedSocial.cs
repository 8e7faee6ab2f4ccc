using System.Collections;
using System.Diagnostics;
using VORN.Engine.Core;
using VORN.Game.Lobby;
using VORN.Game.Social.Chat;
using VORN.Game.Social.Friends;

namespace VORN.Game.Network.Scripting;

/// <summary>
/// The lobby's friends panel and chat as a player uses them: a name typed into the panel and added, a line typed into
/// the chat (a message, or a command such as "\msg Bob hi"), a friend's room joined with the row's join button, and
/// the panels opened for a picture. What the player then sees goes into the report.
/// </summary>
internal static class ScriptedSocial
{
    /// <summary>The "ui" views that are the lobby's social panels.</summary>
    public static readonly string[] Views = ["friends", "chat"];

    /// <summary>The social conditions; a chat line's is <paramref name="text"/>, from <paramref name="name"/> when one is given.</summary>
    public static bool Holds(string condition, string name, string text) => condition switch
    {
        "chatConnected" => kx_LobbyChat.Instance?.isConnected() == true,
        "friendOnline" => Friend(name) is { IsOnline: true },
        "friendInRoom" => Friend(name) is { IsInRoom: true },
        "privateLine" => HasLine(kx_LobbyChat.Instance?.Client?.PrivateChannels.Values, name, text),
        "channelLine" => HasLine(kx_LobbyChat.Instance?.Client?.PublicChannels.Values, name, text),
        _ => false,
    };

    private static bool HasLine(IEnumerable<Net.Chat.ChatChannel>? channels, string sender, string text) =>
        channels?.Any(c => c.Senders.Where((s, i) => (sender.Length == 0 || s == sender) && Equals(c.Messages[i], text)).Any()) == true;

    private static Net.Client.FriendInfo? Friend(string name) => kx_FriendList.Instance?.FriendList.FirstOrDefault(f => f.UserId == name);

    public static IEnumerator AddFriend(string name, float timeout, Action<string> fail)
    {
        if (kx_FriendListUI.Instance is not { NameField: { } field } panel || kx_FriendList.Instance is not { } list)
        {
            fail("no friends panel in this scene");
            yield break;
        }
        if (!panel.isShow) panel.SetShow();
        field.Text = name;
        panel.AddTypedFriend();
        if (!list.haveThisPlayerAsFriend(name))
        {
            fail($"adding {name} was refused: {panel.LogText?.Content}");
            yield break;
        }
        yield return Until(() => list.SavesRunning == 0, timeout, $"the friend list with {name} saved", fail);
    }

    public static IEnumerator Say(string line, float timeout, Action<string> fail)
    {
        // A line goes to the channel shown, which is there once the first subscription is granted.
        yield return Until(() => kx_LobbyChat.Instance is { selectedChannelName.Length: > 0 } chat && chat.isConnected(), timeout, "the lobby chat connected, with a channel", fail);
        kx_LobbyChat.Instance?.SendChatMessage(line);
    }

    public static IEnumerator JoinFriend(string name, float timeout, Action<string> fail)
    {
        kx_FriendInfo? Row() => kx_FriendListUI.Instance?.cacheFriendsInfo.FirstOrDefault(r => r.IsAlive && r.FriendName == name);
        yield return Until(() => Row()?.JoinButton is { SceneObject.ActiveSelf: true }, timeout, $"a join button on {name}'s row", fail);
        if (Row() is not { } row) yield break;
        row.JoinButton!.OnClick.Invoke();
        yield return Until(() => GameNetwork.Client is { InRoom: true }, timeout, $"in {name}'s room '{row.roomName}' (client {GameNetwork.Client?.State})", fail);
    }

    /// <summary>Opens a panel; the chat's then shows the newest private conversation, as its tab would.</summary>
    public static void Show(string view)
    {
        if (view == "friends" && kx_FriendListUI.Instance is { isShow: false } friends) friends.SetShow();
        if (view != "chat" || kx_LobbyChat.Instance is not { } chat) return;
        if (!chat.isShow) chat.SetShow();
        if (chat.Client?.PrivateChannels.Keys.LastOrDefault() is { } conversation) chat.ShowChannel(conversation);
    }

    /// <summary>The player's friends as the panel shows them, and every chat line the client holds.</summary>
    public static void Fill(ClientReport report)
    {
        if (kx_FriendListUI.Instance is { } panel)
            report.Friends = panel.cacheFriendsInfo.Where(r => r.IsAlive)
                .Select(r => $"{r.FriendName} {r.StatusText?.Content} {(r.JoinButton?.SceneObject.ActiveSelf == true ? r.roomName : "")}".TrimEnd()).ToList();
        if (kx_LobbyChat.Instance is not { Client: { } client } chat) return;
        report.ChatUserId = client.UserId;
        report.ChatTabs = SceneObject.FindObjectOfType<kx_LobbyChatTabs>()?.Shown.ToList() ?? [];
        report.ChatRefusals = [.. chat.Refusals];
        foreach (var channel in client.PublicChannels.Values.Concat(client.PrivateChannels.Values))
            report.ChatLines[channel.Name] = channel.Senders.Select((sender, i) => $"{sender}: {channel.Messages[i]}").ToList();
    }

    private static IEnumerator Until(Func<bool> condition, float timeout, string what, Action<string> fail)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > timeout)
            {
                fail($"timed out after {timeout} s waiting for: {what} (friends: {string.Join(", ", kx_FriendList.Instance?.FriendList.Select(f => $"{f.UserId} {f.IsOnline} '{f.Room}'") ?? [])})");
                yield break;
            }
            yield return null;
        }
    }
}
