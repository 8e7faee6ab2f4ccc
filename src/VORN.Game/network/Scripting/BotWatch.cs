using System.Numerics;
using VORN.Engine.Core;
using VORN.Game.Bots;
using VORN.Game.Match;

namespace VORN.Game.Network.Scripting;

/// <summary>What a scripted client saw of the bots: their records and how much they moved, covered, fired and died.</summary>
public sealed class ReportBots
{
    public List<BotsStats> Records = [];
    public int Alive;
    public int ObjectsSeen;
    public float Travelled;
    public int CoverSightings;
    public int Shots;
    public int Reloads;
    public int Deaths;
    public List<ReportBotSample> Samples = [];
}

/// <summary>
/// The scoreboard at one real moment (<see cref="ReportSample.Wall"/>'s clock): the bot records, the players as
/// "name kills/deaths/score", the living bots' names, and how far bots had moved and how often they had fired so far.
/// </summary>
public sealed record ReportBotSample(double Wall, bool IsMaster, List<BotsStats> Records, List<string> Players, List<string> Living, float Travelled, int Shots);

/// <summary>Samples the bots of the scene for the report.</summary>
internal sealed class BotWatch
{
    private readonly Dictionary<int, (Vector3 last, int shots, int reloads, bool dead)> _seen = [];
    private readonly ReportBots _report = new();

    public void Sample(double wall, bool isMaster)
    {
        if (kx_AIMananger.Instance is not { } manager) return;
        var living = new List<string>();
        foreach (var agent in SceneObject.FindObjectsOfType<kx_AIShooterAgent>(includeInactive: true))
        {
            if (agent.View is not { } view) continue;
            int id = view.ViewId;
            var now = agent.Transform.Position;
            var weapon = agent.AIWeapon;
            var (last, shots, reloads, dead) = _seen.TryGetValue(id, out var s) ? s : (now, 0, 0, false);
            _report.Travelled += Vector3.Distance(last, now);
            int fired = weapon is null ? 0 : weapon.ShotsFired + weapon.ShotsSeen;
            _report.Shots += Math.Max(0, fired - shots);
            int reloaded = weapon?.Reloads ?? 0;
            _report.Reloads += Math.Max(0, reloaded - reloads);
            if (agent.death && !dead) _report.Deaths++;
            if (!agent.death && agent.AgentState == AIAgentState.Covering) _report.CoverSightings++;
            if (!agent.death) living.Add(agent.AIName);
            _seen[id] = (now, fired, reloaded, agent.death);
        }
        _report.ObjectsSeen = _seen.Count;
        _report.Alive = living.Count;
        var players = GameNetwork.PlayerList.Select(p => $"{p.NickName} {p.GetKills()}/{p.GetDeaths()}/{p.GetPlayerScore()}").Order(StringComparer.Ordinal).ToList();
        _report.Samples.Add(new ReportBotSample(wall, isMaster, manager.BotsStatistics.Select(r => r.Copy()).ToList(), players, living, _report.Travelled, _report.Shots));
    }

    public ReportBots Report()
    {
        if (kx_AIMananger.Instance is { } manager) _report.Records = manager.BotsStatistics.Select(r => r.Copy()).ToList();
        return _report;
    }
}
