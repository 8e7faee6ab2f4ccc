using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using VORN.Engine.Scenes;

namespace VORN.Game.Accounts;

/// <summary>Small helpers every account request and screen shares.</summary>
public static class kx_DataBaseUtils
{
    /// <summary>Reset keys draw from this alphabet (its repeated letters included).</summary>
    public const string KeyAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789abcdefghlmnopqrustowuvwxyz";

    /// <summary>MD5 over the ASCII bytes of the text (other characters as "?"), as 32 upper-case hex digits.</summary>
    public static string Md5Sum(string text) => Convert.ToHexString(MD5.HashData(Encoding.ASCII.GetBytes(text)));

    /// <summary><paramref name="length"/> characters drawn uniformly from <see cref="KeyAlphabet"/> by a secure generator.</summary>
    public static string GenerateKey(int length) => RandomNumberGenerator.GetString(KeyAlphabet, Math.Max(0, length));

    /// <summary>A decimal integer, or 0 for anything else.</summary>
    public static int ToInt(string? text) =>
        int.TryParse(text?.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value) ? value : 0;

    /// <summary>"01h:02m": whole hours (not wrapped at a day) and the remaining minutes.</summary>
    public static string TimeFormat(int seconds)
    {
        int total = Math.Max(0, seconds);
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}h:{1:D2}m", total / 3600, total % 3600 / 60);
    }

    public static void LoadLevel(string scene) => SceneManager.LoadScene(scene);

    public static void LoadLevel(int buildIndex) => SceneManager.LoadScene(buildIndex);
}
