using System.Collections;
using System.Globalization;
using VORN.Engine.Core;
using VORN.Engine.Diagnostics;
using VORN.Engine.Timing;
using VORN.Engine.UI;
using VORN.Engine.Web;
using VORN.Game.Progression;

namespace VORN.Game.Accounts;

/// <summary>
/// The login screen's ban check: downloads the ban list once, refuses this device's address and banned accounts,
/// and makes guest play possible only once the address is cleared.
/// </summary>
public sealed class kx_BanSystem : Behaviour
{
    public SceneObject? CheckingBanUI { get; set; }
    public SceneObject? BannedUI { get; set; }
    public Text? BannedText { get; set; }
    public List<BanUserInfo> BanList { get; } = [];
    public kx_LoginPro? Login { get; set; }

    /// <summary>True once the download has ended, whatever its outcome.</summary>
    public bool IsChecked { get; private set; }

    /// <summary>True once the list was read and this device's address is not on it.</summary>
    public bool IsCleared { get; private set; }

    protected override void OnStart()
    {
        Login ??= SceneObject.FindObjectOfType<kx_LoginPro>();
        BannedUI?.Transform.SetAsLastSibling();
        Process();
    }

    public void Process() => StartRoutine(Download());

    private IEnumerator Download()
    {
        yield return new WaitSecondsRealtime(1f);
        // The address check needs the address the start-up request reports.
        yield return new WaitUntil(() => Login is null || !Login.IsAlive || Login.HasStartedUp);
        if (kx_LoginProDataBase.Instance is { HasServerAddress: true } settings)
        {
            FormRequest request = AccountRequest.Post(settings, URLType.BanList, new Dictionary<string, string> { ["typ"] = "0" });
            yield return request;
            if (!AccountRequest.LogFailure(request, "Loading the ban list")) Read(request.Text);
        }
        if (kx_GameData.Instance is null && !kx_GameData.isDataCached) yield return kx_GameData.AsyncLoadData();
        HideCheckingOverlay();
        IsChecked = true;
    }

    private void Read(string body)
    {
        if (body.Trim() == "empty")
        {
            Log.Info("The ban list is empty.");
            ClearGuest();
        }
        else if (body.Contains("result", StringComparison.Ordinal))
        {
            BanList.AddRange(BanUserInfo.ReadList(body));
            CheckBan();
        }
        else Log.Warning($"The ban list reply was not understood: {body.Trim()}");
    }

    public void HideCheckingOverlay() => CheckingBanUI?.SetActive(false);

    /// <summary>Every ban of this device's address shows the notice; none clears guest play.</summary>
    public void CheckBan()
    {
        // The server sends the address only to the address it bans; an empty one must never match an unknown address.
        string ip = Login?.CurrentIp() ?? "";
        bool banned = false;
        for (int i = 0; i < BanList.Count; i++)
        {
            if (ip.Length == 0 || BanList[i].IP != ip) continue;
            OnBan(i);
            banned = true;
        }
        if (!banned) ClearGuest();
    }

    public bool CheckBanAccount(string username)
    {
        int index = BanList.FindIndex(b => b.User == username);
        if (index < 0) return false;
        OnBan(index);
        return true;
    }

    public void OnBan(int id)
    {
        BanUserInfo ban = BanList[id];
        if (BannedText is not null)
            BannedText.Content = string.Format(CultureInfo.InvariantCulture,
                "You has been permanently <b>banned</b> from the game due {0} by {1}.", ban.Reason, ban.BannedBy);
        BannedUI?.SetActive(true);
    }

    private void ClearGuest()
    {
        IsCleared = true;
        if (Login?.GuestButton is { } guest) guest.Interactable = true;
    }
}
