using System.Globalization;

namespace VORN.Game.Accounts;

/// <summary>The forms the login screen posts, field by field in the order the account server reads them.</summary>
public static class LoginRequests
{
    /// <summary>The sign-up's "email" value for an account made without an address.</summary>
    public const string NoEmail = "none";

    public static Dictionary<string, string> SignIn(string user, string password) => new()
    {
        ["name"] = user,
        ["password"] = password,
    };

    /// <summary>
    /// A new account. The address goes whenever one was typed ("none" when not), so that a password can be recovered
    /// later; without e-mail verification the server is told the account needs none.
    /// </summary>
    public static Dictionary<string, string> SignUp(kx_LoginProDataBase settings, SignUpEntry entry, int initialCoins, string ip)
    {
        bool verify = settings.RequiredEmailVerification;
        return new Dictionary<string, string>
        {
            ["name"] = entry.User,
            ["nick"] = entry.Nick,
            ["password"] = entry.Password,
            ["kills"] = "0",
            ["deaths"] = "0",
            ["score"] = "0",
            ["coins"] = Decimal(initialCoins),
            ["email"] = entry.Email.Length > 0 ? entry.Email : NoEmail,
            ["multiemail"] = settings.CanRegisterSameEmail ? "1" : "0",
            ["emailVerification"] = verify ? "0" : "1",
            ["uIP"] = ip,
            ["hash"] = settings.RequestHash(entry.User + entry.Password),
        };
    }

    public static Dictionary<string, string> ResetKey(kx_LoginProDataBase settings, string user, string email, string key) => new()
    {
        ["name"] = user,
        ["email"] = email,
        ["key"] = key,
        ["step"] = "1",
        ["hash"] = settings.RequestHash(email),
    };

    public static Dictionary<string, string> Reset(kx_LoginProDataBase settings, string user, string password, string key) => new()
    {
        ["name"] = user,
        ["password"] = password,
        ["key"] = key,
        ["step"] = "2",
        ["hash"] = settings.RequestHash(user),
    };

    public static Dictionary<string, string> ChangePassword(kx_LoginProDataBase settings, int id, string password, string newPassword)
    {
        string account = Decimal(id);
        return new Dictionary<string, string>
        {
            ["id"] = account,
            ["password"] = password,
            ["newpassword"] = newPassword,
            ["hash"] = settings.RequestHash(account),
        };
    }

    /// <summary>The start-up reply: this device's public address and the current game version.</summary>
    public static bool ReadStartup(string body, out string ip, out string version)
    {
        string[] fields = body.Trim().Split('|');
        ip = fields[0].Trim();
        version = fields.Length > 1 ? fields[1].Trim() : "";
        return fields.Length >= 2 && ip.Length > 0;
    }

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);
}
