using Microsoft.Extensions.Logging;
using VORN.Accounts.Domain;

namespace VORN.Accounts.Security;

/// <summary>Tells the operator about throttled requests, at most one line per throttled name or address per
/// window: an attack shows in the log, but a flood of refused attempts cannot flood it.</summary>
public sealed class ThrottleLog(ILogger<ThrottleLog> log, TimeSpan window, TimeProvider clock)
{
    private readonly SlidingWindowCounter _logged = new(window, clock);
    private readonly Lock _gate = new();

    /// <param name="what">The refused request, for example "Sign-in".</param>
    public void SignInRefused(string what, SignInLimit limit, string loginKey, string address)
    {
        if (limit == SignInLimit.PerName && FirstInWindow("n:" + loginKey))
        {
            log.LogWarning("{What} refused unchecked for login name {Name} (this time from {Address}): too many failed passwords for the name; logged once per {Seconds} s",
                what, LogText.Quote(loginKey), address, (int)window.TotalSeconds);
        }
        else if (limit == SignInLimit.PerAddress && FirstInWindow("a:" + address))
        {
            log.LogWarning("{What} refused unchecked from {Address} (this time for login name {Name}): too many failed passwords from the address; logged once per {Seconds} s",
                what, address, LogText.Quote(loginKey), (int)window.TotalSeconds);
        }
    }

    public void SignUpRefused(string address)
    {
        if (FirstInWindow("s:" + address))
        {
            log.LogWarning("Sign-up refused from {Address}: too many new accounts from the address; logged once per {Seconds} s", address, (int)window.TotalSeconds);
        }
    }

    private bool FirstInWindow(string key)
    {
        lock (_gate)
        {
            if (_logged.Count(key) > 0)
            {
                return false;
            }
            _logged.Add(key);
            return true;
        }
    }
}
