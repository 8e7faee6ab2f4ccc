using VORN.Engine.Core;
using VORN.Engine.UI;
using VORN.Game.Bots;
using VORN.Game.Match;
using VORN.Game.Network;
using VORN.Net.Client;

namespace VORN.Game.Presentation;

/// <summary>
/// Sends kill-feed lines to every client (this one included) as raised event 106 and shows the ones that arrive;
/// queues the local player's kills for the kill banner so that they show one after the other.
/// </summary>
public sealed class kx_KillFeed : kx_NetworkHelper
{
    public enum LocalKillDisplay
    {
        /// <summary>One banner; kills queued and shown one after the other.</summary>
        Individual = 0,
        /// <summary>A new banner object per kill, stacked.</summary>
        Multiple = 1,
    }

    private static kx_KillFeed? _instance;

    public static kx_KillFeed? Instance => _instance is { IsAlive: true } ? _instance : _instance = SceneObject.FindObjectOfType<kx_KillFeed>();

    public LocalKillDisplay m_LocalKillDisplay = LocalKillDisplay.Individual;
    public float IndividualShowTime = 3.0f;
    public kx_UIReferences? UIReference;
    /// <summary>Local kills waiting for the individual banner; the first one is on screen.</summary>
    public readonly List<KillInfo> localKillsQueque = [];

    protected override void OnWake()
    {
        UIReference ??= kx_UIReferences.Instance;
        if (UIReference?.IndividualKillBanner is { } banner) banner.ShowSeconds = IndividualShowTime;
        if (isRoomReady) SendMessageEvent($"{RichText.Escape(LocalName)} {kx_GameTexts.JoinedInMatch}", false);
    }

    protected override void OnEnable()
    {
        kx_NetworkEvents.KillFeedReceiver = OnMessageReceive;
        kx_EventHandler.onLocalKill += NewLocalKill;
        kx_NetworkCallbacks.PlayerLeftRoom += OnPlayerLeft;
    }

    protected override void OnDisable()
    {
        if (kx_NetworkEvents.KillFeedReceiver == OnMessageReceive) kx_NetworkEvents.KillFeedReceiver = null;
        kx_EventHandler.onLocalKill -= NewLocalKill;
        kx_NetworkCallbacks.PlayerLeftRoom -= OnPlayerLeft;
    }

    private void OnPlayerLeft(Player player) => SendMessageEvent($"{RichText.Escape(player.NickName)} {kx_GameTexts.LeftOfMatch}", true);

    public void SendKillMessageEvent(string killer, string killed, int gunID, Team killerTeam, Team killedTeam, bool byHeadshot) =>
        Raise(KillFeedMessages.WeaponKill(killer, killed, gunID, killerTeam, killedTeam, byHeadshot));

    /// <summary>The team of the player or bot of that name in this room; <see cref="Team.None"/> when nobody has it.</summary>
    public static Team TeamOf(string name)
    {
        if (GameNetwork.PlayerList.FirstOrDefault(p => p.NickName == name) is { } player) return player.GetPlayerTeam();
        return kx_AIMananger.Instance?.Record(name)?.Team ?? Team.None;
    }

    public void SendTeamHighlightMessage(string teamHighlightMessage, string normalMessage, Team playerTeam) =>
        Raise(KillFeedMessages.TeamHighlight(teamHighlightMessage, normalMessage, playerTeam));

    public void SendMessageEvent(string message, bool localOnly)
    {
        var table = KillFeedMessages.Plain(message);
        if (localOnly) OnMessageReceive(table);
        else Raise(table);
    }

    private static void Raise(Dictionary<string, object?> table) => kx_NetworkEvents.Instance.SendDataOverNetwork(PropertiesKeys.KillFeedEvent, table);

    /// <summary>Receiver of event 106: every client builds its own line from the message.</summary>
    public void OnMessageReceive(IReadOnlyDictionary<string, object?> table)
    {
        if (KillFeedMessages.Read(table) is { } feed) (UIReference ??= kx_UIReferences.Instance)?.SetKillFeed(feed);
    }

    public void NewLocalKill(KillInfo info)
    {
        // Stacked banners never report back, so each kill gets its own at once.
        if (localKillsQueque.Count == 0 || m_LocalKillDisplay == LocalKillDisplay.Multiple)
            (UIReference ??= kx_UIReferences.Instance)?.SetLocalKillFeed(info, m_LocalKillDisplay);
        if (m_LocalKillDisplay == LocalKillDisplay.Individual) localKillsQueque.Add(info);
    }

    /// <summary>The individual banner has hidden itself: the next queued kill, if any, takes it.</summary>
    public void LocalDisplayDone()
    {
        if (localKillsQueque.Count > 0) localKillsQueque.RemoveAt(0);
        if (localKillsQueque.Count > 0) UIReference?.SetLocalKillFeed(localKillsQueque[0], m_LocalKillDisplay);
    }
}
