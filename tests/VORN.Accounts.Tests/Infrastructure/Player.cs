using System.Globalization;

namespace VORN.Accounts.Tests.Infrastructure;

/// <summary>A signed-in account as the sign-in reply described it.</summary>
public sealed record Player(string Login, string Password, string[] Record)
{
    public string Nick => Record[2];
    public int Id => int.Parse(Record[8], CultureInfo.InvariantCulture);
    public string Token => Record[15];
    public string IdText => Record[8];
}
