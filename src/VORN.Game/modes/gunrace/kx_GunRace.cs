using VORN.Engine.Core;
using VORN.Game.Combat;
using VORN.Game.Match;
using VORN.Game.Network;
using VORN.Game.Presentation;
using VORN.Game.Progression;
using VORN.Net.Client;

namespace VORN.Game.Modes;

/// <summary>
/// Gun race: everyone alone, and every kill moves the killer on to the next weapon of the race order, which the local
/// weapon manager is switched to at once. The first player whose kills reach the number of weapons wins; when the
/// clock runs out the player with most kills does. Each client advances only its own player; the kills everybody
/// sees in the room decide the leader and the winner.
/// </summary>
public sealed class kx_GunRace : kx_NetworkHelper, IGameMode
{
    private static kx_GunRace? _instance;
    private bool _subscribed;

    public static kx_GunRace? Instance => _instance is { IsAlive: true } ? _instance : _instance = SceneObject.FindObjectOfType<kx_GunRace>();

    public GunRaceLadder Ladder { get; private set; } = new([]);
    /// <summary>The local character's weapon manager, linked by it when it starts.</summary>
    public kx_GunManager? GunManager { get; private set; }
    public List<Player> PlayerList = [];

    private static kx_GunRaceUI? UI => kx_GunRaceUI.Instance;

    protected override void OnWake()
    {
        if (isConnected) Initialize();
    }

    protected override void OnDisable()
    {
        if (!_subscribed) return;
        _subscribed = false;
        kx_NetworkCallbacks.PlayerPropertiesUpdate -= OnPlayerPropertiesUpdate;
        kx_EventHandler.onLocalKill -= OnLocalKill;
    }

    public void Initialize()
    {
        var manager = kx_GameManager.Instance;
        if (manager is null || !manager.IsGameMode(GameMode.GR, this))
        {
            UI?.Hide();
            Enabled = false;
            return;
        }
        Ladder = GunRaceLadder.FromRegistry(kx_GameData.Instance ?? new kx_GameData());
        manager.SetGameState(MatchState.Starting);
        kx_NetworkCallbacks.PlayerPropertiesUpdate += OnPlayerPropertiesUpdate;
        kx_EventHandler.onLocalKill += OnLocalKill;
        _subscribed = true;
        UI?.ShowUp();
        ShowLeader();
        ShowOwnWeapon();
    }

    // ---- the local player's weapon ----

    public int GetCurrentGun => Ladder.CurrentGun;

    /// <summary>The weapon of <paramref name="guns"/> the local player holds in the race now, or none.</summary>
    public kx_Gun? GetGunInfo(IEnumerable<kx_Gun> guns) => guns.FirstOrDefault(g => g.GunID == GetCurrentGun);

    public void SetGunManager(kx_GunManager manager) => GunManager = manager;

    // Every kill of the local player, of a player or of a bot, raises the local-kill event once.
    private void OnLocalKill(KillInfo kill) => GetNextGun();

    /// <summary>One kill of the local player: the next weapon, in hand at once. Answers the new place, 0 after the last weapon.</summary>
    public int GetNextGun()
    {
        if (!Ladder.Advance()) return 0;
        if (GunManager is { IsAlive: true } guns)
        {
            int index = guns.AllGuns.FindIndex(g => g.GunID == GetCurrentGun);
            if (index >= 0) guns.ChangeToInstant(index);
        }
        ShowOwnWeapon();
        return Ladder.Position;
    }

    // ---- leader and winner ----

    /// <summary>The player with most kills; equal kills keep the room's order.</summary>
    public Player? GetWinnerPlayer()
    {
        PlayerList = DeathmatchRules.ByKills(GameNetwork.PlayerList);
        return PlayerList.Count > 0 ? PlayerList[0] : null;
    }

    private void OnPlayerPropertiesUpdate(Player player, IReadOnlyDictionary<string, object?> changed)
    {
        if (!changed.ContainsKey(PropertiesKeys.KillsKey)) return;
        if (GetWinnerPlayer() is { } leader && Ladder.IsWon(leader.GetKills())) OnPlayerWon();
        else ShowLeader();
    }

    /// <summary>The clock ends the round, which names the winner; it ignores any repeated finish.</summary>
    public void OnPlayerWon()
    {
        ShowLeader();
        kx_MatchTimeManager.Instance?.FinishRound();
    }

    public void OnFinishTime(bool gameOver)
    {
        if (GetWinnerPlayer() is { } winner) MatchHud.Instance?.SetFinalText(winner.NickName, kx_MatchTimeManager.Instance?.roundStyle ?? RoundStyle.OneMacht);
    }

    public bool isLocalPlayerWinner => GetWinnerPlayer() is { } winner && GameNetwork.LocalPlayer is { } local && winner.ActorNumber == local.ActorNumber;

    private void ShowLeader()
    {
        if (GetWinnerPlayer() is { } leader) UI?.SetLeader(Ladder.LeaderLine(leader.NickName, leader.GetKills()));
    }

    private void ShowOwnWeapon()
    {
        if (Ladder.Count == 0 || kx_GameData.Instance is not { AllWeapons.Count: > 0 } data) return;
        UI?.SetOwnWeapon(data.GetWeapon(GetCurrentGun).Name, Ladder.Position + 1, Ladder.Count);
    }

    public void OnLocalPoint(int points, Team teamToAddPoint) { }
    public void OnLocalPlayerKill() { }
    public void OnLocalPlayerDeath() { }
    public void OnOtherPlayerEnter(Player player) { }
    public void OnOtherPlayerLeave(Player player) { }
    public void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changed) { }
}
