namespace VORN.Accounts.Security;

/// <summary>Failed sign-ins per login name and per address; once either count reaches its limit, further attempts
/// are refused without checking the password until old failures age out of the window.</summary>
public sealed class SignInThrottle(int failuresPerName, int failuresPerAddress, SlidingWindowCounter failures)
{
    /// <summary>The limit that refuses an attempt now, or null when it may be checked.</summary>
    public SignInLimit? LimitReached(string loginKey, string address) =>
        failures.Count(NameKey(loginKey)) >= failuresPerName ? SignInLimit.PerName
        : failures.Count(AddressKey(address)) >= failuresPerAddress ? SignInLimit.PerAddress
        : null;

    public void RecordFailure(string loginKey, string address)
    {
        failures.Add(NameKey(loginKey));
        failures.Add(AddressKey(address));
    }

    private static string NameKey(string loginKey) => "n:" + loginKey;

    private static string AddressKey(string address) => "a:" + address;
}

public enum SignInLimit
{
    PerName,
    PerAddress,
}
