/*
 * Pins down the checks the login screen makes before it sends a form: sign-up, sign-in, reset key
 * request, password reset and password change. A check returns the text to show, or null when the
 * input passes, and only the first failure is reported, so the order of checks is part of what is
 * tested. The sign-up tests vary one valid entry, Good, against settings built by Settings. The
 * remaining tests pass plain strings.
 */
using VORN.Game.Accounts;

namespace VORN.Game.Tests.Accounts;

/// <summary>
/// The texts are compared literally, spelling and markup included, so rewording a message in
/// LoginChecks means changing it here too.
/// </summary>
public sealed class LoginChecksTests
{
    /// <summary>
    /// Builds a new object on each call, so a test may change its settings without touching
    /// another's. The minimum length of 5 also appears inside the expected password message.
    /// </summary>
    private static kx_LoginProDataBase Settings(bool verifyEmail = true) => new()
    {
        RequiredEmailVerification = verifyEmail,
        MinPasswordLenght = 5,
        FilterUserNames = true,
        UserNameFilters = ["Badword", "nazi"],
    };

    /// <summary>
    /// Passes every sign-up check under Settings, so a failure in a changed copy comes from the
    /// changed fields. Nick and login name differ on purpose, because equal ones are refused.
    /// </summary>
    private static readonly SignUpEntry Good = new("alice", "Ace", "secret1", "secret1", "alice@example.org");

    // Each row breaks the entry in one more way than the rows below it, so it shows both the text and that the
    // check comes before every later one.
    public static TheoryData<SignUpEntry, string> SignUpTable => new()
    {
        { Good with { User = "", Nick = "", Password = "", RePassword = "", Email = "" }, "Login name is empty" },
        { Good with { Nick = "", Password = "", RePassword = "", Email = "" }, "Nick name is empty" },
        { Good with { Password = "", RePassword = "", Email = "" }, "Password is empty" },
        { Good with { RePassword = "", Email = "" }, "Re-password is empty" },
        { Good with { Email = "", Password = "abc", User = "a!" }, "Email is empty" },
        { Good with { Email = "alice@", Password = "abc", User = "a!" }, "The given email is not an email format." },
        { Good with { Password = "abcd", RePassword = "x", User = "a!" }, "your password must be at least <b>5</b> characters" },
        { Good with { RePassword = "secret2", User = "a!" }, "Passwords doesn't match." },
        { Good with { User = "ab", Nick = "b@d" }, "Login name need have at least 3 or more characters length." },
        { Good with { User = "al-ice", Nick = "b@d" }, "Login Name contain not allowed characters." },
        { Good with { Nick = "b@d" }, "Nick Name contain not allowed characters." },
        { Good with { Nick = "xBADWORDx" }, "Your nick name is or contain a word that is not allowed." },
        { Good with { Nick = "alice" }, "Nick name can't be same as Login Name." },
    };

    /// <summary>
    /// For example, the row with an empty address also has the password "abc" and the login name
    /// "a!", yet it must report the address. The filter row shows that "Badword" is found inside
    /// "xBADWORDx" whatever the case.
    /// </summary>
    [Theory]
    [MemberData(nameof(SignUpTable))]
    public void SignUpReportsTheFirstFailingCheckInOrder(SignUpEntry entry, string expected) =>
        Assert.Equal(expected, LoginChecks.SignUp(entry, Settings()));

    /// <summary>
    /// The limit is inclusive: five characters pass and four fail. Both password fields change
    /// together so that the mismatch check stays out of the result.
    /// </summary>
    [Theory]
    [InlineData("abcde", null)]
    [InlineData("abcd", "your password must be at least <b>5</b> characters")]
    public void APasswordOfExactlyTheMinimumPasses(string password, string? expected) =>
        Assert.Equal(expected, LoginChecks.SignUp(Good with { Password = password, RePassword = password }, Settings()));

    /// <summary>
    /// Three is the shortest length that passes. The last row shows that underscore and space are
    /// allowed in a login name at sign-up.
    /// </summary>
    [Theory]
    [InlineData("abc", null)]
    [InlineData("ab", "Login name need have at least 3 or more characters length.")]
    [InlineData("a_b c", null)]
    public void LoginNamesOfThreeCharactersPass(string user, string? expected) =>
        Assert.Equal(expected, LoginChecks.SignUp(Good with { User = user }, Settings()));

    /// <summary>
    /// With verification off, only the empty address is let through; a malformed one gets the same
    /// message as with verification on.
    /// </summary>
    [Theory]
    [InlineData("", null)]
    [InlineData("alice@example.org", null)]
    [InlineData("not an address", "The given email is not an email format.")]
    [InlineData("alice@", "The given email is not an email format.")]
    public void WithoutEmailVerificationTheAddressIsOptionalButAGivenOneIsChecked(string email, string? expected) =>
        Assert.Equal(expected, LoginChecks.SignUp(Good with { Email = email }, Settings(verifyEmail: false)));

    [Fact]
    public void TheWordFilterCanBeSwitchedOff()
    {
        // The nick name used below is itself on the filter list, so a null result can only come
        // from the switch.
        kx_LoginProDataBase settings = Settings();
        settings.FilterUserNames = false;
        Assert.Null(LoginChecks.SignUp(Good with { Nick = "nazi" }, settings));
    }

    /// <summary>
    /// The whole string must match, so a trailing space fails. The domain needs a dot ("a@b"
    /// fails), and its first label may not start with a digit or a hyphen, nor end with a hyphen.
    /// The part before the sign may not start with a dot or hold two in a row.
    /// </summary>
    [Theory]
    [InlineData("a@b.co", true)]
    [InlineData("first.last+tag@mail.example.org", true)]
    [InlineData("o'brien@example.ie", true)]
    [InlineData("x@a-b.cd", true)]
    [InlineData("plain", false)]
    [InlineData("a@b", false)]
    [InlineData("a..b@example.org", false)]
    [InlineData(".a@example.org", false)]
    [InlineData("a@-b.org", false)]
    [InlineData("a@b-.org", false)]
    [InlineData("a@1b.org", false)]
    [InlineData("a b@example.org", false)]
    [InlineData("a@example.org ", false)]
    public void TheAddressPattern(string email, bool valid) => Assert.Equal(valid, LoginChecks.IsEmail(email));

    /// <summary>
    /// Only unaccented letters stay: "Ünïcode" loses two characters and becomes "ncode". The
    /// underscore is removed as well, although the sign-up check accepts it.
    /// </summary>
    [Theory]
    [InlineData("al!ce_ 9", "alce 9")]
    [InlineData("Ünïcode", "ncode")]
    [InlineData("plain", "plain")]
    public void LoginNamesKeepOnlyLettersDigitsAndSpaces(string typed, string kept) =>
        Assert.Equal(kept, LoginChecks.CleanLoginName(typed));

    /// <summary>
    /// With both fields empty, the user name is the one reported.
    /// </summary>
    [Theory]
    [InlineData("", "", "User name can't be empty, please write your user name")]
    [InlineData("alice", "", "Password can't be empty, please write your password")]
    [InlineData("alice", "x", null)]
    public void SignInNeedsBothFields(string user, string pass, string? expected) => Assert.Equal(expected, LoginChecks.SignIn(user, pass));

    /// <summary>
    /// The address is checked before the name, although the name is the first argument.
    /// </summary>
    [Theory]
    [InlineData("", "", "Email can't be empty.")]
    [InlineData("", "a@b.co", "Username can't be empty.")]
    [InlineData("alice", "a@b.co", null)]
    public void TheResetKeyRequestNeedsAddressThenName(string user, string email, string? expected) =>
        Assert.Equal(expected, LoginChecks.ResetKeyRequest(user, email));

    /// <summary>
    /// The rows fill the form from left to right, so each one gets past the check before it. The
    /// key comparison is case-sensitive: "ls-ABCDEFGH" is refused.
    /// </summary>
    [Theory]
    [InlineData("", "", "", "alice", "New Password is empty", false)]
    [InlineData("new12", "", "", "alice", "Confirm password is empty", false)]
    [InlineData("new12", "other", "", "alice", "Key can't be empty", false)]
    [InlineData("new12", "other", "ls-ABCDEFGH", "alice", "Wrong Reset Key.", false)]
    [InlineData("new12", "other", "LS-ABCDEFGH", "", "Has logged out, please try again", true)]
    [InlineData("new12", "other", "LS-ABCDEFGH", "alice", "New Passwords do not match.", false)]
    [InlineData("new12", "new12", "LS-ABCDEFGH", "alice", null, false)]
    public void TheResetFormChecksInOrder(string pass, string re, string key, string user, string? expected, bool signedOut)
    {
        // The fourth argument is the key that was issued. An empty user sets the signed-out flag
        // and is noticed before the password comparison: that row also has "new12" against "other"
        // but reports the logout.
        Assert.Equal(expected, LoginChecks.Reset(pass, re, key, "LS-ABCDEFGH", user, out bool wasSignedOut));
        Assert.Equal(signedOut, wasSignedOut);
    }

    /// <summary>
    /// The comparison with the current password comes last, so it is reached only when the new
    /// password and its repetition agree.
    /// </summary>
    [Theory]
    [InlineData("", "", "", "Password is empty")]
    [InlineData("old12", "", "", "New Password is empty")]
    [InlineData("old12", "new12", "", "Confirm password is empty")]
    [InlineData("old12", "new12", "new13", "New Passwords do not match.")]
    [InlineData("old12", "old12", "old12", "New password can't be the same as the current.")]
    [InlineData("old12", "new12", "new12", null)]
    public void ThePasswordChangeChecksInOrder(string current, string pass, string re, string? expected) =>
        Assert.Equal(expected, LoginChecks.ChangePassword(current, pass, re));
}
