using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Diagnostics;
using VORN.Game.Combat;
using VORN.Game.Match;
using VORN.Game.Network;
using VORN.Game.Presentation;
using VORN.Game.Progression;
using VORN.Net.Protocol;

namespace VORN.Game.Bots;

/// <summary>
/// A bot's health. The client whose shot hits sends the damage to every copy; each copy applies it and runs the
/// death; the kill is credited by the killer's client (or the master client for a bot's kill).
/// </summary>
public sealed class kx_AIShooterHealth : kx_NetworkHelper
{
    public const string DeadMark = "(die)";
    public const string DeadSuffix = " " + DeadMark;
    /// <summary>A removal message older than this (a late joiner's replay) destroys the copy without the fall.</summary>
    public const float ReplayedRemovalAge = 2.2f;
    public const float CopyRemovalDelay = 5f;
    private const string RepeatingTick = "BotRepeatingDamage";
    /// <summary>The weapon name of fire damage.</summary>
    public const string BurnWeapon = "[Burn]";

    public int Health = 100;
    public kx_AIShooterAgent? Agent;
    public kx_AIMananger? AIManager;
    public int LastActorEnemy = -1;
    public kx_AIAnimation? AIAnim;
    public int m_RepetingDamage = 1;
    public DamageData? RepetingDamageInfo;


    protected override void OnWake()
    {
        Agent ??= GetComponent<kx_AIShooterAgent>();
        AIAnim ??= GetComponent<kx_AIAnimation>();
        AIManager ??= kx_AIMananger.Instance;
    }

    private bool Dead => Agent?.death ?? Health < 1;

    /// <summary>The client whose shot or explosion hit: sends the damage to every copy (team mates in TDM, capture the flag and cover point, which bots fight as TDM, are spared).</summary>
    public void DoDamage(int damage, string weaponName, Vector3 direction, int viewID, bool fromBot, Team team, bool isHead)
    {
        if (Dead) return;
        if (GetGameMode is GameMode.TDM or GameMode.CTF or GameMode.CP && team == Agent?.AITeam) return;
        View?.RPC("RpcDoDamage", RpcTarget.All, damage, weaponName, direction, viewID, fromBot, isHead);
    }

    public void DoRepetingDamage(int damage, float each, DamageData? info)
    {
        m_RepetingDamage = damage;
        RepetingDamageInfo = info;
        Burn();
        InvokeRepeating(RepeatingTick, Burn, each, each);
    }

    public void CancelRepetingDamage() => CancelInvoke(RepeatingTick);

    private void Burn()
    {
        var data = RepetingDamageInfo?.With(m_RepetingDamage) ?? new DamageData { Damage = m_RepetingDamage };
        data.Cause = DamageCause.Map;
        // Only a thrown fire is somebody's, its thrower's; a map's burns in nobody's name and spares no team.
        string thrower = RepetingDamageInfo?.From ?? "";
        int attacker = thrower.Length > 0 ? kx_GameManager.Instance?.FindActor(thrower)?.ActorView?.ViewId ?? kx_DamageArea.NoAttacker : kx_DamageArea.NoAttacker;
        Team team = GameNetwork.PlayerList.FirstOrDefault(p => p.NickName == thrower)?.GetPlayerTeam() ?? Team.None;
        DoDamage(m_RepetingDamage, BurnWeapon, data.Direction, attacker, false, team, false);
    }

    [NetworkRpc]
    private void RpcDoDamage(int damage, string weaponName, Vector3 direction, int viewID, bool fromBot, bool isHead, RpcInfo info)
    {
        if (!DamageGuard.IsWellFormed(damage, direction) || !SenderMayClaim(viewID, fromBot, weaponName, direction, info))
        {
            Log.Warning($"RpcDoDamage on {Name} from #{info.SenderActor} ({damage}, view {viewID}, bot {fromBot}) dropped.");
            return;
        }
        ApplyDamage(damage, weaponName, direction, viewID, fromBot, isHead);
    }

    // A bot's shot comes from the master client, for a bot it made (one just killed or respawned may still have a
    // shot in flight, so its view need not be alive); a player's from the client that owns the attacking character,
    // or, for a fire that player threw, from the bot's owner, which saw the bot step into it. Damage in nobody's name
    // (a map's fire) comes from the bot's owner; an attacker nobody knows is nobody's claim.
    private bool SenderMayClaim(int viewID, bool fromBot, string weaponName, Vector3 direction, RpcInfo info)
    {
        if (fromBot) return info.Sender is { IsMasterClient: true } && viewID / ViewIds.FirstInstantiated == info.SenderActor;
        if (viewID == kx_DamageArea.NoAttacker) return info.SenderActor == View?.OwnerActor;
        if (NetworkViews.Find(viewID) is not { } attacker) return false;
        if (attacker.OwnerActor == info.SenderActor) return true;
        return weaponName == BurnWeapon && info.SenderActor == View?.OwnerActor
            && attacker.Owner is { } thrower && ThrownFires.Burns(thrower.NickName, direction);
    }

    /// <summary>One copy applies one damage message.</summary>
    public void ApplyDamage(int damage, string weaponName, Vector3 direction, int viewID, bool fromBot, bool isHead)
    {
        if (Dead || Agent is not { } agent) return;
        Health -= damage;
        if (viewID != LastActorEnemy) agent.personal = false;
        LastActorEnemy = viewID;
        agent.OnGetHit(direction);
        if (viewID == kx_GameManager.LocalPlayerViewID && !fromBot) kx_UCrosshair.Instance?.OnHit();
        if (Health >= 1)
        {
            Retaliate(agent, viewID);
            AIAnim?.HitReaction();
            return;
        }
        Die(agent, weaponName, direction, viewID, fromBot, isHead);
    }

    private static void Retaliate(kx_AIShooterAgent agent, int viewID)
    {
        if (kx_GameManager.Instance?.FindActor(viewID) is not { IsAlive: true } attacker) return;
        float attackerDistance = Vector3.Distance(agent.Transform.Position, attacker.Position);
        bool isTarget = agent.Target == attacker;
        if (!BotTargeting.Retaliates(agent.HasTarget, isTarget, attackerDistance, agent.HasTarget ? agent.TargetDistance : 0f)) return;
        agent.Target = attacker;
        agent.personal = true;
    }

    private void Die(kx_AIShooterAgent agent, string weaponName, Vector3 direction, int viewID, bool fromBot, bool isHead)
    {
        string botName = agent.AIName;
        agent.MarkDead();
        AIAnim?.Ragdoll(direction);
        if (viewID == kx_GameManager.LocalPlayerViewID && viewID >= 0 && !fromBot) CreditLocalKill(botName, weaponName, isHead);
        if (!GameNetwork.IsMasterClient) return;
        if (fromBot && FindPlayerRoot(viewID)?.GetComponent<kx_AIShooterAgent>() is { } killer)
        {
            AIManager?.SetBotKill(BotName(killer.SceneObject.Name));
            killer.KillTheTarget(agent.AimTarget);
        }
        AIManager?.SetBotDeath(botName);
        if (!isOneTeamMode && agent.AITeam == GameNetwork.LocalPlayer?.GetPlayerTeam())
            kx_ObjectPooling.Instance?.Instantiate("deathicon", Transform.Position, Quaternion.Identity);
        AIManager?.OnBotDeath(agent, viewID);
        View?.RPC("DestroyRpc", RpcTarget.AllBuffered, Transform.Position);
    }

    /// <summary>The bot's name without the death mark.</summary>
    public static string BotName(string objectName) =>
        objectName.EndsWith(DeadSuffix, StringComparison.Ordinal) ? objectName[..^DeadSuffix.Length] : objectName.Replace(DeadMark, "", StringComparison.Ordinal).Trim();

    private void CreditLocalKill(string botName, string weaponName, bool isHead)
    {
        if (GameNetwork.LocalPlayer is not { } local) return;
        var data = kx_GameData.Instance;
        int weaponId = data?.GetWeaponID(weaponName) ?? -1;
        Team team = local.GetPlayerTeam();
        kx_KillFeed.Instance?.SendKillMessageEvent(local.NickName, botName, weaponId, team, kx_KillFeed.TeamOf(botName), isHead);
        local.PostKill(1);
        var manager = kx_GameManager.Instance;
        if (isHead && manager is not null) manager.Headshots++;
        local.PostScore(KillCredit.Score(isHead, data?.ScoreReward ?? new ScoreRewards()));
        kx_EventHandler.FireLocalKillEvent(new KillInfo(local.NickName, botName, weaponName, isHead));
        manager?.SetPoint(1, GameMode.TDM, team);
    }

    /// <summary>Removal: a replayed message destroys the copy at once; a fresh one shows the fall first.</summary>
    [NetworkRpc]
    private void DestroyRpc(Vector3 position, RpcInfo info)
    {
        if (info.Sender is not { IsMasterClient: true } && info.SenderActor != View?.OwnerActor)
        {
            Log.Warning($"DestroyRpc on {Name} from #{info.SenderActor} dropped.");
            return;
        }
        if (GameNetwork.Time - info.ServerTime > ReplayedRemovalAge)
        {
            if (View is not { IsMine: true }) SceneObject.Destroy(SceneObject);
            return;
        }
        if (!Dead)
        {
            Agent?.MarkDead();
            AIAnim?.Ragdoll(position);
        }
        if (View is not { IsMine: true }) SceneObject.Destroy(SceneObject, CopyRemovalDelay);
    }

    [NetworkRpc]
    private void RpcSync(int health, RpcInfo info)
    {
        if (info.Sender is { IsMasterClient: true }) Health = Math.Clamp(health, 0, 100);
    }
}
