namespace VORN.Accounts.Security;

/// <summary>Failed sign-ins per login name and per address; once either count reaches its limit, further attempts
/// are refused without checking the password until old failures age out of the window.</summary>
public sealed class SignInThrottle(int failuresPerName, int failuresPerAddress, IEventWindow failures)
{
    /// <summary>The limit that refuses an attempt now, or null when it may be checked.</summary>
    public async Task<SignInLimit?> LimitReachedAsync(string loginKey, string address) =>
        await failures.CountAsync(NameKey(loginKey)) >= failuresPerName ? SignInLimit.PerName
        : await failures.CountAsync(AddressKey(address)) >= failuresPerAddress ? SignInLimit.PerAddress
        : null;

    public async Task RecordFailureAsync(string loginKey, string address)
    {
        await failures.AddAsync(NameKey(loginKey));
        await failures.AddAsync(AddressKey(address));
    }

    private static string NameKey(string loginKey) => "n:" + loginKey;

    private static string AddressKey(string address) => "a:" + address;
}

public enum SignInLimit
{
    PerName,
    PerAddress,
}
