using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace VORN.Accounts.Security;

/// <summary>PBKDF2-SHA256 with a random salt per password, stored as "pbkdf2-sha256$iterations$salt$hash".
/// The iteration count is kept with each hash, so lowering the setting never weakens existing ones. The request
/// paths hash through a gate of <paramref name="parallelHashes"/>, so a burst of sign-ins queues instead of taking
/// every core and thread from the other requests.</summary>
public sealed class PasswordHasher(int iterations, int parallelHashes = int.MaxValue)
{
    private readonly SemaphoreSlim _gate = new(parallelHashes, parallelHashes);

    private const string Scheme = "pbkdf2-sha256";
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    private readonly Lazy<string> _decoy = new(() => new PasswordHasher(iterations).Hash("decoy password"));

    public string Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Derive(password, salt, iterations);
        return string.Create(CultureInfo.InvariantCulture, $"{Scheme}${iterations}${Convert.ToBase64String(salt)}${Convert.ToBase64String(hash)}");
    }

    public bool Verify(string password, string stored)
    {
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != Scheme || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var rounds) || rounds < 1)
        {
            return false;
        }
        try
        {
            var expected = Convert.FromBase64String(parts[3]);
            return CryptographicOperations.FixedTimeEquals(Derive(password, Convert.FromBase64String(parts[2]), rounds), expected);
        }
        catch (FormatException)
        {
            return false;
        }
    }

    public Task<string> HashAsync(string password, CancellationToken ct) => GatedAsync(() => Hash(password), ct);

    public Task<bool> VerifyAsync(string password, string stored, CancellationToken ct) => GatedAsync(() => Verify(password, stored), ct);

    /// <summary>Spends the time of one check, so an unknown name answers as slowly as a wrong password.</summary>
    public Task<bool> VerifyDecoyAsync(string password, CancellationToken ct) => GatedAsync(() => Verify(password, _decoy.Value), ct);

    private async Task<T> GatedAsync<T>(Func<T> work, CancellationToken ct)
    {
        await _gate.WaitAsync(ct);
        try
        {
            return work();
        }
        finally
        {
            _gate.Release();
        }
    }

    private static byte[] Derive(string password, byte[] salt, int rounds) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, rounds, HashAlgorithmName.SHA256, HashBytes);
}
