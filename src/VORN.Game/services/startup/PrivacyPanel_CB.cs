using System.Diagnostics;
using VORN.Engine.Core;
using VORN.Engine.Diagnostics;
using VORN.Engine.Storage;
using VORN.Engine.UI;

namespace VORN.Game.Services.Startup;

/// <summary>
/// Asks for the player's consent (to analytics and to the advertising service's data use, both in the accept actions) to the privacy policy before any analytics is collected. Accepted once (preference
/// "Policy" = 1), later starts run the accept actions without showing the panel. "Not now" closes the panel without
/// consent: nothing is collected, and the panel asks again at the next start.
/// </summary>
public sealed class PrivacyPanel_CB : Behaviour
{
    public const string PolicyKey = "Policy";
    /// <summary>Remote setting with the address of the operator's policy; the policy shipped with the game otherwise.</summary>
    public const string PolicyAddressSetting = "PrivacyPolicyUrl";

    public static string PolicyAddress =>
        Remote.RemoteSettingsDocument.Value(PolicyAddressSetting, new Uri(Path.Combine(DataPaths.ContentRoot, "privacy", "privacy.md")).AbsoluteUri);

    public SceneObject? PPPanel { get; set; }
    public UiEvent OnAcceptPolicy { get; } = new();

    public static bool HasConsent => Preferences.GetInt(PolicyKey) == 1;

    protected override void OnStart() => ShowPolicy();

    public void ShowPolicy()
    {
        if (HasConsent)
        {
            OnAcceptPolicy.Invoke();
            PPPanel?.SetActive(false);
            return;
        }
        PPPanel?.SetActive(true);
    }

    public void AcceptOurPrivacyPolicy()
    {
        OnAcceptPolicy.Invoke();
        Preferences.SetInt(PolicyKey, 1);
        Preferences.Save();
        PPPanel?.SetActive(false);
    }

    public void NotNow()
    {
        Log.Info("The privacy policy was not accepted: no analytics is collected in this run.");
        PPPanel?.SetActive(false);
    }

    public void VisitWebsite()
    {
        try
        {
            Process.Start(new ProcessStartInfo(PolicyAddress) { UseShellExecute = true });
        }
        catch (Exception exception) when (exception is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning($"The privacy policy could not be opened in a browser ({exception.Message}); it is at {PolicyAddress}.");
        }
    }
}
