using System.Globalization;
using System.Text.RegularExpressions;

namespace VORN.Game.Accounts;

/// <summary>What a sign-up form holds when its button is pressed.</summary>
public readonly record struct SignUpEntry(string User, string Nick, string Password, string RePassword, string Email);

/// <summary>
/// The checks the login screen's forms run before anything is sent. Each answers the first problem as the text the
/// player sees, or null when the entry may be sent.
/// </summary>
public static partial class LoginChecks
{
    [GeneratedRegex("^[-!#$%&'*+/0-9=?A-Z^_a-z{|}~](\\.?[-!#$%&'*+/0-9=?A-Z^_a-z{|}~])*@[a-zA-Z](-?[a-zA-Z0-9])*(\\.[a-zA-Z](-?[a-zA-Z0-9])*)+$")]
    private static partial Regex EmailPattern();

    [GeneratedRegex("^[a-zA-Z0-9_ ]+$")]
    private static partial Regex NamePattern();

    [GeneratedRegex("[^a-zA-Z0-9 ]")]
    private static partial Regex LoginNameStrayCharacters();

    public static bool IsEmail(string text) => EmailPattern().IsMatch(text);

    /// <summary>The login name with everything but ASCII letters, digits and spaces removed (the field filters as you type).</summary>
    public static string CleanLoginName(string text) => LoginNameStrayCharacters().Replace(text, "");

    public static string? SignIn(string user, string password)
    {
        if (user.Length == 0) return "User name can't be empty, please write your user name";
        if (password.Length == 0) return "Password can't be empty, please write your password";
        return null;
    }

    public static string? SignUp(SignUpEntry entry, kx_LoginProDataBase settings)
    {
        if (entry.User.Length == 0) return "Login name is empty";
        if (entry.Nick.Length == 0) return "Nick name is empty";
        if (entry.Password.Length == 0) return "Password is empty";
        if (entry.RePassword.Length == 0) return "Re-password is empty";
        // Without verification the address is optional, but one that is given must be usable for a password reset.
        if (settings.RequiredEmailVerification && entry.Email.Length == 0) return "Email is empty";
        if (entry.Email.Length > 0 && !IsEmail(entry.Email)) return "The given email is not an email format.";
        if (entry.Password.Length < settings.MinPasswordLenght)
            return string.Format(CultureInfo.InvariantCulture, "your password must be at least <b>{0}</b> characters", settings.MinPasswordLenght);
        if (entry.RePassword != entry.Password) return "Passwords doesn't match.";
        if (entry.User.Length <= 2) return "Login name need have at least 3 or more characters length.";
        if (!NamePattern().IsMatch(entry.User)) return "Login Name contain not allowed characters.";
        if (!NamePattern().IsMatch(entry.Nick)) return "Nick Name contain not allowed characters.";
        if (settings.FilterUserNames && ContainsFilteredWord(entry.Nick, settings.UserNameFilters))
            return "Your nick name is or contain a word that is not allowed.";
        if (entry.Nick == entry.User) return "Nick name can't be same as Login Name.";
        return null;
    }

    private static bool ContainsFilteredWord(string nick, IEnumerable<string> words)
    {
        string lower = nick.ToLowerInvariant();
        return words.Any(w => w.Length > 0 && lower.Contains(w.ToLowerInvariant(), StringComparison.Ordinal));
    }

    public static string? ResetKeyRequest(string user, string email)
    {
        if (email.Length == 0) return "Email can't be empty.";
        if (user.Length == 0) return "Username can't be empty.";
        return null;
    }

    /// <summary>The reset form's problem; <paramref name="signedOut"/> says the key request's login name is gone.</summary>
    public static string? Reset(string newPassword, string rePassword, string key, string lastKey, string user, out bool signedOut)
    {
        signedOut = false;
        if (newPassword.Length == 0) return "New Password is empty";
        if (rePassword.Length == 0) return "Confirm password is empty";
        if (key.Length == 0) return "Key can't be empty";
        if (!string.Equals(key, lastKey, StringComparison.Ordinal)) return "Wrong Reset Key.";
        if (user.Length == 0)
        {
            signedOut = true;
            return "Has logged out, please try again";
        }
        if (rePassword != newPassword) return "New Passwords do not match.";
        return null;
    }

    public static string? ChangePassword(string current, string newPassword, string rePassword)
    {
        if (current.Length == 0) return "Password is empty";
        if (newPassword.Length == 0) return "New Password is empty";
        if (rePassword.Length == 0) return "Confirm password is empty";
        if (rePassword != newPassword) return "New Passwords do not match.";
        if (newPassword == current) return "New password can't be the same as the current.";
        return null;
    }
}
