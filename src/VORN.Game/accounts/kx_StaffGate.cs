using System.Diagnostics.CodeAnalysis;
using VORN.Engine.Core;
using VORN.Engine.Diagnostics;
using VORN.Engine.UI;

namespace VORN.Game.Accounts;

/// <summary>
/// The staff scene's door: the account server alone decides who is staff (by the stored status of the signed-in
/// account), so the scene opens to anybody and covers itself once the server refuses a staff request.
/// </summary>
public sealed class kx_StaffGate : Behaviour
{
    public const string NotStaffText = "This panel is for staff accounts only. The account server refused your account.";
    public const string SignedOutText = "Sign in with a staff account to use this panel.";
    private const int NotSignedIn = 8, NotAllowed = 13;

    public SceneObject? RefusedUI { get; set; }
    public Text? RefusedText { get; set; }

    public bool isRefused { get; private set; }

    protected override void OnWake() => RefusedUI?.SetActive(false);

    /// <summary>The reply is the server's refusal of a staff request for this account.</summary>
    public static bool Refuses(string body) => LoginErrors.CodeOf(body) is NotSignedIn or NotAllowed;

    /// <summary>Covers the scene after the server refused a staff request with <paramref name="body"/>.</summary>
    public void Refuse(string body) => Cover(signedOut: LoginErrors.CodeOf(body) == NotSignedIn);

    private void Cover(bool signedOut)
    {
        if (!isRefused) Log.Warning(signedOut ? "The staff panel was opened without a signed-in account." : "The account server refused the staff panel to this account.");
        isRefused = true;
        if (RefusedText is not null) RefusedText.Content = signedOut ? SignedOutText : NotStaffText;
        RefusedUI?.SetActive(true);
    }

    /// <summary>The settings and the form of a staff request with the session token of the sign-in; false (and the cover) without one.</summary>
    public bool TryForm(Func<kx_LoginProDataBase, Dictionary<string, string>> fields, [NotNullWhen(true)] out kx_LoginProDataBase? settings,
        [NotNullWhen(true)] out Dictionary<string, string>? form)
    {
        settings = null;
        form = null;
        if (kx_DataBase.Instance is not { isLogged: true, HasSession: true, Data: { } data } database)
        {
            // Without a signed-in account nothing is even asked.
            Cover(signedOut: true);
            return false;
        }
        settings = data;
        form = database.AddSessionToken(fields(data));
        return true;
    }
}
