/*
 * Plays the clans scene for a script by calling the methods of the scene's own manager, form,
 * search box and member rows. Run takes one action name, "open" being the one that gets the scene
 * loaded, and the others need its kx_ClanManager to exist. After a request, Idle waits until the
 * manager is no longer busy, and Say then passes the screen's message to the record delegate.
 * Problems go to the fail delegate, which does not stop the routine by itself, so a branch that
 * fails also breaks off. Members and RefreshedClan are static, so that the report and the wait
 * conditions can read the clan without a running step.
 */
using System.Collections;
using System.Diagnostics;
using VORN.Engine.Core;
using VORN.Engine.Scenes;
using VORN.Engine.UI;
using VORN.Game.Accounts;
using VORN.Game.Social.Clans;

namespace VORN.Game.Network.Scripting;

/// <summary>
/// Takes a script through the clans scene as a player goes: in through the signed-in login screen's clan button,
/// then creating, finding and joining, leaving, or looking at the own clan again. Each step ends once the scene's
/// requests have answered; what the screen then says in its message line goes into the report as "clan: ...".
/// </summary>
internal sealed class ScriptedClans(Action<string> record)
{
    /// <summary>
    /// A name added here needs its own branch in Run, whose switch has no default and would end the
    /// step without doing anything.
    /// </summary>
    public static readonly string[] Actions = ["open", "create", "find", "join", "leave", "show"];
    public const string Description = "Made by a script";
    /// <summary>
    /// Seconds for one wait, not for a whole step: "join" waits twice and may so take up to 120 s,
    /// "open" three times and up to 180 s.
    /// </summary>
    private const float Timeout = 60f;

    public IEnumerator Run(string action, string clanName, Action<string> fail)
    {
        // Handled ahead of the manager check, because this action is what leads to the scene the
        // manager lives in.
        if (action == "open")
        {
            yield return Open(fail);
            yield break;
        }
        if (kx_ClanManager.Instance is not { } manager)
        {
            fail("not in the clans scene (a \"clan\" step with name \"open\" comes first)");
            yield break;
        }
        switch (action)
        {
            case "create":
                // Inactive objects are searched too, since the form's window is opened only
                // afterwards.
                if (SceneObject.FindObjectOfType<kx_ClanCreation>(includeInactive: true) is not { NameInput: { } name, DescriptionInput: { } description } creation)
                {
                    fail("no creation form in the clans scene");
                    yield break;
                }
                manager.OpenWindow(kx_ClanManager.CreateWindow);
                name.Text = clanName;
                description.Text = Description;
                creation.Create();
                yield return Idle(manager, "the clan's creation", fail);
                Say(creation.LogText);
                break;
            // Joining begins with the same search as "find", because the card that the search
            // brings up holds the buttons used below.
            case "find" or "join":
                var search = SceneObject.FindObjectOfType<kx_ClanSearch>()!;
                manager.OpenWindow(kx_ClanManager.HomeWindow);
                search.SearchInput!.Text = clanName;
                search.SearchClan();
                yield return Idle(manager, "the search for " + clanName, fail);
                Say(search.LogText);
                if (action == "find") break;
                // The active button on the card tells which way in the clan offers; joining and
                // accepting an invitation both go through AcceptClanInvitation, and asking comes
                // last.
                if (manager.JoinButton is { ActiveSelf: true }) manager.AcceptClanInvitation();
                else if (manager.AcceptInvitationButton is { ActiveSelf: true }) manager.AcceptClanInvitation();
                else if (manager.AskButton is { ActiveSelf: true }) manager.RequestJoinToClan();
                else
                {
                    fail($"the card of {clanName} offers no way in");
                    yield break;
                }
                yield return Idle(manager, "joining " + clanName, fail);
                Say(manager.InfoLogText);
                break;
            case "leave":
                // The own row is recognised by its active leave button, not by comparing names.
                if (manager.MyClan?.MemberRows.FirstOrDefault(r => r.LeaveButton is { ActiveSelf: true }) is not { } own)
                {
                    fail("the own clan shows no leave button");
                    yield break;
                }
                own.Leave();
                // Leaving takes two calls, the row's request and then the confirmation, so the
                // wait starts only after both.
                manager.ComfirmAction();
                yield return Idle(manager, "leaving the clan", fail);
                Say(manager.MyClan.LogText);
                break;
            case "show":
                manager.OpenWindow(kx_ClanManager.OwnClanWindow);
                manager.MyClan?.Refresh();
                yield return Idle(manager, "the own clan", fail);
                record("clan members: " + string.Join(", ", Members()));
                break;
        }
    }

    /// <summary>The own clan's members as the panel lists them, "Name ROLE", for the report.</summary>
    public static List<string> Members() =>
        kx_ClanManager.Instance?.MyClan?.MemberRows.Select(r => $"{r.NameText?.Content} {r.RoleText?.Content}").ToList() ?? [];

    /// <summary>
    /// For the clan conditions: the own clan as last loaded (null while a request runs), asking for it again at most
    /// twice a second so that a change another player made shows.
    /// </summary>
    public static kx_ClanInfo? RefreshedClan()
    {
        // A busy manager gives null, which a polling condition reads as "not yet".
        if (kx_ClanManager.Instance is not { IsBusy: false, MyClan: { } panel } manager) return null;
        // Taken before the refresh below, so the caller gets what was loaded even when this very
        // call asks for it anew.
        kx_ClanInfo? loaded = panel.Loaded ? manager.ClanInfo : null;
        // Conditions poll once a frame: at 60 frames a second about one poll in thirty sends a
        // request.
        if (SinceRefresh.Elapsed.TotalSeconds >= 0.5)
        {
            SinceRefresh.Restart();
            panel.Refresh();
        }
        return loaded;
    }

    /// <summary>
    /// Shared by the callers of RefreshedClan and running from the class's initialisation, so the
    /// first refresh comes half a second after that at the earliest.
    /// </summary>
    private static readonly Stopwatch SinceRefresh = Stopwatch.StartNew();

    private IEnumerator Open(Action<string> fail)
    {
        if (SceneObject.FindObjectOfType<kx_LoginPro>() is not { } login)
        {
            fail("no login screen in this scene");
            yield break;
        }
        yield return Until(() => login.ClanButton is { ActiveSelf: true }, "the login screen's clan button", fail);
        login.ClanButton?.GetComponent<Button>()?.OnClick.Invoke();
        // The name alone is not enough; a load still pending would mean the scene is not ready to
        // be used.
        yield return Until(() => SceneManager.ActiveSceneName == kx_LoginPro.ClanScene && !SceneManager.IsLoadPending, "the clans scene", fail);
        yield return null;
        if (kx_ClanManager.Instance is { } manager) yield return Idle(manager, "the clans scene's answers", fail);
    }

    private void Say(Text? log)
    {
        // A missing or empty message line adds nothing to the report.
        if (log is { Content.Length: > 0 }) record("clan: " + log.Content);
    }

    private static IEnumerator Idle(kx_ClanManager manager, string what, Action<string> fail)
    {
        // Gives a request made just now one frame to mark the manager busy; without it the wait
        // could end before the request had begun.
        yield return null;
        yield return Until(() => !manager.IsBusy, what, fail);
    }

    /// <summary>
    /// Tests the condition before the clock, so one that already holds costs no frame. A timeout is
    /// reported through fail and ends only this wait.
    /// </summary>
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
