using System.Collections;
using System.Globalization;
using VORN.Engine.Core;
using VORN.Engine.Timing;
using VORN.Engine.UI;
using VORN.Game.Network;

namespace VORN.Game.Social.Friends;

/// <summary>
/// The lobby's friends panel: one row per friend (online ones first unless the player sorts them as added), the
/// online and total counts, the name field that adds a friend, and a message line that fades out after 3 s.
/// </summary>
public sealed class kx_FriendListUI : Behaviour
{
    public const string OnlineFirstLabel = "ONLINE FIRST", AsAddedLabel = "AS ADDED";
    private const float LogFadeIn = 0.7f, LogShown = 3f, LogFadeOut = 1f;

    private static kx_FriendListUI? _instance;

    public bool SortOnline = true;
    public SceneObject? FriendUIPrefab, Panel;
    public Transform? PanelList;
    public Text? FriendsCountText, ConnectFriendsText, LogText, SortText;
    public InputField? NameField;
    public readonly List<kx_FriendInfo> cacheFriendsInfo = [];
    public int OnlineCount;
    public bool onlineFirst;
    public bool isShow;

    private Routine? _log;

    public static kx_FriendListUI? Instance => _instance is { IsAlive: true } ? _instance : _instance = SceneObject.FindObjectOfType<kx_FriendListUI>(includeInactive: true);

    private static kx_FriendList? FriendManager => kx_FriendList.Instance;

    protected override void OnStart()
    {
        onlineFirst = SortOnline;
        if (LogText is not null)
        {
            LogText.Content = "";
            LogText.Color = LogText.Color.WithAlpha(0f);
        }
        ShowSort();
        UpdateFriendList(rebuild: true);
        if (GameNetwork.Client is not { IsConnected: true }) ShowPanel(false);
    }

    /// <summary>The panel button: shows or hides the list.</summary>
    public void SetShow() => ShowPanel(!isShow);

    public void ShowPanel(bool shown)
    {
        isShow = shown;
        Panel?.SetActive(shown);
    }

    /// <summary>The add button and the end of typing in the name field.</summary>
    public void AddTypedFriend()
    {
        if (NameField is not null) FriendManager?.AddFriend(NameField);
    }

    public void ChangeOnlineFirst() => SetOnlineFirst(!onlineFirst);

    public void SetOnlineFirst(bool first)
    {
        onlineFirst = first;
        ShowSort();
        UpdateFriendList(rebuild: true);
    }

    private void ShowSort()
    {
        if (SortText is not null) SortText.Content = onlineFirst ? OnlineFirstLabel : AsAddedLabel;
    }

    public bool hasThisFriend(string name) => cacheFriendsInfo.Any(row => row.IsAlive && row.FriendName == name);

    /// <summary>Shows the rows of the latest answer: built anew, or each row filled again in place.</summary>
    public void UpdateFriendList(bool rebuild)
    {
        if (FriendManager is not { } manager || GameNetwork.Client is { InRoom: true }) return;
        var answer = manager.FriendList;
        if (answer.Count > 0)
        {
            if (rebuild) Rebuild(answer.Where(f => f.UserId != FriendNames.Placeholder));
            else RefreshInPlace(answer);
        }
        OnlineCount = answer.Count(f => f.IsOnline && f.UserId != FriendNames.Placeholder);
        if (ConnectFriendsText is not null) ConnectFriendsText.Content = OnlineCount.ToString(CultureInfo.InvariantCulture);
        if (FriendsCountText is not null)
            FriendsCountText.Content = string.Create(CultureInfo.InvariantCulture, $"{OnlineCount}/{manager.Names.Friends.Count()}");
    }

    private void Rebuild(IEnumerable<Net.Client.FriendInfo> entries)
    {
        foreach (var row in cacheFriendsInfo.Where(r => r.IsAlive)) SceneObject.Destroy(row.SceneObject);
        cacheFriendsInfo.Clear();
        if (FriendUIPrefab is null || PanelList is null) return;
        var ordered = onlineFirst ? entries.Where(f => f.IsOnline).Concat(entries.Where(f => !f.IsOnline)) : entries;
        foreach (var entry in ordered)
        {
            SceneObject copy = SceneObject.Instantiate(FriendUIPrefab, PanelList);
            copy.Name = entry.UserId;
            copy.SetActive(true);
            var row = copy.GetComponent<kx_FriendInfo>()!;
            row.GetInfo(entry);
            cacheFriendsInfo.Add(row);
        }
    }

    private void RefreshInPlace(IReadOnlyList<Net.Client.FriendInfo> answer)
    {
        for (int i = cacheFriendsInfo.Count - 1; i >= 0; i--)
        {
            var row = cacheFriendsInfo[i];
            if (!row.IsAlive)
            {
                cacheFriendsInfo.RemoveAt(i);
                continue;
            }
            if (answer.FirstOrDefault(f => f.UserId == row.FriendName) is { } entry) row.GetInfo(entry);
            else
            {
                SceneObject.Destroy(row.SceneObject);
                cacheFriendsInfo.RemoveAt(i);
            }
        }
    }

    /// <summary>Shows a message that fades in, stays 3 s and fades out, in real time.</summary>
    public void ShowLog(string text)
    {
        if (LogText is null) return;
        _log?.Stop();
        LogText.Content = text;
        _log = StartRoutine(FadeLog(LogText));
    }

    private static IEnumerator FadeLog(Text log)
    {
        for (float t = 0f; t < LogFadeIn; t += Time.UnscaledDelta)
        {
            log.Color = log.Color.WithAlpha(t / LogFadeIn);
            yield return null;
        }
        log.Color = log.Color.WithAlpha(1f);
        yield return new WaitSecondsRealtime(LogShown);
        for (float t = 0f; t < LogFadeOut; t += Time.UnscaledDelta)
        {
            log.Color = log.Color.WithAlpha(1f - t / LogFadeOut);
            yield return null;
        }
        log.Color = log.Color.WithAlpha(0f);
    }
}
