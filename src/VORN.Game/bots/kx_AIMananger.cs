using System.Collections;
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Diagnostics;
using VORN.Engine.Timing;
using VORN.Game.Match;
using VORN.Game.Network;
using VORN.Game.Presentation;
using VORN.Game.Progression;
using VORN.Net.Client;
using VORN.Net.Protocol;

namespace VORN.Game.Bots;

/// <summary>
/// The bots of a match. The master client creates, respawns and removes them and keeps the team places real players
/// take over; every client keeps one statistics record per bot, kept alike by the master's messages.
/// </summary>
public sealed class kx_AIMananger : kx_NetworkHelper
{
    public const string NamePrefix = "BOT ";
    /// <summary>How long a new master client waits for the old master's bots to go before it brings them back.</summary>
    public const float AdoptDelay = 0.5f;

    private static kx_AIMananger? _instance;

    public int NumberOfBots;
    public readonly List<kx_AIShooterAgent> AllBots = [];
    public readonly List<Transform> AllBotsTransforms = [];
    public readonly List<BotsStats> BotsStatistics = [];

    // Bots whose place a player took: their copies may still arrive (a late joiner's replay) and must not bring
    // the removed row back.
    private readonly HashSet<string> _removedBots = [];
    // When each client last told of a bot's kill, by actor number.
    private readonly Dictionary<int, double> _lastKillToldAt = [];
    public kx_GameManager? GameManager;
    public readonly BotSlots Slots = new();
    public bool BotsActive;
    public readonly List<string> BotsNames = [];
    public readonly List<kx_AIShooterAgent> SpawningBots = [];
    public bool hasMasterInfo;
    public bool isMasterAlredyInTeam;
    public Random Random = new();
    private int _nameSerial;

    /// <summary>Every record, after a full statistics sync.</summary>
    public static event Action<List<BotsStats>>? OnMaterStatsReceived;
    /// <summary>One record, after a single change.</summary>
    public static event Action<BotsStats>? OnBotStatUpdate;

    public static kx_AIMananger? Instance =>
        _instance is { IsAlive: true } ? _instance : _instance = SceneObject.FindObjectOfType<kx_AIMananger>();

    public List<PlayersSlots> Team1PlayersSlots => Slots.Team1;
    public List<PlayersSlots> Team2PlayersSlots => Slots.Team2;

    protected override void OnWake()
    {
        GameManager = kx_GameManager.Instance;
        BotsNames.Clear();
        BotsNames.AddRange(kx_GameTexts.RandomNames);
        if (isConnected && GameNetwork.Room is { } room)
        {
            BotsActive = RoomValues.Bool(room.CustomProperties, PropertiesKeys.WithBotsKey);
            NumberOfBots = room.MaxPlayers;
        }
    }

    protected override void OnEnable()
    {
        kx_NetworkCallbacks.PlayerPropertiesUpdate += OnPlayerPropertiesUpdate;
        kx_NetworkCallbacks.PlayerEnteredRoom += OnPlayerEnteredRoom;
        kx_NetworkCallbacks.MasterClientSwitched += OnMasterClientSwitched;
    }

    protected override void OnDisable()
    {
        kx_NetworkCallbacks.PlayerPropertiesUpdate -= OnPlayerPropertiesUpdate;
        kx_NetworkCallbacks.PlayerEnteredRoom -= OnPlayerEnteredRoom;
        kx_NetworkCallbacks.MasterClientSwitched -= OnMasterClientSwitched;
    }

    protected override void OnStart()
    {
        if (GameNetwork.IsMasterClient) Begin();
    }

    private int PerTeam => NumberOfBots / 2;

    /// <summary>The master client fills the match: team places first, then the bots.</summary>
    public void Begin()
    {
        if (!isOneTeamMode && NumberOfBots >= 2) Slots.Create(PerTeam);
        if (!BotsActive) return;
        if (isOneTeamMode)
        {
            for (int i = 0; i < NumberOfBots; i++) SpawnBot(null, Team.None);
            return;
        }
        for (int i = 0; i < PerTeam; i++) SpawnBot(null, Team.Team1);
        for (int i = 0; i < PerTeam; i++) SpawnBot(null, Team.Team2);
    }

    // ---- creating ----

    /// <summary>Master client: a new bot (<paramref name="agent"/> none) or the respawn of a dead one.</summary>
    public kx_AIShooterAgent? SpawnBot(kx_AIShooterAgent? agent, Team team)
    {
        if (!GameNetwork.IsMasterClient) return null;
        Team botTeam = agent?.AITeam ?? team;
        Transform? point;
        if (isOneTeamMode) point = GameManager?.GetAnSpawnPoint;
        else
        {
            if (agent is not null)
            {
                if (botTeam == Team.None)
                {
                    Log.Error("This bot has not team");
                    return null;
                }
                if (!CheckPlayerSlot(agent.AIName, botTeam))
                {
                    DeleteBot(agent.AIName);
                    return null;
                }
            }
            point = GameManager?.GetAnTeamSpawnPoint(botTeam, sequencial: true);
        }
        if (point is null)
        {
            Log.Error($"No spawn point for a bot of {botTeam}.");
            return null;
        }
        string name = agent?.AIName ?? NewName();
        var created = Create(name, botTeam, Scatter(point.Position), point.Rotation);
        if (created is null) return null;
        if (agent is not null) MoveRecord(name, created);
        else
        {
            BotsStatistics.Add(new BotsStats { Name = name, Team = botTeam, ViewID = created.View!.ViewId });
            CheckPlayerSlot(name, botTeam);
        }
        Launch(created);
        return created;
    }

    private Vector3 Scatter(Vector3 marker) =>
        marker + new Vector3((Random.NextSingle() * 2 - 1) * 1.5f, 0.55f, (Random.NextSingle() * 2 - 1) * 1.5f);

    private kx_AIShooterAgent? Create(string name, Team team, Vector3 position, Quaternion rotation)
    {
        var data = kx_GameData.Instance;
        string template = team == Team.Team2 ? data?.BotTeam2 ?? "" : data?.BotTeam1 ?? "";
        if (NetworkObjects.Instantiate(template, position, rotation, new object?[] { name, (int)team }) is not { } built) return null;
        var created = built.GetComponent<kx_AIShooterAgent>();
        if (created is null)
        {
            Log.Error($"Bot template '{template}' has no bot agent.");
            NetworkObjects.Destroy(built);
            return null;
        }
        created.AIName = name;
        created.AITeam = team;
        return created;
    }

    /// <summary>The record follows the bot to its new object, on every client.</summary>
    private void MoveRecord(string name, kx_AIShooterAgent created)
    {
        int view = created.View!.ViewId;
        if (Record(name) is { } record)
        {
            record.ViewID = view;
            created.BotStat = record.Copy();
        }
        View?.RPC("SyncBotStat", RpcTarget.Others, name, view, BotStatCommand.View);
    }

    private void Launch(kx_AIShooterAgent created)
    {
        created.Init();
        kx_EventHandler.OnRemoteActorChange(created.Transform, spawning: true, isRealPlayer: false);
        Track(created);
    }

    private string NewName()
    {
        if (BotsNames.Count == 0) return NamePrefix + ++_nameSerial;
        int index = Random.Next(BotsNames.Count);
        string name = NamePrefix + BotsNames[index];
        BotsNames.RemoveAt(index);
        return name;
    }

    /// <summary>A living bot known to this client, with its aim point.</summary>
    public void Track(kx_AIShooterAgent agent)
    {
        if (agent.death || AllBots.Contains(agent)) return;
        AllBots.Add(agent);
        AllBotsTransforms.Add(agent.AimTarget ?? agent.Transform);
    }

    public void Untrack(kx_AIShooterAgent agent)
    {
        int index = AllBots.IndexOf(agent);
        if (index < 0) return;
        AllBots.RemoveAt(index);
        AllBotsTransforms.RemoveAt(index);
    }

    /// <summary>
    /// Another client's bot appeared here: a bot made after this client's full sync still gets its record. Copies
    /// replayed to a newcomer before that sync get none: one may be a bot removed just before it came in, whose
    /// object outlives its record for a moment, and the sync brings the records of all the others.
    /// </summary>
    public void OnCopyAppeared(kx_AIShooterAgent copy)
    {
        if (copy.AIName.Length == 0 || copy.View is null) return;
        if (Record(copy.AIName) is { } record) record.ViewID = copy.View.ViewId;
        else if (hasMasterInfo && !_removedBots.Contains(copy.AIName))
            BotsStatistics.Add(new BotsStats { Name = copy.AIName, Team = copy.AITeam, ViewID = copy.View.ViewId });
        if (Record(copy.AIName) is { } known) copy.BotStat = known.Copy();
        kx_EventHandler.OnRemoteActorChange(copy.Transform, spawning: true, isRealPlayer: false);
    }

    // ---- places ----

    public bool CheckPlayerSlot(string bot, Team team) => Slots.Claim(bot, team, !isOneTeamMode);

    public bool hasSpaceInTeamForBot(Team team) => Slots.HasSpaceForBot(team);

    private void OnPlayerPropertiesUpdate(Player player, IReadOnlyDictionary<string, object?> changed)
    {
        if (isOneTeamMode || !BotsActive || !changed.ContainsKey(PropertiesKeys.TeamKey)) return;
        Team team = player.GetPlayerTeam();
        if (team is not (Team.Team1 or Team.Team2)) return;
        if (!Slots.PlayerTakes(player.NickName, team, out string replaced) || replaced.Length == 0) return;
        DeleteBot(replaced);
        if (!player.IsMasterClient || !GameNetwork.IsMasterClient || isMasterAlredyInTeam) return;
        isMasterAlredyInTeam = true;
        if (AllBots.Find(b => b.AIName == replaced) is { } bot)
        {
            Untrack(bot);
            NetworkObjects.Destroy(bot.SceneObject);
        }
    }

    public void DeleteBot(string name)
    {
        if (Record(name) is not { } record) return;
        // The scoreboard lists the records, so the bot's row goes with its record.
        BotsStatistics.Remove(record);
        View?.RPC("SyncBotStat", RpcTarget.Others, name, 0, BotStatCommand.Remove);
    }

    // ---- death and respawn ----

    public void OnBotDeath(kx_AIShooterAgent agent, int killer)
    {
        Untrack(agent);
        foreach (var bot in AllBots.ToArray()) bot.CheckTargets();
        SpawningBots.Add(agent);
        // In a mode of rounds a dead bot waits for the next round like everybody else.
        if (GameManager?.GameModeLogic is IRoundMode rounds) rounds.OnBotDeath(agent.AIName);
        else StartRoutine(RespawnLater(kx_GameData.Instance?.PlayerRespawnTime ?? 5f));
    }

    /// <summary>Master client: every bot, standing or dead, starts the new round afresh at its team's spawn.</summary>
    public void RespawnForNewRound()
    {
        if (!GameNetwork.IsMasterClient) return;
        var all = AllBots.Concat(SpawningBots).Distinct().ToList();
        SpawningBots.Clear();
        foreach (var agent in all)
        {
            Untrack(agent);
            if (!agent.IsAlive) continue;
            SpawnBot(agent, agent.AITeam);
            NetworkObjects.Destroy(agent.SceneObject);
        }
    }

    private IEnumerator RespawnLater(float seconds)
    {
        yield return new WaitSeconds(seconds);
        SpawnPendingBot();
    }

    public void SpawnPendingBot()
    {
        if (SpawningBots.Count == 0) return;
        var agent = SpawningBots[0];
        SpawningBots.RemoveAt(0);
        if (!agent.IsAlive) return;
        SpawnBot(agent, agent.AITeam);
        NetworkObjects.Destroy(agent.SceneObject);
    }

    // ---- statistics ----

    public BotsStats? Record(string name) => BotsStatistics.Find(r => r.Name == name);

    private static int ScorePerKill => kx_GameData.Instance?.ScoreReward.ScorePerKill ?? 0;

    /// <summary>A bot killed: counted here, told to the others, and the point goes to the mode.</summary>
    public void SetBotKill(string name)
    {
        if (Record(name) is not { } record) return;
        record.Kills++;
        record.Score += ScorePerKill;
        View?.RPC("SyncBotStat", RpcTarget.Others, name, 0, BotStatCommand.Kill);
        OnBotStatUpdate?.Invoke(record);
        GameManager?.SetPoint(1, GameMode.FFA, Team.All);
        GameManager?.SetPoint(1, GameMode.TDM, record.Team);
    }

    public void SetBotDeath(string name)
    {
        if (Record(name) is not { } record) return;
        record.Deaths++;
        View?.RPC("SyncBotStat", RpcTarget.Others, name, 0, BotStatCommand.Death);
        OnBotStatUpdate?.Invoke(record);
    }

    [NetworkRpc]
    private void SyncBotStat(string name, int value, byte command, RpcInfo info)
    {
        if (command > BotStatCommand.View) return;
        // A bot's kill of a player is told by the victim's client; everything else by the master client.
        bool trusted = command == BotStatCommand.Kill
            ? info.Sender is { IsMasterClient: true } || (info.Sender is not null && IsVictimInTime(info))
            : info.Sender is { IsMasterClient: true };
        if (!trusted)
        {
            Log.Warning($"SyncBotStat({name}, {command}) from #{info.SenderActor} dropped.");
            return;
        }
        ApplyStat(name, value, command);
    }

    /// <summary>
    /// A player dies at most once per respawn, so a client tells of one bot kill per respawn time at most; more is a
    /// modified client running up a bot's score.
    /// </summary>
    private bool IsVictimInTime(RpcInfo info)
    {
        float respawn = kx_GameData.Instance?.PlayerRespawnTime ?? 0f;
        if (_lastKillToldAt.TryGetValue(info.SenderActor, out double last) && info.ServerTime - last < respawn) return false;
        _lastKillToldAt[info.SenderActor] = info.ServerTime;
        return true;
    }

    /// <summary>One change told by another client.</summary>
    public void ApplyStat(string name, int value, byte command)
    {
        if (command == BotStatCommand.Remove) _removedBots.Add(name);
        if (Record(name) is not { } record) return;
        switch (command)
        {
            case BotStatCommand.Kill:
                record.Kills++;
                record.Score += ScorePerKill;
                break;
            case BotStatCommand.Death:
                record.Deaths++;
                break;
            case BotStatCommand.Remove:
                BotsStatistics.Remove(record);
                Log.Info("bot remove");
                return;
            case BotStatCommand.View:
                record.ViewID = value;
                break;
            default:
                return;
        }
        OnBotStatUpdate?.Invoke(record);
    }

    private void OnPlayerEnteredRoom(Player player)
    {
        if (GameNetwork.IsMasterClient && !player.IsLocal) View?.RPC("SyncAllBotsStats", player, BotStatsText.Join(BotsStatistics));
    }

    [NetworkRpc]
    private void SyncAllBotsStats(string records, RpcInfo info)
    {
        if (info.Sender is not { IsMasterClient: true })
        {
            Log.Warning($"SyncAllBotsStats from #{info.SenderActor}, who is not the master client, dropped.");
            return;
        }
        ApplyAllStats(records);
    }

    public void ApplyAllStats(string records)
    {
        BotsStatistics.Clear();
        BotsStatistics.AddRange(BotStatsText.Parse(records, out int skipped));
        foreach (var record in BotsStatistics) _removedBots.Remove(record.Name);
        if (skipped > 0) Log.Warning($"{skipped} malformed bot records skipped.");
        Log.Info("Received bot info count: " + BotsStatistics.Count);
        OnMaterStatsReceived?.Invoke(BotsStatistics);
        hasMasterInfo = true;
    }

    public BotsStats? GetBotWithMoreKills()
    {
        BotsStats? best = null;
        foreach (var record in BotsStatistics)
            if (best is null || record.Kills > best.Kills) best = record;
        return best;
    }

    /// <summary>The aim points of the living bots a bot may target: all others, or in team modes those of other teams.</summary>
    public List<Transform> GetOtherBots(Transform bot, Team team)
    {
        var list = new List<Transform>();
        bool teams = !isOneTeamMode;
        for (int i = 0; i < AllBots.Count; i++)
        {
            var other = AllBots[i];
            var aim = AllBotsTransforms[i];
            if (!other.IsAlive || aim == bot || other.SceneObject.Name.Contains("die", StringComparison.Ordinal)) continue;
            if (teams && (other.AITeam == team || other.AITeam == Team.None)) continue;
            list.Add(aim);
        }
        return list;
    }

    public kx_AIShooterAgent? GetBot(int viewID) => AllBots.Find(b => b.View?.ViewId == viewID);

    // ---- a new master client ----

    private void OnMasterClientSwitched(Player newMaster)
    {
        if (!newMaster.IsLocal || !BotsActive) return;
        if (!isOneTeamMode)
        {
            var players = GameNetwork.PlayerList.Select(p => (p.NickName, p.GetPlayerTeam()));
            Slots.Rebuild(PerTeam, players, BotsStatistics);
            isMasterAlredyInTeam = GameNetwork.LocalPlayer?.GetPlayerTeam() is Team.Team1 or Team.Team2;
        }
        var poses = AllBots.Where(b => b.IsAlive).ToDictionary(b => b.AIName, b => (b.Transform.Position, b.Transform.Rotation));
        SpawningBots.Clear();
        StartRoutine(AdoptBots(poses));
    }

    /// <summary>
    /// The old master's bots went with it: each record gets its bot back where it was last seen (a bot whose object
    /// was handed over instead is simply taken over), so no bot is lost and none is doubled.
    /// </summary>
    private IEnumerator AdoptBots(Dictionary<string, (Vector3 position, Quaternion rotation)> poses)
    {
        yield return new WaitSeconds(AdoptDelay);
        if (!GameNetwork.IsMasterClient) yield break;
        foreach (var record in BotsStatistics.ToArray())
        {
            if (NetworkViews.Find(record.ViewID)?.GetComponent<kx_AIShooterAgent>() is { death: false, IsDeciding: true } kept)
            {
                kept.Init();
                Track(kept);
                continue;
            }
            if (NetworkViews.Find(record.ViewID) is { } stale) SceneObject.Destroy(stale.SceneObject);
            Vector3 position;
            Quaternion rotation;
            if (poses.TryGetValue(record.Name, out var pose)) (position, rotation) = pose;
            else if ((isOneTeamMode ? GameManager?.GetAnSpawnPoint : GameManager?.GetAnTeamSpawnPoint(record.Team, true)) is { } point)
                (position, rotation) = (Scatter(point.Position), point.Rotation);
            else continue;
            if (Create(record.Name, record.Team, position, rotation) is not { } created) continue;
            MoveRecord(record.Name, created);
            Launch(created);
        }
        Log.Info($"Bots taken over by the new master client: {BotsStatistics.Count}.");
    }
}
