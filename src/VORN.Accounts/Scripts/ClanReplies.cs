namespace VORN.Accounts.Scripts;

/// <summary>The clan screens show a refusal's text as it is, so these are readable; none holds a success word.</summary>
internal static class ClanReplies
{
    public const string NoClan = "no";
    public const string ClanNotFound = "Clan not found";
    public const string PlayerNotFound = "Player not found";
    public const string AlreadyInClan = "Already in a clan";
    public const string ClanNameTaken = "Clan name taken";
    public const string ClanFull = "Clan is full";
    public const string RequestNotFound = "Request not found";
}
