using System.Collections;
using System.Diagnostics;
using VORN.Engine.Core;
using VORN.Engine.Scenes;
using VORN.Game.Accounts;
using VORN.Game.Lobby;

namespace VORN.Game.Network.Scripting;

/// <summary>
/// Takes a script to the account screens as a player gets there: the lobby's home, the profile and the ranking board (from
/// a signed-in login screen through its continue button), the support window on the login screen, and the staff scene
/// through the login screen's staff button. Each step ends once the screen has its answers from the account server.
/// </summary>
internal sealed class ScriptedAccountScreens
{
    /// <summary>The "ui" views that are account screens.</summary>
    public static readonly string[] Views = [kx_LobbyUI.HomeWindow, kx_LobbyUI.ProfileWindow, kx_LobbyUI.RankingWindow, "support"];
    private const float Timeout = 60f;

    public IEnumerator Open(string view, Action<string> fail)
    {
        if (view == "support")
        {
            if (LoginScreen(fail) is not { } login) yield break;
            if (SceneObject.FindObjectOfType<kx_UserSupport>(includeInactive: true) is not { } support)
            {
                fail("no support window on the login screen");
                yield break;
            }
            if (!support.ShowWindow) support.Show();
            yield return Until(() => !support.sending && support.WindowTransform?.AnchoredPosition.X == 0f, "the support window in", fail);
            yield break;
        }
        if (kx_LobbyUI.Instance is null)
        {
            if (LoginScreen(fail) is not { } login) yield break;
            if (!login.isLogin)
            {
                fail("nobody is signed in on the login screen");
                yield break;
            }
            login.Continue();
        }
        yield return Until(() => kx_LobbyUI.Instance is { CurrentWindow: kx_LobbyUI.HomeWindow } ui && !ui.BlackScreen!.SceneObject.ActiveSelf
            && !ui.LoadingScreen!.SceneObject.ActiveSelf, "the lobby's home screen", fail);
        kx_LobbyUI lobby = kx_LobbyUI.Instance!;
        lobby.ChangeWindow(view);
        if (lobby.CurrentWindow != view)
        {
            fail($"the lobby has no {view} window");
            yield break;
        }
        // The board asks for its rows when it first shows.
        yield return null;
        yield return Until(() => SceneObject.FindObjectOfType<kx_RankingPro>() is not { Requesting: true }, "the ranking's rows", fail);
    }

    /// <summary>The staff scene through the login screen's staff button; looks <paramref name="account"/> up when named and selects the first ticket.</summary>
    public IEnumerator Staff(string account, Action<string> fail)
    {
        if (LoginScreen(fail) is not { } login) yield break;
        if (login.AdminPanelButon is not { ActiveSelf: true } button)
        {
            fail("the login screen shows no staff button");
            yield break;
        }
        button.GetComponent<VORN.Engine.UI.Button>()!.OnClick.Invoke();
        yield return Until(() => SceneManager.ActiveSceneName == kx_LoginPro.AdminScene && !SceneManager.IsLoadPending, "the staff scene", fail);
        yield return null;
        yield return Until(StaffIdle, "the staff scene's counts and tickets", fail);
        if (SceneObject.FindObjectOfType<kx_StaffGate>() is { isRefused: true })
        {
            fail("the account server refused the staff panel to this account");
            yield break;
        }
        if (account.Length > 0 && SceneObject.FindObjectOfType<kx_BanManagerPro>() is { } accounts)
        {
            accounts.SearchInput!.Text = account;
            accounts.Search();
            yield return Until(StaffIdle, "the look-up of " + account, fail);
            if (accounts.CurrentUser is null) fail($"the look-up of {account} found nothing: {accounts.LogText?.Content}");
        }
        if (SceneObject.FindObjectOfType<kx_SupportTicketManager>() is { Rows.Count: > 0 } desk) desk.Rows[0].Select();
    }

    private static bool StaffIdle() =>
        SceneObject.FindObjectOfType<kx_BanManagerPro>() is not { isRequesting: true }
        && SceneObject.FindObjectOfType<kx_DataBaseStatictics>() is not { isRequesting: true }
        && SceneObject.FindObjectOfType<kx_SupportTicketManager>() is not { isRequesting: true };

    private static kx_LoginPro? LoginScreen(Action<string> fail)
    {
        var login = SceneObject.FindObjectOfType<kx_LoginPro>();
        if (login is null) fail("no login screen in this scene");
        return login;
    }

    private static IEnumerator Until(Func<bool> condition, string what, Action<string> fail)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > Timeout)
            {
                fail($"timed out after {Timeout} s waiting for: {what}");
                yield break;
            }
            yield return null;
        }
    }
}
