using System.Security.Cryptography;
using System.Text;

namespace VORN.Accounts.Security;

/// <summary>Random bearer secrets (session tokens, e-mail link tokens, reset keys). Only their SHA-256 is stored,
/// so a copy of the database lets nobody act as a player.</summary>
public static class SecretTokens
{
    public static string Create() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static string Digest(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
