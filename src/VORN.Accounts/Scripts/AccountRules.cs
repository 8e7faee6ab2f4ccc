namespace VORN.Accounts.Scripts;

/// <summary>The configured account policy the sign-up and password scripts share.</summary>
internal sealed record AccountRules(int MinPasswordLength, int InitialCoins, bool RequireEmailVerification, TimeSpan ResetKeyLifetime)
{
    public bool IsAcceptablePassword(string password) => password.Length >= MinPasswordLength;
}
