using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Physics;
using VORN.Game.Match;

namespace VORN.Game.Bots;

/// <summary>One body-part collider of a bot (tag "AI"): a hit there becomes the bot's damage; the head takes 100.</summary>
[RequireComponent(typeof(Collider))]
public sealed class kx_AIHitBox : Behaviour
{
    public const string BotTag = "AI";
    public const int HeadDamage = 100;

    public kx_AIShooterHealth? AI;
    public Collider? m_Collider;
    public bool isHead;

    protected override void OnWake() => m_Collider ??= GetComponent<Collider>();

    public void DoDamage(int damage, string weaponName, Vector3 origin, int viewID, bool fromBot, Team team) =>
        AI?.DoDamage(isHead ? HeadDamage : damage, weaponName, origin, viewID, fromBot, team, isHead);
}
