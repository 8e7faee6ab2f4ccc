namespace VORN.Game.Accounts;

/// <summary>Reads the sign-in reply: the 15-field account record followed by the session token of our server.</summary>
public static class SignInReply
{
    /// <summary>True when the first field carries the success marker (the rest may still be malformed).</summary>
    public static bool IsSuccess(string body) => body.Split('|')[0].Contains("success", StringComparison.Ordinal);

    /// <summary>A complete record and its token, or null for both and the reason; never a partly filled record.</summary>
    public static LoginUserInfo? Read(string body, out string? sessionToken, out string? error)
    {
        sessionToken = null;
        string[] fields = body.TrimEnd('\r', '\n').Split('|');
        var record = new LoginUserInfo();
        if (!record.ParseFullData(fields, out error)) return null;
        if (fields.Length <= LoginUserInfo.SessionTokenField || fields[LoginUserInfo.SessionTokenField].Trim() is not { Length: > 0 } token)
        {
            error = "the sign-in reply carries no session token";
            return null;
        }
        sessionToken = token;
        return record;
    }
}
