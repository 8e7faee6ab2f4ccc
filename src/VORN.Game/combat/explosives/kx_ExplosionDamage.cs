using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Diagnostics;
using VORN.Engine.Physics;
using VORN.Game.Bots;
using VORN.Game.Match;
using VORN.Game.Network;
using VORN.Game.Presentation;
using VORN.Game.Progression;

namespace VORN.Game.Combat;

/// <summary>A grenade's blast, or the one a supply drop makes where it lands, which hurts only when the registry says so.</summary>
public enum ExplosionType
{
    Normal = 0,
    Shake = 1,
}

/// <summary>
/// A blast. On the thrower's client it hurts, once and at its first frame, every eligible player and bot it can see
/// within its radius, less with distance; the copies other clients see only show and sound.
/// </summary>
public sealed class kx_ExplosionDamage : kx_NetworkHelper
{
    /// <summary>Rays leave the blast and reach the target this high, so a kerb does not shield a standing body.</summary>
    private const float SightHeight = 0.6f;
    /// <summary>A second, higher ray for targets the first one misses by a hand's breadth.</summary>
    private const float SecondSightRaise = 0.15f;
    /// <summary>Closer than this (squared) there is no ray to cast: the body is in the blast.</summary>
    private const float AtTheCentre = 1e-4f;
    /// <summary>Hit zones only, but of every character near by: ten bots of three boxes and the players' zones.</summary>
    private const int OverlapBuffer = 256;
    private static readonly Collider[] Overlaps = new Collider[OverlapBuffer];

    public ExplosionType m_Type = ExplosionType.Normal;
    public float explosionDamage = 50f;
    public float explosionRadius = 50f;
    public float DisappearIn = 3f;
    public ShakerPresent shakerPresent = new() { Duration = 0.6f, amplitude = 1.2f };
    public string shakerKey = "explosion";
    public int WeaponID;
    public bool isNetwork;
    public bool isFromBot;
    /// <summary>The throwing bot's view id, credited with the bots its blast kills.</summary>
    public int AIViewID = -1;
    public string BotName = "";
    public Team AITeam;
    /// <summary>The pooled flash, smoke and bang shown where it goes off.</summary>
    public string EffectName = "explosion";
    private readonly HashSet<string> _botsHurt = [];

    /// <summary>A blast went off on this client (the thrower's or a copy): where, and whether it is a copy.</summary>
    public static event Action<Vector3, bool>? WentOff;

    protected override void OnStart()
    {
        kx_ObjectPooling.Instance?.Instantiate(EffectName, Transform.Position, Quaternion.Identity);
        WentOff?.Invoke(Transform.Position, isNetwork);
        if (!isNetwork)
        {
            DoDamage();
            Shake();
        }
        SceneObject.Destroy(SceneObject, DisappearIn * 0.5f);
    }

    /// <summary>Marks a bot's blast: it hurts in the bot's name, and spares the bot's team.</summary>
    public void AISetUp(int viewID, Team team, string botName)
    {
        isFromBot = true;
        AIViewID = viewID;
        AITeam = team;
        BotName = botName;
    }

    /// <summary>The thrower's client hurts who the blast reaches.</summary>
    public void DoDamage()
    {
        if (m_Type == ExplosionType.Shake && !(kx_GameData.Instance?.ArriveKitsCauseDamage ?? true)) return;
        HurtPlayers();
        HurtBots();
    }

    private void HurtPlayers()
    {
        if (GameNetwork.LocalPlayer is not { } local) return;
        Vector3 centre = Transform.Position;
        bool selfDamage = kx_GameData.Instance?.SelfGrenadeDamage ?? true;
        Team throwerTeam = ThrowerTeam;
        foreach (var player in GameNetwork.PlayerList.ToArray())
        {
            if (FindPlayerObject(player) is not { } character) continue;
            bool mayBeHurt = isFromBot
                ? ExplosionRules.BotMayHurt(isOneTeamMode, player.GetPlayerTeam(), AITeam)
                : ExplosionRules.PlayerMayBeHurt(isOneTeamMode, player.ActorNumber == local.ActorNumber, selfDamage, player.GetPlayerTeam(), throwerTeam);
            if (!mayBeHurt) continue;
            Vector3 target = character.Transform.Position;
            if (Vector3.Distance(centre, target) > explosionRadius || !Sees(centre, target, character.Name)) continue;
            if (character.GetComponentInChildren<kx_PlayerHealthManager>() is not { } health)
            {
                Log.Warning("This Player " + player.NickName + " is not found");
                continue;
            }
            health.GetDamage(new DamageData
            {
                Damage = ExplosionRules.DistanceDamage(explosionDamage, explosionRadius, Vector3.Distance(centre, target)),
                Direction = centre,
                From = isFromBot ? BotName : local.NickName,
                Cause = isFromBot ? DamageCause.Bot : DamageCause.Explosion,
                GunID = WeaponID,
                Actor = local,
            });
        }
    }

    private void HurtBots()
    {
        Vector3 centre = Transform.Position;
        Team throwerTeam = ThrowerTeam;
        _botsHurt.Clear();
        int count = Physics.OverlapSphereNonAlloc(centre, explosionRadius, Overlaps, 1 << CombatLayers.Player, QueryTriggers.Collide);
        for (int i = 0; i < count; i++)
        {
            var box = Overlaps[i];
            if (!box.SceneObject.CompareTag(kx_AIHitBox.BotTag) || box.GetComponent<kx_AIHitBox>() is not { AI: { } bot }) continue;
            var root = box.Transform.Root;
            if (!_botsHurt.Add(root.SceneObject.Name)) continue;
            Vector3 target = root.Position;
            if (!Sees(centre, target, root.SceneObject.Name)) continue;
            int damage = ExplosionRules.DistanceDamage(explosionDamage, explosionRadius, Vector3.Distance(centre, target));
            bot.DoDamage(damage, WeaponName, centre, isFromBot ? AIViewID : kx_GameManager.LocalPlayerViewID, isFromBot, throwerTeam, false);
        }
        Array.Clear(Overlaps, 0, count);
    }

    private Team ThrowerTeam => isFromBot ? AITeam : GameNetwork.LocalPlayer?.GetPlayerTeam() ?? Team.None;

    private string WeaponName => kx_GameData.Instance is { AllWeapons.Count: > 0 } data ? data.GetWeapon(WeaponID).Name : "Grenade";

    /// <summary>Nothing solid stands between the blast and the body named <paramref name="targetName"/>.</summary>
    private bool Sees(Vector3 centre, Vector3 target, string targetName) =>
        Vector3.DistanceSquared(centre, target) < AtTheCentre
        || FirstHitIs(centre + Vector3.UnitY * SightHeight, target + Vector3.UnitY * SightHeight, targetName)
        || FirstHitIs(centre + Vector3.UnitY * (SightHeight + SecondSightRaise), target + Vector3.UnitY * (SightHeight + SecondSightRaise), targetName);

    private bool FirstHitIs(Vector3 from, Vector3 to, string targetName) =>
        Physics.Raycast(from, to - from, out RaycastHit hit, explosionRadius, Physics.DefaultRaycastLayers, QueryTriggers.Ignore)
        && hit.Root.SceneObject.Name == targetName;

    private void Shake()
    {
        if (GameNetwork.LocalPlayer is not { } local || FindPlayerObject(local) is not { } own) return;
        if (Vector3.Distance(own.Transform.Position, Transform.Position) <= explosionRadius)
            kx_EventHandler.DoPlayerCameraShake(shakerPresent, shakerKey, 1f);
    }
}
