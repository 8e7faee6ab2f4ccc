using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace VORN.Game.Progression;

/// <summary>
/// Staff password check values: "pbkdf2-sha256$iterations$salt$hash" (salt and hash in base64), so the registry never
/// holds a clear password. Comparison takes the same time whatever the input.
/// </summary>
public static class StaffPassword
{
    public const int DefaultIterations = 210_000;
    /// <summary>Weaker values are refused so a careless entry cannot make the check cheap to guess.</summary>
    public const int MinimumIterations = 10_000;
    private const string Scheme = "pbkdf2-sha256";
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    public static string Create(string password, int iterations = DefaultIterations)
    {
        if (iterations < MinimumIterations) throw new ArgumentOutOfRangeException(nameof(iterations));
        byte[] salt = RandomNumberGenerator.GetBytes(SaltBytes);
        byte[] hash = Derive(password, salt, iterations);
        return string.Create(CultureInfo.InvariantCulture, $"{Scheme}${iterations}${Convert.ToBase64String(salt)}${Convert.ToBase64String(hash)}");
    }

    /// <summary>False for a wrong password and for a malformed or too weak check value.</summary>
    public static bool Matches(string? checkValue, string? password)
    {
        if (checkValue is null || password is null) return false;
        string[] parts = checkValue.Split('$');
        if (parts.Length != 4 || parts[0] != Scheme) return false;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int iterations) || iterations < MinimumIterations) return false;
        byte[] salt, expected;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            expected = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException)
        {
            return false;
        }
        if (salt.Length == 0 || expected.Length != HashBytes) return false;
        return CryptographicOperations.FixedTimeEquals(Derive(password, salt, iterations), expected);
    }

    private static byte[] Derive(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashBytes);
}
