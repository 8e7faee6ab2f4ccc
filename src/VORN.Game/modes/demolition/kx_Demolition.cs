using VORN.Engine.Audio;
using VORN.Engine.Core;
using VORN.Engine.Diagnostics;
using VORN.Game.Match;
using VORN.Game.Network;
using VORN.Game.Presentation;
using VORN.Game.Presentation.Audio;

namespace VORN.Game.Modes;

/// <summary>The kinds of round message (event 107), as the "type" value carries them.</summary>
public enum DemolitionEventType
{
    CarrierAssign = 0,
    RoundFinish = 1,
}

/// <summary>How the round's bomb carrier is chosen.</summary>
public enum BombAssignMethod
{
    /// <summary>The master hands the bomb to an attacker picked at random when the round starts.</summary>
    AutomaticallyRandom = 0,
    /// <summary>The bomb waits at its start place for an attacker to touch it.</summary>
    PlayerPicked = 1,
}

/// <summary>
/// Demolition: the rounds of <see cref="kx_RoundMode"/> around a bomb. The attackers pick the bomb up at its start
/// place and plant it in a site; the defenders defuse it. A round ends when a side has nobody standing (but once the
/// bomb is planted, the attackers' fall leaves it to the bomb), when the bomb goes off (the attackers' point), when
/// it is defused (the defenders' point) or when the clock runs out before a plant (no point). The master's round
/// results go out as event 107, reliable and ordered like the bomb's event 108.
/// </summary>
public sealed class kx_Demolition : kx_RoundMode
{
    private static kx_Demolition? _instance;

    public int DetonationTime = 30;
    public int plantDuration = 5;
    public int defuseDuration = 5;
    public Team terroristsTeam = Team.Team2;
    public BombAssignMethod bombAssignMethod = BombAssignMethod.AutomaticallyRandom;
    private readonly Random _carrierDraw = new();
    public const string PlantedSound = "bomb planted";
    public const string PlantedLoopSound = "planted loop";
    public const string DefusedSound = "bomb defuse";

    /// <summary>Plays the bomb's named sounds: "bomb planted", "planted loop", "bomb defuse".</summary>
    public kx_VirtualAudioController virtualAudioController = new();
    public AudioClip? RoundFinishSound;
    private AudioSource? _source;

    private kx_DemolitionBomb? _bomb;
    private kx_DemolitionUI? _bombUI;
    private bool _listening;
    private bool _decidedByBomb;

    public static kx_Demolition? Instance =>
        _instance is { IsAlive: true } ? _instance : _instance = SceneObject.FindObjectOfType<kx_Demolition>();

    protected override GameMode Mode => GameMode.DM;

    protected override string RoundLogName => "Demolition";

    public Team DefendersTeam => terroristsTeam == Team.Team1 ? Team.Team2 : Team.Team1;

    public kx_DemolitionBomb? Bomb => _bomb is { IsAlive: true } ? _bomb : _bomb = SceneObject.FindObjectOfType<kx_DemolitionBomb>(includeInactive: true);

    public kx_DemolitionUI? BombUI => _bombUI is { IsAlive: true } ? _bombUI : _bombUI = SceneObject.GetComponentInChildren<kx_DemolitionUI>(includeInactive: true);

    public kx_DemolitionBombManager? BombManager => GetComponent<kx_DemolitionBombManager>();

    /// <summary>The room plays demolition and this logic runs it.</summary>
    public bool IsRunning => _listening;

    protected override void OnInitialized()
    {
        kx_NetworkEvents.Instance.AddCallback(PropertiesKeys.DemolitionEvent, OnEventReceived);
        kx_NetworkCallbacks.MasterClientSwitched += OnMasterClientSwitched;
        _listening = true;
        virtualAudioController.Initialized(Transform);
        _source = GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        Bomb?.Activate(this);
        BombUI?.ShowUp();
        BombUI?.OnRoundStart();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (!_listening) return;
        _listening = false;
        kx_NetworkEvents.Existing?.RemoveCallback(OnEventReceived);
        kx_NetworkCallbacks.MasterClientSwitched -= OnMasterClientSwitched;
    }

    /// <summary>A master who left after the bomb went off or was defused leaves the round's end to the new one.</summary>
    private void OnMasterClientSwitched(Net.Client.Player newMaster)
    {
        if (!newMaster.IsLocal || Bomb is not { } bomb) return;
        if (bomb.Exploded) BombDecided(terroristsTeam);
        else if (bomb.State.Status == BombStatus.Defused) BombDecided(DefendersTeam);
    }

    // ---- the round's pieces ----

    protected override void OnRoundBegun()
    {
        _decidedByBomb = false;
        Bomb?.ResetToInit();
        BombManager?.CancelAll();
        BombUI?.OnRoundStart();
        if (GameNetwork.IsMasterClient && bombAssignMethod == BombAssignMethod.AutomaticallyRandom
            && SelectPlayerToCarrieBomb(Round.LivingPlayers(terroristsTeam), _carrierDraw) is { } carrier)
            kx_NetworkEvents.Instance.SendDataOverNetwork(PropertiesKeys.DemolitionEvent, new Dictionary<string, object?>
            {
                ["type"] = (int)DemolitionEventType.CarrierAssign, ["carrier"] = carrier, ["round"] = Round.Number,
            });
    }

    /// <summary>One of the standing attackers, each as likely; none when no attacker stands.</summary>
    public static int? SelectPlayerToCarrieBomb(IReadOnlyCollection<int> attackers, Random random) =>
        attackers.Count == 0 ? null : attackers.ElementAt(random.Next(attackers.Count));

    protected override void OnRoundEnded()
    {
        if (RoundFinishSound is not null) _source?.PlayOneShot(RoundFinishSound);
        virtualAudioController.StopClip(PlantedLoopSound);
        Bomb?.StopAll();
        BombManager?.CancelAll();
        BombUI?.ShowGuide("");
        BombUI?.ShowProgress(null);
    }

    /// <summary>Once the bomb is planted the attackers' fall does not end the round: the bomb or its defusal does.</summary>
    protected override bool IsDecidedByTheFallen =>
        base.IsDecidedByTheFallen && !(Bomb?.State.IsPlanted == true && Round.LivingCount(DefendersTeam) > 0);

    /// <summary>The clock does not cut a planted bomb short.</summary>
    public override void OnRoundTimeUp()
    {
        if (Bomb?.State.IsPlanted != true) base.OnRoundTimeUp();
    }

    /// <summary>Master client: the bomb went off or was defused.</summary>
    public void BombDecided(Team winner)
    {
        if (!GameNetwork.IsMasterClient || elimState != ElimState.Playing) return;
        _decidedByBomb = true;
        EndRound(winner);
    }

    /// <summary>The bomb's state changed on this client: the master checks the round, the panel follows.</summary>
    public void OnBombChanged()
    {
        CheckRoundEnd();
        BombManager?.OnBombChanged();
    }

    public override void OnLocalDeath(kx_KillCam killCamera)
    {
        BombManager?.OnLocalDeath();
        base.OnLocalDeath(killCamera);
    }

    // ---- event 107 ----

    protected override void SendRoundEnd(int round, Team winner, int team1, int team2) =>
        kx_NetworkEvents.Instance.SendDataOverNetwork(PropertiesKeys.DemolitionEvent, new Dictionary<string, object?>
        {
            ["type"] = (int)DemolitionEventType.RoundFinish, ["finalType"] = _decidedByBomb ? 1 : 0, ["winner"] = (int)winner,
            ["round"] = round, ["team1"] = team1, ["team2"] = team2,
        });

    private void OnCarrierAssigned(int round, int actor)
    {
        if (round != Round.Number || !Round.IsPlayerAlive(actor) || GameNetwork.Room?.GetPlayer(actor) is not { } carrier)
        {
            Log.Warning($"Bomb carrier {actor} for round {round} ignored in round {Round.Number}: not standing in it.");
            return;
        }
        Bomb?.AssignTo(carrier);
    }

    private void OnEventReceived(IReadOnlyDictionary<string, object?> data)
    {
        var sender = kx_NetworkEvents.Instance.CurrentSender;
        if (sender is not { IsMasterClient: true })
        {
            Log.Warning($"Demolition event from {sender?.NickName ?? "a player who left"}, who is not the master client, ignored.");
            return;
        }
        if ((DemolitionEventType)RoomValues.Int(data, "type") == DemolitionEventType.CarrierAssign)
        {
            OnCarrierAssigned(RoomValues.Int(data, "round"), RoomValues.Int(data, "carrier"));
            return;
        }
        if ((DemolitionEventType)RoomValues.Int(data, "type") != DemolitionEventType.RoundFinish) return;
        var winner = (Team)RoomValues.Int(data, "winner");
        if (winner is not (Team.Team1 or Team.Team2)) winner = Team.None;
        ApplyRoundEnd(RoomValues.Int(data, "round"), winner, RoomValues.Int(data, "team1"), RoomValues.Int(data, "team2"));
    }
}
