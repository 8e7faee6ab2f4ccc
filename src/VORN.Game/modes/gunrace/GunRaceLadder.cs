using System.Globalization;
using VORN.Engine.Diagnostics;
using VORN.Game.Presentation;
using VORN.Game.Progression;

namespace VORN.Game.Modes;

/// <summary>
/// The gun race's weapons in race order and the local player's place on them: every kill of the local player moves it
/// one weapon on, and the kill made with the last weapon wins the race.
/// </summary>
public sealed class GunRaceLadder
{
    private readonly List<int> _order;

    public GunRaceLadder(IEnumerable<int> order) => _order = [.. order];

    /// <summary>The weapon ids in race order.</summary>
    public IReadOnlyList<int> Order => _order;

    public int Count => _order.Count;

    /// <summary>The local player's place in <see cref="Order"/>.</summary>
    public int Position { get; private set; }

    /// <summary>The weapon the local player holds now; -1 on an empty ladder.</summary>
    public int CurrentGun => _order.Count == 0 ? -1 : _order[Position];

    /// <summary>One kill: the next weapon. True when there is one to switch to; after the last weapon's kill the place wraps to the first and there is none.</summary>
    public bool Advance()
    {
        if (_order.Count == 0) return false;
        Position = (Position + 1) % _order.Count;
        return Position != 0;
    }

    /// <summary>A player with this many kills has made the last weapon's kill.</summary>
    public bool IsWon(int kills) => _order.Count > 0 && kills >= _order.Count;

    /// <summary>The leader line: the leader's name, the number of the weapon he holds (his kills + 1) and the ladder's length.</summary>
    public string LeaderLine(string leader, int kills) =>
        string.Format(CultureInfo.InvariantCulture, kx_GameTexts.GRPlayerWinning, leader, Math.Min(kills + 1, _order.Count), _order.Count);

    /// <summary>
    /// The registry's race order by weapon name; names it does not know are left out (and logged). Without an order,
    /// every weapon of the registry in its own order except grenades, which are thrown, not held.
    /// </summary>
    public static GunRaceLadder FromRegistry(kx_GameData data)
    {
        if (data.GunRaceOrder.Count == 0)
            return new GunRaceLadder(Enumerable.Range(0, data.AllWeapons.Count).Where(id => data.AllWeapons[id].Type != GunType.Grenade));
        var ids = new List<int>();
        foreach (string name in data.GunRaceOrder)
        {
            int id = data.GetWeaponID(name);
            if (id >= 0) ids.Add(id);
            else Log.Warning($"Gun race: the weapon '{name}' of the race order is not in the registry's weapons; the race goes without it.");
        }
        return new GunRaceLadder(ids);
    }
}
