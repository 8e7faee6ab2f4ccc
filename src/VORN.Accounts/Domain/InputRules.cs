using System.Text.RegularExpressions;

namespace VORN.Accounts.Domain;

/// <summary>What the server accepts as names, e-mail addresses and free text. Names go into replies and
/// sub-lists unescaped, so only characters that can never collide with a separator are allowed.</summary>
public static partial class InputRules
{
    public const int MaxLoginNameLength = 32;
    public const int MaxNickNameLength = 24;
    public const int MaxClanNameLength = 32;
    public const int MaxClanDescriptionLength = 256;
    public const int MaxEmailLength = 254;
    public const int MaxPasswordLength = 256;
    public const int MaxTitleLength = 128;
    public const int MaxMessageLength = 4000;
    public const int MaxReasonLength = 512;

    /// <summary>Written instead of an address when the player gave none.</summary>
    public const string NoEmail = "none";

    [GeneratedRegex("^[a-zA-Z0-9_ ]+$")]
    private static partial Regex NamePattern();

    [GeneratedRegex("^[a-zA-Z0-9_.; ]+$")]
    private static partial Regex ClanDescriptionPattern();

    [GeneratedRegex(@"^[-!#$%&'*+/0-9=?A-Z^_a-z{|}~](\.?[-!#$%&'*+/0-9=?A-Z^_a-z{|}~])*@[a-zA-Z](-?[a-zA-Z0-9])*(\.[a-zA-Z](-?[a-zA-Z0-9])*)+$")]
    private static partial Regex EmailPattern();

    public static bool IsLoginName(string value) => value.Length is >= 3 and <= MaxLoginNameLength && NamePattern().IsMatch(value);

    public static bool IsNickName(string value) => value.Length is >= 1 and <= MaxNickNameLength && NamePattern().IsMatch(value);

    public static bool IsClanName(string value) => value.Length is >= 1 and <= MaxClanNameLength && NamePattern().IsMatch(value);

    public static bool IsClanDescription(string value) =>
        value.Length is >= 1 and <= MaxClanDescriptionLength && ClanDescriptionPattern().IsMatch(value);

    /// <summary>The address pattern the client checks too. Addresses are never sent back in a reply, so the
    /// separator characters the pattern allows do no harm.</summary>
    public static bool IsEmail(string value) => value.Length <= MaxEmailLength && EmailPattern().IsMatch(value);

    /// <summary>The case-folded form that uniqueness is decided on.</summary>
    public static string Key(string value) => value.Trim().ToLowerInvariant();

    /// <summary>The key without its spaces: two names of one look-alike form ("Bob", "b ob") read the same to
    /// other players, so a new name may not take the form of an existing one. Stores compare it as
    /// REPLACE(key, ' ', '').</summary>
    public static string LookAlikeKey(string value) => Key(value).Replace(" ", "", StringComparison.Ordinal);
}
