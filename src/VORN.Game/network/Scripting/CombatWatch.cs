using System.Globalization;
using VORN.Game.Combat;

namespace VORN.Game.Network.Scripting;

/// <summary>
/// What a scripted client sees of the fight, as events stamped with the shared network time: each character copy
/// appearing, every hit it takes (as the damage message is applied), its death, every blast where it goes off; and
/// each copy's health at every sample.
/// </summary>
public sealed class CombatWatch
{
    private readonly Dictionary<kx_PlayerHealthManager, bool> _known = [];
    private readonly List<kx_PlayerHealthManager> _gone = [];
    private ClientReport? _report;

    /// <summary>Blasts this client saw go off.</summary>
    public int Blasts { get; private set; }

    public void Attach(ClientReport report)
    {
        _report = report;
        kx_ExplosionDamage.WentOff += OnBlast;
    }

    public void Detach() => kx_ExplosionDamage.WentOff -= OnBlast;

    private void OnBlast(System.Numerics.Vector3 at, bool isCopy)
    {
        Blasts++;
        _report?.Events.Add(new ReportEvent(GameNetwork.Time,
            string.Create(CultureInfo.InvariantCulture, $"blast: {at.X:0.###} {at.Y:0.###} {at.Z:0.###}{(isCopy ? " (copy)" : "")}")));
    }

    public void Observe(ClientReport report, double wall, bool sample)
    {
        double now = GameNetwork.Time;
        // Characters are networked objects: their views are few, the scene's objects many.
        foreach (var view in NetworkViews.All)
        {
            if (view.GetComponent<kx_PlayerHealthManager>() is not { } health) continue;
            string name = health.SceneObject.Name;
            if (!_known.TryGetValue(health, out bool wasDead))
            {
                report.Events.Add(new ReportEvent(now, $"appeared: {name}{(health.IsOwnCharacter ? " (own)" : "")}"));
                // Recorded as each message is applied, apart from regeneration and its reports.
                health.HealthTaken += (damage, from) => report.Events.Add(new ReportEvent(GameNetwork.Time,
                    string.Create(CultureInfo.InvariantCulture, $"hit: {health.SceneObject.Name} {damage:0.###} -> {health.health:0.###} by {from}")));
                wasDead = false;
            }
            if (health.dead && !wasDead) report.Events.Add(new ReportEvent(now, $"dead: {name} by {health.lastDamageGiverActor}"));
            _known[health] = health.dead;
            if (sample) report.Health.Add(new HealthSample(wall, now, name, health.health, health.dead, health.isProtectionEnable));
        }
        _gone.Clear();
        foreach (var health in _known.Keys)
            if (!health.IsAlive) _gone.Add(health);
        foreach (var health in _gone) _known.Remove(health);
    }
}
