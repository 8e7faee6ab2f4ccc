using System.Numerics;

namespace VORN.Game.Modes;

/// <summary>A place where the bomb may be planted: a box standing on its floor centre.</summary>
public readonly record struct BombSite(string Name, Vector3 Floor, Vector3 Size)
{
    /// <summary>A little below the floor still counts, for a body that stands on a slightly lower surface.</summary>
    private const float BelowFloor = 0.5f;

    public bool Contains(Vector3 point) =>
        MathF.Abs(point.X - Floor.X) <= Size.X / 2f && MathF.Abs(point.Z - Floor.Z) <= Size.Z / 2f
        && point.Y >= Floor.Y - BelowFloor && point.Y <= Floor.Y + Size.Y;

    /// <summary>The site holding <paramref name="point"/>, if any.</summary>
    public static BombSite? At(IEnumerable<BombSite> sites, Vector3 point)
    {
        foreach (var site in sites)
            if (site.Contains(point)) return site;
        return null;
    }
}
