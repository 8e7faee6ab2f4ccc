using VORN.Engine.Rendering;
using VORN.Engine.Storage;
using VORN.Game.Accounts;
using VORN.Game.Match;

namespace VORN.Game.Progression;

/// <summary>One character a player may play: its template, price and the colours its body and preview are drawn in.</summary>
public sealed class kx_PlayerSelectorInfo
{
    public string Name = "";
    /// <summary>Coins; 0 or less is free.</summary>
    public int Price;
    /// <summary>The networked template spawned for it.</summary>
    public string Prefab = "";
    public Color Skin = new(0.86f, 0.68f, 0.55f);
    /// <summary>The trousers; none: a darker shade of the team's uniform.</summary>
    public Color? Legs;
    /// <summary>Set by the list look-ups: the index in the catalogue and the team it is offered to.</summary>
    public int ID;
    public Team team = Team.None;

    public kx_PlayerSelectorInfo With(int id, Team offeredTo) => new()
    {
        Name = Name, Price = Price, Prefab = Prefab, Skin = Skin, Legs = Legs, ID = id, team = offeredTo,
    };
}

/// <summary>
/// The characters, loaded once from the settings asset "PlayerSelector", and which of them each team may play. The
/// choice per team and the favourite team live in the preference store; a stored index outside the catalogue has no
/// character.
/// </summary>
public sealed class kx_PlayerSelectorData
{
    public const string ResourceName = "PlayerSelector";
    public const string OperatorKey = "vorn.operators";
    public const string FavouriteTeamKey = "vorn.operators.favteam";
    private static kx_PlayerSelectorData? _instance;

    public List<kx_PlayerSelectorInfo> AllPlayers = [];
    public List<int> DeltaPlayers = [];
    public List<int> ReconPlayers = [];
    public List<int> FFAPlayers = [];

    /// <summary>The asset, or an empty catalogue when it is missing (the loader logs why).</summary>
    public static kx_PlayerSelectorData Instance => _instance ??= SettingsAssets.Load<kx_PlayerSelectorData>(ResourceName) ?? new kx_PlayerSelectorData();

    /// <summary>Replaces the held asset (tests that author their own); null loads it again on next use.</summary>
    public static void Use(kx_PlayerSelectorData? data) => _instance = data;

    private List<int> ListOf(Team team) => team switch
    {
        Team.Team1 => DeltaPlayers,
        Team.Team2 => ReconPlayers,
        _ => FFAPlayers,
    };

    /// <summary>The character at the i-th place of the team's list, or null when the place or its index does not exist.</summary>
    public kx_PlayerSelectorInfo? GetPlayer(Team team, int i) =>
        ListOf(team) is var list && i >= 0 && i < list.Count ? GetPlayerByIndex(list[i]) : null;

    public kx_PlayerSelectorInfo? GetPlayerByIndex(int id) => id >= 0 && id < AllPlayers.Count ? AllPlayers[id] : null;

    /// <summary>The characters a team's screen lists, each marked with its catalogue index and that team; indices outside the catalogue are left out.</summary>
    public List<kx_PlayerSelectorInfo> GetPlayerList(Team team) =>
        (team == Team.Team1 ? DeltaPlayers : ReconPlayers).Where(i => i >= 0 && i < AllPlayers.Count).Select(i => AllPlayers[i].With(i, team)).ToList();

    public int GetPlayerID(string name) => AllPlayers.FindIndex(p => p.Name == name);

    public string[] AllPlayerStringList() => AllPlayers.Select(p => p.Name).ToArray();

    public static int GetTeamOperatorID(Team team) => Preferences.GetInt(OperatorKey + team, 0);

    public static void SetTeamOperator(int id, Team team)
    {
        Preferences.SetInt(OperatorKey + team, id);
        Preferences.Save();
    }

    /// <summary>The favourite of the two teams; anything else stored counts as Team1.</summary>
    public static Team GetFavoriteTeam() => Preferences.GetInt(FavouriteTeamKey, (int)Team.Team1) == (int)Team.Team2 ? Team.Team2 : Team.Team1;

    public static void SetFavoriteTeam(Team team)
    {
        Preferences.SetInt(FavouriteTeamKey, (int)team);
        Preferences.Save();
    }

    /// <summary>The team's chosen character (the favourite team's in a mode without teams), or null when the stored index has none.</summary>
    public kx_PlayerSelectorInfo? GetSelectedPlayerFromTeam(Team team) =>
        GetPlayerByIndex(GetTeamOperatorID(team is Team.None or Team.All ? GetFavoriteTeam() : team));

    /// <summary>A priced character the player has not bought.</summary>
    /// <summary>The template a character spawns from on a team: each character is built once per team, in that team's colours.</summary>
    public static string TemplateFor(kx_PlayerSelectorInfo info, Team team) => info.Prefab + "_" + (team == Team.Team1 ? Team.Team1 : Team.Team2);

    public bool IsLocked(kx_PlayerSelectorInfo info) =>
        info.Price >= 1 && kx_DataBase.Instance is not null && !kx_ShopUserData.Local().isItemPurchase((int)ShopItemType.PlayerSkin, GetPlayerID(info.Name));
}
