/*
 * Fills the lobby's statistics texts and ping bar from the shared room client. Enabling the
 * component starts one refresh at once and a timer for the later ones; disabling it stops both. A
 * refresh is a routine that shows random numbers for a while, then replaces them with figures read
 * from the client. Separately, the component registers with the client as a callback target, and
 * connection events show or hide the root object.
 */
using System.Collections;
using System.Globalization;
using VORN.Engine.Core;
using VORN.Engine.Rendering;
using VORN.Engine.Timing;
using VORN.Engine.UI;
using VORN.Game.Network;
using VORN.Game.Presentation;
using VORN.Net.Client;
using VORN.Net.Protocol;

namespace VORN.Game.Lobby;

/// <summary>
/// The lobby's network statistics: rooms and players on the server and this client's ping, refreshed every
/// <see cref="UpdateEach"/> seconds after a short shuffle of numbers. Shown only while connected.
/// </summary>
public sealed class kx_NetworkStatistics : Behaviour, IRoomCallbacks
{
    public float UpdateEach = 10f;
    /// <summary>
    /// Seconds of shuffling at the start of each refresh. Keep it below UpdateEach, because a new
    /// refresh does not stop one still running; with 10 and 2 the real figures stand for about 8
    /// seconds.
    /// </summary>
    public float RandomTime = 2f;
    public SceneObject? Root;
    public Text? RoomsText, OnlineText, PlayingText, InLobbyText, PingText;
    public Image? PingImage;

    private static readonly Color Green = new(0f, 1f, 0f, 1f);
    private static readonly Color Yellow = new(1f, 0.9216f, 0.0157f, 1f);
    private static readonly Color Red = new(1f, 0f, 0f, 1f);

    private readonly Random _random = new();
    private RoomClient? _client;

    /// <summary>The ping bar: empty at 500 ms and above.</summary>
    public static float PingFill(int ping) => Math.Max(0f, 1f - 0.01f * (ping * 100 / 500));

    /// <summary>
    /// Both limits matter to the unit: 150 is still green, 151 to 224 is yellow, and 225 is red.
    /// </summary>
    public static Color PingColour(int ping) => ping <= 150 ? Green : ping < 225 ? Yellow : Red;

    protected override void OnWake()
    {
        _client = GameNetwork.Client;
        // Sets the starting state, since the callbacks below only report later changes; a missing
        // client counts as not connected.
        Root?.SetActive(_client?.IsConnected == true);
        _client?.AddCallbackTarget(this);
    }

    protected override void OnDestroy() => _client?.RemoveCallbackTarget(this);

    protected override void OnEnable()
    {
        StartRoutine(Refresh());
        // The timer first fires after a full UpdateEach, which is why a refresh is also started
        // directly above.
        InvokeRepeating("Refresh", () => StartRoutine(Refresh()), UpdateEach, UpdateEach);
    }

    protected override void OnDisable()
    {
        CancelInvoke("Refresh");
        StopAllRoutines();
    }

    private IEnumerator Refresh()
    {
        // Unscaled time keeps the shuffle's length independent of the game's time scale.
        float until = Time.UnscaledElapsed + RandomTime;
        while (Time.UnscaledElapsed < until)
        {
            Show(_random.Next(0, 999), _random.Next(0, 999), _random.Next(0, 999), _random.Next(0, 999));
            yield return null;
        }
        if (_client is null) yield break;
        // Players in rooms are counted from the room list; the rest of those online wait in the lobby or menus.
        int playing = _client.RoomList.Values.Sum(r => r.PlayerCount);
        // The room list and the online count are separate figures and may disagree: 10 online with
        // 12 in rooms gives 0 here, not -2.
        Show(_client.RoomCount, _client.PlayersOnline, playing, Math.Max(0, _client.PlayersOnline - playing));
        int ping = _client.Ping;
        if (PingText is not null) PingText.Content = ping.ToString(CultureInfo.InvariantCulture) + " ms";
        if (PingImage is not null)
        {
            // The percentage is an integer division, so the bar moves in steps of 5 ms: 123 ms
            // gives 24 and a fill of 0.76.
            PingImage.FillAmount = PingFill(ping);
            PingImage.Color = PingColour(ping);
        }
    }

    private void Show(int rooms, int online, int playing, int inLobby)
    {
        Set(RoomsText, kx_GameTexts.RoomsCreated, rooms);
        Set(OnlineText, kx_GameTexts.PlayersOnline, online);
        Set(PlayingText, kx_GameTexts.PlayersPlaying, playing);
        Set(InLobbyText, kx_GameTexts.PlayersInLobby, inLobby);
    }

    private static void Set(Text? text, string format, int value)
    {
        if (text is not null) text.Content = string.Format(CultureInfo.InvariantCulture, format, value);
    }

    void IRoomCallbacks.OnConnected() => Root?.SetActive(true);
    void IRoomCallbacks.OnJoinedLobby() => Root?.SetActive(true);
    void IRoomCallbacks.OnDisconnected(DisconnectCause cause) => Root?.SetActive(false);
}
