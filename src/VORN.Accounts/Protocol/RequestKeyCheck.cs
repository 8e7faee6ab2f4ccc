using System.Security.Cryptography;
using System.Text;

namespace VORN.Accounts.Protocol;

/// <summary>Checks the client's "hash" field: MD5 of the request's identifying values followed by the shared
/// request key. Every copy of the game knows that key, so a match only shows the request comes from a build of
/// this game; it never proves who sent it.</summary>
public sealed class RequestKeyCheck(string requestKey)
{
    /// <summary>True when the script takes no hash (<paramref name="hashedValues"/> null) or the request's hash
    /// matches; a missing hash matches nothing.</summary>
    public bool Accepts(string? hash, string? hashedValues)
    {
        if (hashedValues is null)
        {
            return true;
        }
        if (hash is null)
        {
            return false;
        }
        var expected = Md5Hex(hashedValues + requestKey);
        return CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), Encoding.ASCII.GetBytes(hash.Trim().ToLowerInvariant()));
    }

    /// <summary>MD5 over the ASCII bytes (other characters as "?"), as lower-case hex.</summary>
    public static string Md5Hex(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.ASCII.GetBytes(text)));
}
