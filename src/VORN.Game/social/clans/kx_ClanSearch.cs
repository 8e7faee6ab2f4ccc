using VORN.Engine.Core;
using VORN.Engine.UI;

namespace VORN.Game.Social.Clans;

/// <summary>Finds a clan by its name and shows its card.</summary>
public sealed class kx_ClanSearch : Behaviour
{
    public InputField? SearchInput;
    public Text? LogText;
    public kx_ClanInfo? LastResult { get; private set; }
    public bool Searching { get; private set; }

    public void SearchClan()
    {
        string name = SearchInput?.Text.Trim() ?? "";
        if (ClanChecks.Name(name) is { } problem)
        {
            kx_ClanManager.Set(LogText, problem);
            return;
        }
        kx_ClanManager.Set(LogText, "");
        DoSearch(name, display: true);
    }

    public void DoSearch(string clanName, bool display)
    {
        if (Searching || kx_ClanManager.Instance is not { } manager) return;
        Searching = true;
        manager.Run(ClanOperation.Search, new() { ["clanID"] = clanName }, body =>
        {
            if (kx_ClanInfo.FromSearch(body) is not { } found)
            {
                kx_ClanManager.Refused("Searching " + clanName, body, LogText);
                return;
            }
            LastResult = found;
            if (display) manager.DisplayClanInfo(found);
        }, () => Searching = false);
    }
}
