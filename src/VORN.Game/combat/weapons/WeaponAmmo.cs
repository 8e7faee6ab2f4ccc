using VORN.Game.Progression;

namespace VORN.Game.Combat;

/// <summary>
/// The rounds of one weapon: the magazine and the spare ammunition, counted as whole clips (<see cref="AmmunitionType.Clips"/>)
/// or as loose rounds (<see cref="AmmunitionType.Bullets"/>). Never negative, never more in the magazine than it holds.
/// </summary>
public sealed class WeaponAmmo
{
    public AmmunitionType AmmoType = AmmunitionType.Bullets;
    public int bulletsPerClip = 50;
    /// <summary>Spare ammunition: clips or rounds, see <see cref="AmmoType"/>.</summary>
    public int numberOfClips = 5;
    public int maxNumberOfClips = 10;
    public int bulletsLeft;

    public bool IsEmpty => bulletsLeft < 1;
    public bool IsFull => bulletsLeft >= bulletsPerClip;
    public bool HasSpare => numberOfClips >= 1;
    public bool CanReload => !IsFull && HasSpare;

    /// <summary>Rounds a reload would move from the spare pool in <see cref="AmmunitionType.Bullets"/> mode.</summary>
    public int Missing => Math.Max(0, bulletsPerClip - bulletsLeft);

    /// <summary>Spare rounds in whole magazines (integer division).</summary>
    public int GetCompactClips => bulletsPerClip <= 0 ? 0 : numberOfClips / bulletsPerClip;

    /// <summary>A full magazine; the first time, in rounds mode, the spare clips become rounds.</summary>
    public void Setup(bool initial)
    {
        bulletsLeft = bulletsPerClip;
        if (!initial && AmmoType == AmmunitionType.Bullets) numberOfClips *= bulletsPerClip;
    }

    /// <summary>One round (or grenade) leaves the magazine; false when there was none.</summary>
    public bool Take()
    {
        if (bulletsLeft < 1) return false;
        bulletsLeft--;
        return true;
    }

    /// <summary>At the start of a clip reload one clip is used up.</summary>
    public void ConsumeClipForReload()
    {
        if (AmmoType == AmmunitionType.Clips && numberOfClips > 0) numberOfClips--;
    }

    /// <summary>The end of a reload: a fresh magazine from a clip, or the missing rounds from the spare pool.</summary>
    public void Refill()
    {
        if (AmmoType == AmmunitionType.Clips)
        {
            // The rounds left in the old magazine go with it.
            bulletsLeft = bulletsPerClip;
            return;
        }
        int moved = Math.Min(numberOfClips, Missing);
        numberOfClips -= moved;
        bulletsLeft += moved;
    }

    /// <summary>
    /// Rounds a one-at-a-time reload will load: what the spare pool allows in rounds mode; in clips mode the clip it
    /// pays for at the end fills the magazine (the clip count is no round count).
    /// </summary>
    public int SplitReloadCount => AmmoType == AmmunitionType.Clips ? HasSpare ? Missing : 0 : Math.Min(numberOfClips, Missing);

    /// <summary>Rounds loaded one by one; capped by the space in the magazine and, in rounds mode, by the spare pool.</summary>
    public void AddBullet(int n)
    {
        n = Math.Min(Math.Max(0, n), Missing);
        if (AmmoType == AmmunitionType.Bullets)
        {
            n = Math.Min(n, numberOfClips);
            numberOfClips -= n;
        }
        bulletsLeft += n;
    }

    /// <summary>End of a one-at-a-time reload: in clips mode it costs one clip.</summary>
    public void FinishSplitReload() => ConsumeClipForReload();

    /// <summary>
    /// Ammunition from a kit or a carried pickup. Clips are capped at <see cref="maxNumberOfClips"/>; rounds are not
    /// capped. Returns the count added for the notice ("+{0} ..."), 0 when nothing was added.
    /// </summary>
    public int PickUp(int bullets, int clips, int projectiles, GunType type)
    {
        if (type == GunType.Knife) return 0;
        if (AmmoType == AmmunitionType.Clips)
        {
            if (numberOfClips >= maxNumberOfClips) return 0;
            int before = numberOfClips;
            numberOfClips = Math.Min(numberOfClips + Math.Max(0, clips), maxNumberOfClips);
            return numberOfClips - before;
        }
        int added = type == GunType.Grenade ? projectiles : bulletsPerClip * clips + bullets;
        added = Math.Max(0, added);
        numberOfClips += added;
        return added;
    }
}
