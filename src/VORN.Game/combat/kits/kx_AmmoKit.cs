using VORN.Game.Match;

namespace VORN.Game.Combat;

/// <summary>Refills the carried weapons; taken even when they are full.</summary>
public sealed class kx_AmmoKit : kx_Kit
{
    public int Bullets = 30;
    public int Clips = 3;
    public int Projectiles = 2;

    public override bool Helps(kx_PlayerHealthManager? health) => health is not { dead: true };

    public override void Apply() => kx_EventHandler.OnAmmo(Bullets, Clips, Projectiles);
}
