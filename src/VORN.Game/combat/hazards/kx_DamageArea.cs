using VORN.Engine.Core;
using VORN.Engine.Physics;
using VORN.Game.Bots;
using VORN.Game.Match;
using VORN.Game.Network;
using VORN.Game.Progression;

namespace VORN.Game.Combat;

public enum DamageAreaType
{
    Repeting = 0,
    OneTime = 1,
}

/// <summary>
/// A trigger volume that hurts the local player's character and the bots on entry, once or every second while inside;
/// a fire somebody threw burns in the thrower's name and spares the thrower's team mates as shots do.
/// Only the owner's client sees its own character tagged "Player", and only the master client, which owns the bots,
/// acts for a bot, so each entry is reported by one client.
/// </summary>
public sealed class kx_DamageArea : kx_NetworkHelper
{
    public const string PlayerTag = "Player";
    public const string BotTag = kx_AIHitBox.BotTag;
    /// <summary>A map's area is nobody's: the view id of no character, so no player is credited with a bot it kills.</summary>
    public const int NoAttacker = -1;

    public DamageAreaType m_Type = DamageAreaType.OneTime;
    public int Damage = 5;
    private string? _thrower;
    /// <summary>A copy of a fire somebody else threw: its damage is still sent for the characters this client reports.</summary>
    public bool isNetwork;
    private readonly List<kx_PlayerHealthManager> _inside = [];
    /// <summary>A bot is many colliders: how many of each bot's are inside.</summary>
    private readonly Dictionary<kx_AIShooterHealth, int> _botsInside = [];

    /// <summary>An area left by a thrown fire weapon: its damage is credited to the thrower.</summary>
    public void SetInfo(string from, bool isNetwork)
    {
        _thrower = from;
        this.isNetwork = isNetwork;
        ThrownFires.Lit(from, Transform);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (OwnBot(other) is { } bot)
        {
            BotEntered(bot);
            return;
        }
        if (!other.SceneObject.CompareTag(PlayerTag) || SparesThrowersTeamMates()) return;
        if (other.GetComponentInParent<kx_PlayerHealthManager>() is not { } health) return;
        if (m_Type == DamageAreaType.OneTime)
        {
            health.GetDamage(new DamageData { Damage = Damage, Cause = DamageCause.Fire, Direction = Transform.Position });
            return;
        }
        if (_inside.Contains(health)) return;
        _inside.Add(health);
        health.DoRepetingDamage(Damage, 1f, RepeatingInfo());
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (OwnBot(other) is { } bot)
        {
            BotLeft(bot);
            return;
        }
        if (other.GetComponentInParent<kx_PlayerHealthManager>() is not { } health || !_inside.Remove(health)) return;
        health.CancelRepetingDamage();
    }

    protected override void OnDisable()
    {
        ThrownFires.Out(Transform);
        foreach (var health in _inside) if (health.IsAlive) health.CancelRepetingDamage();
        _inside.Clear();
        foreach (var bot in _botsInside.Keys) bot.CancelRepetingDamage();
        _botsInside.Clear();
    }

    // A thrown fire burns the thrower's team mates only where the room allows friendly fire, as their shots would
    // (the bots' own damage spares the thrower's team the same way).
    private bool SparesThrowersTeamMates()
    {
        if (_thrower is not { } thrower || thrower == GameNetwork.LocalPlayer?.NickName) return false;
        if (GameNetwork.PlayerList.FirstOrDefault(p => p.NickName == thrower) is not { } by) return false;
        bool friendlyFire = GameNetwork.Room is { } room && RoomValues.Bool(room.CustomProperties, PropertiesKeys.RoomFriendlyFire);
        return !FriendlyFire.DamageEnabled(isOneTeamMode, by.isTeamMate(), friendlyFire);
    }

    private static kx_AIShooterHealth? OwnBot(Collider other) =>
        other.SceneObject.CompareTag(BotTag) && other.GetComponent<kx_AIHitBox>() is { AI: { isMine: true } bot } ? bot : null;

    private void BotEntered(kx_AIShooterHealth bot)
    {
        _botsInside.TryGetValue(bot, out int colliders);
        _botsInside[bot] = colliders + 1;
        if (colliders > 0) return;
        if (m_Type == DamageAreaType.OneTime) bot.DoDamage(Damage, kx_AIShooterHealth.BurnWeapon, Transform.Position, NoAttacker, false, Team.None, false);
        else bot.DoRepetingDamage(Damage, 1f, RepeatingInfo());
    }

    private void BotLeft(kx_AIShooterHealth bot)
    {
        if (!_botsInside.TryGetValue(bot, out int colliders)) return;
        if (colliders > 1)
        {
            _botsInside[bot] = colliders - 1;
            return;
        }
        _botsInside.Remove(bot);
        if (m_Type == DamageAreaType.Repeting) bot.CancelRepetingDamage();
    }

    private DamageData? RepeatingInfo()
    {
        if (_thrower is null) return null;
        int molotov = kx_GameData.Instance?.GetWeaponID("Molotov") ?? -1;
        return new DamageData
        {
            From = _thrower,
            Cause = DamageCause.Player,
            Actor = isNetwork ? null : GameNetwork.LocalPlayer,
            Direction = Transform.Position,
            GunID = molotov >= 1 ? molotov : 0,
        };
    }
}
