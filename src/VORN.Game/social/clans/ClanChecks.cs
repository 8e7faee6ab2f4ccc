using VORN.Accounts.Domain;

namespace VORN.Game.Social.Clans;

/// <summary>What the clan forms check before they send anything: the account server's own rules for names and descriptions.</summary>
public static class ClanChecks
{
    public const string EmptyFields = "One or more fields are not assigned";
    public const string EmptyName = "Clan Name can't be empty";
    public const string BadName = "Clan Name contain no allowed characters.";
    public const string EmptyDescription = "Description can't be empty";
    public const string BadDescription = "Description contain no allowed characters.";

    /// <summary>Null when the clan name may be sent; otherwise why not.</summary>
    public static string? Name(string name) => name.Length == 0 ? EmptyName : InputRules.IsClanName(name) ? null : BadName;

    public static string? Description(string description) =>
        description.Length == 0 ? EmptyDescription : InputRules.IsClanDescription(description) ? null : BadDescription;

    public static string? Creation(string name, string description) =>
        name.Length == 0 || description.Length == 0 ? EmptyFields : Name(name) ?? Description(description);
}
