using VORN.Engine.Diagnostics;
using VORN.Engine.Web;

namespace VORN.Game.Accounts;

/// <summary>Sends one request to an account script and reads its reply words.</summary>
public static class AccountRequest
{
    /// <summary>The session token field our server expects on every request of a signed-in account.</summary>
    public const string TokenField = "token";

    public static FormRequest Post(kx_LoginProDataBase settings, URLType script, Dictionary<string, string> form) =>
        FormRequest.Post(settings.GetUrl(script), form);

    public static FormRequest Get(kx_LoginProDataBase settings, URLType script) => FormRequest.Get(settings.GetUrl(script));

    /// <summary>
    /// The reply is exactly the marker word. Whole-body comparison, because a marker can be a part of another one
    /// ("success" of "successpt") or of real data.
    /// </summary>
    public static bool IsWord(FormRequest request, string word) => request.Succeeded && request.Text.Trim() == word;

    /// <summary>Logs a transport or HTTP failure; true when there was one.</summary>
    public static bool LogFailure(FormRequest request, string what)
    {
        if (request.Succeeded) return false;
        Log.Error($"{what} failed: {request.Error}");
        return true;
    }
}
