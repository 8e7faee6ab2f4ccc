using System.Numerics;
using VORN.Engine.Audio;
using VORN.Engine.Core;
using VORN.Engine.Diagnostics;
using VORN.Engine.Rendering;
using VORN.Engine.Timing;
using VORN.Game.Match;
using VORN.Game.Network;
using VORN.Game.Presentation;
using VORN.Net.Client;

namespace VORN.Game.Modes;

/// <summary>The kinds of bomb message (event 108), as the "type" value carries them.</summary>
public enum BombEventType
{
    PickUp = 1,
    Drop = 2,
    Plant = 3,
    Defuse = 4,
}

/// <summary>
/// The one bomb of a match scene, on the map's bomb start marker. Whoever changes it (picks it up, drops it by
/// dying, plants or defuses it) raises a bomb message; every client, the sender too, applies the messages in the
/// room's order to the same <see cref="BombState"/>, so all show it in the same place and state. A planted bomb
/// goes off at the network time of its planting plus the detonation time, on every client at once; the master
/// client then ends the round.
/// </summary>
public sealed class kx_DemolitionBomb : kx_NetworkHelper
{
    /// <summary>Seconds between the explosion and the master's end of the round.</summary>
    public const float RoundEndAfterExplosion = 1f;
    private const float SequenceRate = 2f;
    private static readonly Color Body = new(0.15f, 0.15f, 0.15f);
    private static readonly Color Lit = new(1f, 0.1f, 0.05f);

    public Vector3 InitialPosition;
    /// <summary>Where the bomb rides on its carrier's body, on the back.</summary>
    public Vector3 onCarrierPosition = new(0f, 1.2f, -0.3f);
    public BombState State { get; private set; } = new(Team.Team2, 30f);
    public bool Exploded { get; private set; }

    public AudioClip? pickUpSound;
    /// <summary>The beep of each turn of the light, ever faster toward the end.</summary>
    public AudioClip? countSound;

    private kx_Demolition? _mode;
    private AudioSource? _voice;
    private MeshRenderer? _model;
    private SceneObject? _carrierBody;
    private float _blink;

    /// <summary>Heard from where the bomb is.</summary>
    private AudioSource Voice
    {
        get
        {
            if (_voice is not null) return _voice;
            _voice = GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
            _voice.SpatialBlend = 1f;
            _voice.MaxDistance = 40f;
            return _voice;
        }
    }

    protected override void OnWake()
    {
        InitialPosition = Transform.Position;
        _model = GetComponent<MeshRenderer>();
    }

    // The scene may build the bomb after the mode has started: it joins the mode then, or, in any other mode, hides.
    protected override void OnStart()
    {
        if (_mode is not null) return;
        if (kx_Demolition.Instance is { IsRunning: true } mode) Activate(mode);
        else SceneObject.SetActive(false);
    }

    /// <summary>The room plays demolition: the bomb takes the mode's rules and listens to bomb messages.</summary>
    public void Activate(kx_Demolition mode)
    {
        if (_mode is not null) return;
        _mode = mode;
        State = new BombState(mode.terroristsTeam, mode.DetonationTime);
        kx_NetworkEvents.Instance.AddCallback(PropertiesKeys.DMBombEvent, OnEventReceived);
        ResetToInit();
    }

    protected override void OnDisable() => kx_NetworkEvents.Existing?.RemoveCallback(OnEventReceived);

    public void ResetToInit()
    {
        if (_mode is not null) State.DetonationSeconds = _mode.DetonationTime;
        State.Reset(InitialPosition, _mode?.Round.Number ?? 0);
        Exploded = false;
        Detach(InitialPosition);
        ShowModel(true);
        CancelInvoke("EndRoundByExplosion");
    }

    /// <summary>The round is over: nothing counts down any more.</summary>
    public void StopAll() => CancelInvoke("EndRoundByExplosion");

    // ---- sending ----

    public bool SendPickUp(int actor, int viewId) => Send(BombEventType.PickUp, new() { ["carrierID"] = actor, ["viewID"] = viewId, ["lying"] = State.Lying });

    public bool SendDrop(Vector3 at) => Send(BombEventType.Drop, new() { ["position"] = at });

    public bool SendPlant(Vector3 at, string site) =>
        Send(BombEventType.Plant, new() { ["position"] = at, ["time"] = GameNetwork.Time, ["zone"] = site });

    public bool SendDefuse() => Send(BombEventType.Defuse, []);

    private static bool Send(BombEventType type, Dictionary<string, object?> data)
    {
        data["type"] = (int)type;
        return kx_NetworkEvents.Instance.SendDataOverNetwork(PropertiesKeys.DMBombEvent, data);
    }

    // ---- receiving ----

    private void OnEventReceived(IReadOnlyDictionary<string, object?> data)
    {
        if (_mode is null || kx_NetworkEvents.Instance.CurrentSender is not { } sender) return;
        var type = (BombEventType)RoomValues.Int(data, "type");
        // Only a fighter still standing in the round touches the bomb; a drop comes with the carrier's death.
        bool standing = _mode.Round.IsPlayerAlive(sender.ActorNumber);
        Team team = sender.GetPlayerTeam();
        Vector3 at = data.TryGetValue("position", out var p) && p is Vector3 v && float.IsFinite(v.X + v.Y + v.Z) ? v : Transform.Position;
        BombRefusal refusal = type switch
        {
            BombEventType.PickUp when !standing || RoomValues.Int(data, "carrierID") != sender.ActorNumber => BombRefusal.NotAnAttacker,
            BombEventType.PickUp => State.PickUp(sender.ActorNumber, team, RoomValues.Int(data, "lying")),
            BombEventType.Drop => State.Drop(sender.ActorNumber, at),
            BombEventType.Plant when !standing => BombRefusal.NotTheCarrier,
            BombEventType.Plant => State.Plant(sender.ActorNumber, team, at, RoomValues.String(data, "zone"), PlantTime(data), kx_DemolitionBombZone.All()),
            BombEventType.Defuse when !standing => BombRefusal.NotADefender,
            BombEventType.Defuse => State.Defuse(team),
            _ => BombRefusal.NotLyingThere,
        };
        if (refusal != BombRefusal.None)
        {
            Log.Warning($"Bomb {type} from {sender.NickName} refused: {refusal}.");
            return;
        }
        switch (type)
        {
            case BombEventType.PickUp:
                if (pickUpSound is not null) Voice.PlayOneShot(pickUpSound);
                AttachTo(RoomValues.Int(data, "viewID"), sender);
                break;
            case BombEventType.Drop:
                Detach(at);
                ShowModel(true);
                Log.Info($"Bomb dropped by {sender.NickName}.");
                break;
            case BombEventType.Plant:
                Detach(at);
                ShowModel(true);
                Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"Bomb planted in {State.Site} by {sender.NickName} at network time {State.PlantedAt:0.000}."));
                _mode.virtualAudioController.PlayClip(kx_Demolition.PlantedSound);
                _mode.virtualAudioController.PlayClip(kx_Demolition.PlantedLoopSound);
                TellTheFeed(sender.NickName, string.Format(kx_GameTexts.PlantedBomb, State.Site), team);
                break;
            case BombEventType.Defuse:
                _mode.virtualAudioController.StopClip(kx_Demolition.PlantedLoopSound);
                _mode.virtualAudioController.PlayClip(kx_Demolition.DefusedSound);
                Log.Info($"Bomb defused by {sender.NickName}.");
                TellTheFeed(sender.NickName, kx_GameTexts.DefusedBomb, team);
                _mode.BombDecided(_mode.DefendersTeam);
                break;
        }
        _mode.OnBombChanged();
    }

    /// <summary>The master, who applied the message as everyone does, announces it once; a refused one is never announced.</summary>
    private static void TellTheFeed(string name, string deed, Team team)
    {
        if (GameNetwork.IsMasterClient) kx_KillFeed.Instance?.SendTeamHighlightMessage(name, deed, team);
    }

    /// <summary>The master chose <paramref name="carrier"/> to start the round with the bomb.</summary>
    public void AssignTo(Player carrier)
    {
        if (_mode is null) return;
        var refusal = State.Assign(carrier.ActorNumber, carrier.GetPlayerTeam());
        if (refusal != BombRefusal.None)
        {
            Log.Warning($"Bomb given to {carrier.NickName} refused: {refusal}.");
            return;
        }
        Log.Info($"Bomb given to {carrier.NickName}.");
        ShowModel(!carrier.IsLocal);
        _carrierBody = null;
        FollowCarrier();
        _mode.OnBombChanged();
    }

    private static double PlantTime(IReadOnlyDictionary<string, object?> data) =>
        data.TryGetValue("time", out var t) && t is double time && double.IsFinite(time) ? time : GameNetwork.Time;

    private void AttachTo(int viewId, Player carrier)
    {
        Log.Info($"Bomb picked up by {carrier.NickName}.");
        // The carrier does not see it on himself.
        ShowModel(!carrier.IsLocal);
        _carrierBody = FindPlayerView(viewId) is { } view && view.OwnerActor == carrier.ActorNumber ? view.SceneObject : null;
        if (_carrierBody is null) Log.Warning("Couldn't find the carrier view");
        FollowCarrier();
    }

    // The bomb rides along rather than being parented: the body goes away when its player dies or leaves, the bomb stays.
    private void FollowCarrier()
    {
        // A carrier given the bomb at the round's start may not have a body yet: it is looked for until it has one.
        if (_carrierBody is not { IsDestroyed: false }) _carrierBody = CarrierBody();
        if (_carrierBody is not { } body) return;
        Transform.Position = body.Transform.Position + Vector3.Transform(onCarrierPosition, body.Transform.Rotation);
        Transform.Rotation = body.Transform.Rotation;
    }

    private SceneObject? CarrierBody() =>
        GameNetwork.Room?.GetPlayer(State.Carrier) is { } carrier && kx_GameManager.Instance?.FindActor(carrier) is { SceneObject: { IsDestroyed: false } body }
            ? body : null;

    /// <summary>Puts the bomb down with its model standing on the point, which is on the ground.</summary>
    private void Detach(Vector3 at)
    {
        _carrierBody = null;
        Transform.Position = at + new Vector3(0f, Transform.LocalScale.Y / 2f, 0f);
        Transform.Rotation = Quaternion.Identity;
    }

    private void ShowModel(bool show)
    {
        if (_model is null) return;
        _model.Enabled = show;
        _model.Material.Color = Body;
    }

    // ---- the countdown ----

    protected override void OnUpdate()
    {
        if (_mode is null) return;
        if (State.Status == BombStatus.Carried)
        {
            FollowCarrier();
            // A carrier who left the room drops the bomb where it was last seen.
            if (GameNetwork.Room?.GetPlayer(State.Carrier) is null && State.Drop(State.Carrier, Transform.Position with { Y = InitialPosition.Y }) == BombRefusal.None)
            {
                Detach(State.Position);
                ShowModel(true);
                _mode.OnBombChanged();
            }
        }
        if (!State.IsPlanted || Exploded) return;
        double now = GameNetwork.Time;
        Blink(State.SecondsLeft(now));
        if (!State.HasDetonated(now)) return;
        Exploded = true;
        _mode.virtualAudioController.StopClip(kx_Demolition.PlantedLoopSound);
        ShowModel(false);
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Bomb exploded at network time {now:0.000}, due at {State.DetonatesAt:0.000}."));
        Explode();
        if (GameNetwork.IsMasterClient) Invoke("EndRoundByExplosion", () => _mode.BombDecided(_mode.terroristsTeam), RoundEndAfterExplosion);
        _mode.OnBombChanged();
    }

    /// <summary>The light's cycle: 2 s for the first half of the countdown, then ever shorter, down to 0.1 s at the end.</summary>
    public static float BlinkPeriod(float secondsLeft, float detonationSeconds) =>
        secondsLeft > detonationSeconds / 2f ? SequenceRate
            : SequenceRate + (0.1f - SequenceRate) * Math.Clamp(1f - secondsLeft / detonationSeconds, 0f, 1f);

    private void Blink(float secondsLeft)
    {
        if (_model is null) return;
        float cycle = _blink + Time.Delta / BlinkPeriod(secondsLeft, State.DetonationSeconds);
        // Each turn of the light beeps once.
        if (cycle >= 1f && countSound is not null) Voice.PlayOneShot(countSound);
        _blink = cycle % 1f;
        float light = 1f - MathF.Abs(_blink * 2f - 1f);
        _model.Material.Color = Color.Lerp(Body, Lit, light);
    }

    private void Explode()
    {
        var random = new Random();
        for (int i = 0; i < 3; i++)
        {
            var offset = new Vector3((float)(random.NextDouble() * 2 - 1) * 5f, 0.5f, (float)(random.NextDouble() * 2 - 1) * 5f);
            kx_ObjectPooling.Instance?.Instantiate("explosion", Transform.Position + offset, Quaternion.Identity);
        }
    }
}
