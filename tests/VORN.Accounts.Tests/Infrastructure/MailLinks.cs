using System.Text.RegularExpressions;

namespace VORN.Accounts.Tests.Infrastructure;

/// <summary>Reads what a player would take from a mailed message.</summary>
public static partial class MailLinks
{
    [GeneratedRegex(@"https?://\S+")]
    private static partial Regex Link();

    public static Uri Single(string mailText) => new(Assert.Single(Link().Matches(mailText)).Value);
}
