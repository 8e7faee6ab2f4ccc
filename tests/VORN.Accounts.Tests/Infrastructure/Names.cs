namespace VORN.Accounts.Tests.Infrastructure;

/// <summary>Login and nick names no other test uses, within the 3-24 characters names may have.</summary>
public static class Names
{
    private static int _next;

    public static string Unique(string prefix) => $"{prefix}{Interlocked.Increment(ref _next):x}{Guid.NewGuid():N}"[..Math.Min(15, prefix.Length + 12)];
}
