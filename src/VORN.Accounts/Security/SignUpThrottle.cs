namespace VORN.Accounts.Security;

/// <summary>New accounts per address: each costs a password hash and a row, so one address may not make them
/// without end.</summary>
public sealed class SignUpThrottle(int perAddress, SlidingWindowCounter signUps)
{
    public bool IsBlocked(string address) => signUps.Count(address) >= perAddress;

    public void Record(string address) => signUps.Add(address);
}
