using System.Globalization;

namespace VORN.Game.Accounts;

/// <summary>Turns a refusal of the account server (a decimal code as the whole body) into the line the player reads.</summary>
public static class LoginErrors
{
    public const int NotVerified = 7;
    public const int AccountMismatch = 9;

    /// <summary>A reset key request the server refused as <see cref="AccountMismatch"/>: an account made without an
    /// address is refused the same way as a wrong address, so the player is told both.</summary>
    public const string NoResetAddressText =
        "No account has this login name and e-mail address. An account made without an e-mail address cannot recover its password.";

    private static readonly Dictionary<int, string> Texts = new()
    {
        [1] = "User with this name doesn't exists",
        [2] = "Password is incorrect!",
        [3] = "User with this name already exists",
        [4] = "Invalid email address please type a valid email.",
        [5] = "This email address is already taken. Please try another one.",
        [6] = "Email can't be send.",
        [NotVerified] = "Your account is not active yet, verify your email to activate.",
        [8] = "User not found, have you signed out?",
        [AccountMismatch] = "User or email is not found or they are not of the same account.",
        // Our server's own refusals: without them a player would only read a bare number.
        [10] = "The server refused a field: check the names use only letters, digits, spaces and \"_\".",
        [11] = "Too many attempts, please wait a minute and try again.",
        [12] = "This copy of the game does not match the account server; please update the game.",
        [13] = "Your account is not allowed to do that.",
        [14] = "The account server does not offer that.",
    };

    /// <summary>The code of a reply body, or null when the body is not a decimal integer.</summary>
    public static int? CodeOf(string body)
    {
        Describe(body, out int? code);
        return code;
    }

    /// <summary>The text for a reply body, and its code when the body is a decimal integer.</summary>
    public static string Describe(string body, out int? code)
    {
        code = null;
        if (!int.TryParse(body.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
            return "Unknown error: " + body;
        code = value;
        return Texts.TryGetValue(value, out string? text) ? text : "Error code not define: " + body;
    }
}
