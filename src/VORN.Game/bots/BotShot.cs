using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Physics;
using VORN.Game.Combat;
using VORN.Game.Match;
using VORN.Game.Network;

namespace VORN.Game.Bots;

/// <summary>Who fires a bot's shot and with what.</summary>
public readonly record struct BotShooter(string Name, int ViewID, Team Team, bool TeamMode, Transform Root, int Damage, int GunID, string WeaponName, float Range);

/// <summary>Where a bot's shot went and whom it hurt.</summary>
public readonly record struct BotShotResult(Vector3 End, SceneObject? Hit, bool Damaged);

/// <summary>
/// A bot's bullet: a ray from the muzzle toward the aim point with the bot bullets' small random deviation. It hurts
/// bots through their hit boxes and players through their hit zones or health, never the shooter's own team in a
/// team mode. Only the client that decides for the bot fires real shots; the others show harmless ones.
/// </summary>
public static class BotShot
{
    /// <summary>The bullet's speed and sideways deviation: each axis up to 3 x 2 m/s against 200 m/s.</summary>
    public const float Speed = 200f;
    public const float MaxSpread = 3f;
    public const float Spread = 2f;
    private static readonly RaycastHit[] Hits = new RaycastHit[16];

    /// <summary>The direction of one shot: toward the aim point, turned by the two draws (each in -1..1).</summary>
    public static Vector3 Direction(Vector3 from, Vector3 aim, float drawX, float drawY)
    {
        Vector3 forward = aim - from;
        if (forward.LengthSquared() < 1e-8f) forward = Vector3.UnitZ;
        forward = Vector3.Normalize(forward);
        Vector3 right = Vector3.Cross(Vector3.UnitY, forward);
        right = right.LengthSquared() < 1e-8f ? Vector3.UnitX : Vector3.Normalize(right);
        Vector3 up = Vector3.Cross(forward, right);
        Vector3 velocity = forward * Speed + right * (drawX * MaxSpread * Spread) + up * (drawY * MaxSpread * Spread);
        return Vector3.Normalize(velocity);
    }

    public static BotShotResult Fire(in BotShooter shooter, Vector3 from, Vector3 aim, Random random)
    {
        Vector3 direction = Direction(from, aim, random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1);
        int count = Physics.RaycastNonAlloc(from, direction, Hits, shooter.Range, Physics.AllLayers, QueryTriggers.Ignore);
        Array.Sort(Hits, 0, count, Comparer<RaycastHit>.Create((a, b) => a.Distance.CompareTo(b.Distance)));
        for (int i = 0; i < count; i++)
        {
            var hit = Hits[i];
            if (hit.Root == shooter.Root) continue;
            return new BotShotResult(hit.Point, hit.SceneObject, Damage(shooter, hit, from));
        }
        return new BotShotResult(from + direction * shooter.Range, null, false);
    }

    private static bool Damage(in BotShooter shooter, in RaycastHit hit, Vector3 from)
    {
        var target = hit.SceneObject;
        if (target.CompareTag(kx_AIHitBox.BotTag))
        {
            if (target.GetComponent<kx_AIHitBox>() is { } box)
            {
                box.DoDamage(shooter.Damage, shooter.WeaponName, from, shooter.ViewID, fromBot: true, shooter.Team);
                return true;
            }
            if (target.GetComponent<kx_AIShooterHealth>() is { } health)
            {
                health.DoDamage(shooter.Damage, shooter.WeaponName, from, shooter.ViewID, true, shooter.Team, false);
                return true;
            }
            return false;
        }
        if (target.GetComponent<kx_BodyPart>() is { HealtScript: { } owner } part)
        {
            if (IsTeamMate(shooter, owner)) return false;
            return part.BuildDamage(shooter.Damage, shooter.Name, DamageCause.Bot, from, shooter.GunID) is { } data && owner.GetDamage(data);
        }
        if (hit.Root.SceneObject.GetComponent<kx_PlayerHealthManager>() is { } player && !IsTeamMate(shooter, player))
            return player.GetDamage(new DamageData { Damage = shooter.Damage, From = shooter.Name, Cause = DamageCause.Bot, Direction = from, GunID = shooter.GunID });
        return false;
    }

    private static bool IsTeamMate(in BotShooter shooter, kx_PlayerHealthManager victim) =>
        shooter.TeamMode && victim.View?.Owner is { } owner && owner.GetPlayerTeam() == shooter.Team;
}
