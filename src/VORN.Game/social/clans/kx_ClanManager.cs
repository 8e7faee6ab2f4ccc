/*
 * Runs the clans scene: it switches windows, fills the lists, shows one clan's card and sends the
 * player's clan requests. Start turns away anyone without a signed-in account, copies the
 * invitations and loads the first lists. Requests go through Run, which counts them for the busy
 * cover and passes the reply to a callback; the callbacks look for "done" or "yes" in the text and
 * then update labels, windows and local lists. ClanInfo decides which tabs and card buttons
 * appear, so it must be current before those are drawn.
 */
using System.Collections;
using System.Globalization;
using VORN.Accounts.Domain;
using VORN.Engine.Core;
using VORN.Engine.Diagnostics;
using VORN.Engine.Timing;
using VORN.Engine.UI;
using VORN.Game.Accounts;

namespace VORN.Game.Social.Clans;

/// <summary>
/// The clans scene: its windows (the top clans and search, the own clan, the creation form, the invitations), the
/// information card of one clan with its join, request and invitation answers, the confirmation for rank changes and
/// expulsions, and the way back to the lobby. Only a signed-in player gets here; anyone else goes to the login screen.
/// </summary>
public sealed class kx_ClanManager : Behaviour
{
    public const int HomeWindow = 0, OwnClanWindow = 1, CreateWindow = 2, InvitationsWindow = 3;
    public const string LobbyScene = "MainMenu", LoginScene = "Login";
    public const string NotSignedInText = "You need logged before open this scene.";

    private static kx_ClanManager? _instance;

    /// <summary>
    /// The cached manager is used only while alive; after that the scene is searched again, and the
    /// result is null when it holds none. This keeps a static reference from outliving its scene.
    /// </summary>
    public static kx_ClanManager? Instance => _instance is { IsAlive: true } ? _instance : _instance = SceneObject.FindObjectOfType<kx_ClanManager>();

    /// <summary>
    /// Positions must match the window constants, since OpenWindow and ShowTabs compare list
    /// indexes with them.
    /// </summary>
    public List<SceneObject> Windows { get; } = [];
    /// <summary>One tab button per window, in window order.</summary>
    public List<Button> Tabs { get; } = [];
    public SceneObject? ConfirmationUI, InfoUI, BusyUI, JoinButton, AskButton, AcceptInvitationButton, DeclineInvitationButton;
    public Text? ConfirmationText, InfoNameText, InfoScoreText, InfoMembersText, InfoDateText, InfoDescriptionText, InfoStateText, InfoLogText;
    public Text? InviteLogText, EmptyTopText, EmptyInvitationsText;
    public InputField? InviteInput;
    public CanvasGroup? Fade;
    public SceneObject? TopClanPrefab, InvitationPrefab;
    public Transform? TopClanPanel, InvitationPanel;
    public kx_MyClan? MyClan;

    /// <summary>The player's own clan; a fresh record (id -1) until the own-clan panel has loaded it.</summary>
    public kx_ClanInfo ClanInfo { get; set; } = new();
    /// <summary>
    /// The clan on the card, which the join, ask and decline methods act on; they do nothing while
    /// it is null.
    /// </summary>
    public kx_ClanInfo? DisplayingClanInfo { get; private set; }
    /// <summary>The clans that invited the player, from the sign-in record, less the ones answered here.</summary>
    public List<int> MyInvitations { get; } = [];
    public int CurrentWindow { get; private set; } = -1;
    /// <summary>Requests under way; the busy cover shows while any runs.</summary>
    public int Running { get; private set; }
    public bool IsBusy => Running > 0;

    /// <summary>
    /// Rows of both lists, top clans and invitations, so that ClearRows removes them together.
    /// </summary>
    private readonly List<SceneObject> _rows = [];
    /// <summary>
    /// The action waiting for the player's confirmation; null when no question is open.
    /// </summary>
    private Action? _pending;

    protected override void OnStart()
    {
        if (ClanRequests.OwnAccountId is null)
        {
            Log.Warning(NotSignedInText);
            kx_DataBaseUtils.LoadLevel(LoginScene);
            return;
        }
        // Copied here rather than in Initialize, so that running Initialize again does not add the
        // same invitations twice.
        MyInvitations.AddRange(kx_DataBase.Instance?.LocalUser?.ClanInvitations ?? []);
        Initialize();
    }

    /// <summary>Asks for the top clans and the own clan and opens the first window.</summary>
    public void Initialize()
    {
        // Old rows go first because the replies only append. ClanInfo is reset before OpenWindow,
        // so the tabs start as for a player without a clan.
        ClearRows();
        ClanInfo = new kx_ClanInfo();
        Run(ClanOperation.TopClans, [], ShowTopClans);
        MyClan?.Refresh();
        LoadInvitations();
        OpenWindow(HomeWindow);
    }

    public void OpenWindow(int id)
    {
        CurrentWindow = id;
        // Exactly the window at this index is shown; an id outside the list hides them all.
        for (int i = 0; i < Windows.Count; i++) Windows[i].SetActive(i == id);
        ShowTabs();
    }

    /// <summary>The own-clan tab only for a member, the creation tab only for a player without a clan.</summary>
    public void ShowTabs()
    {
        for (int i = 0; i < Tabs.Count; i++)
        {
            Tabs[i].SceneObject.SetActive(i switch
            {
                OwnClanWindow => ClanInfo.haveClan,
                CreateWindow => !ClanInfo.haveClan,
                _ => true,
            });
            // The open window's own tab cannot be clicked.
            Tabs[i].Interactable = i != CurrentWindow;
        }
    }

    public void ToLobby() => StartRoutine(FadeAndLoad(LobbyScene));

    private IEnumerator FadeAndLoad(string scene)
    {
        if (Fade is not null)
        {
            Fade.SceneObject.SetActive(true);
            while (Fade.Alpha < 1f)
            {
                // Each frame adds twice the unscaled delta, so a delta of 0.25 adds 0.5 and two
                // such frames finish the fade. The cap makes the value land on exactly 1, which
                // ends the loop.
                Fade.Alpha = Math.Min(1f, Fade.Alpha + Time.UnscaledDelta * 2f);
                yield return null;
            }
        }
        kx_DataBaseUtils.LoadLevel(scene);
    }

    // ---- requests -----------------------------------------------------------------------------------------------

    /// <summary>Sends one clan request with the busy cover up until its reply is handled; <paramref name="onEnd"/> runs however it ended.</summary>
    public void Run(ClanOperation operation, Dictionary<string, string> fields, Action<string> onReply, Action? onEnd = null) =>
        StartRoutine(Request(operation, fields, onReply, onEnd));

    private IEnumerator Request(ClanOperation operation, Dictionary<string, string> fields, Action<string> onReply, Action? onEnd)
    {
        // A count rather than a flag, because requests overlap: when one of two ends, Running
        // drops from 2 to 1 and the cover stays; only at 0 does it go.
        Running++;
        BusyUI?.SetActive(true);
        try
        {
            // Waits for the whole exchange, including onReply. Send skips onReply when nobody is
            // signed in or the transport fails, so cleanup that must happen regardless belongs in
            // onEnd.
            yield return ClanRequests.Send(operation, fields, onReply);
        }
        finally
        {
            Running--;
            BusyUI?.SetActive(Running > 0);
            onEnd?.Invoke();
        }
    }

    // ---- confirmation -------------------------------------------------------------------------------------------

    public void AskComfirmationFor(string question, Action action)
    {
        // Only one question can wait; a new one replaces the action of the one before.
        _pending = action;
        if (ConfirmationText is not null) ConfirmationText.Content = question;
        ConfirmationUI?.SetActive(true);
    }

    public void ComfirmAction()
    {
        ConfirmationUI?.SetActive(false);
        // The action is taken out and cleared before it runs. An action that asks a further
        // question thus keeps its new pending action, and a second confirm finds nothing to
        // repeat.
        Action? action = _pending;
        _pending = null;
        action?.Invoke();
    }

    public void CancelAction()
    {
        _pending = null;
        ConfirmationUI?.SetActive(false);
    }

    // ---- top clans and invitations ------------------------------------------------------------------------------

    private void ShowTopClans(string body)
    {
        var clans = TopClan.Read(body);
        foreach (TopClan clan in clans) AddRow(TopClanPrefab, TopClanPanel)?.Set(clan.Name, string.Format(CultureInfo.InvariantCulture, "{0} / {1} MEMBERS", clan.Members, kx_ClanInfo.MemberLimit), clan.Score.ToString(CultureInfo.InvariantCulture));
        if (EmptyTopText is not null) EmptyTopText.Content = clans.Count == 0 ? "No clan yet: be the first to create one." : "";
    }

    /// <summary>One row per inviting clan, named through the clan's basic information.</summary>
    private void LoadInvitations()
    {
        if (EmptyInvitationsText is not null) EmptyInvitationsText.Content = MyInvitations.Count == 0 ? "Nobody has invited you yet." : "";
        // One request per invitation, all started without waiting for each other; each row is
        // added when its own reply is handled.
        foreach (int id in MyInvitations)
            Run(ClanOperation.BasicInfo, new() { ["clanID"] = ClanRequests.Decimal(id) }, body =>
            {
                string[] f = body.Trim().Split('|');
                // The reply is read as yes|name|members. Anything shorter or without "yes" adds no
                // row, while the id stays in MyInvitations.
                if (f.Length < 3 || !f[0].Contains("yes", StringComparison.Ordinal)) return;
                ClanTexts.TryParseMembers(f[2], out var members);
                AddRow(InvitationPrefab, InvitationPanel)?.Set(f[1], string.Format(CultureInfo.InvariantCulture, "{0} / {1} MEMBERS", members.Count, kx_ClanInfo.MemberLimit), "");
            });
    }

    private kx_TopClanUI? AddRow(SceneObject? prefab, Transform? panel)
    {
        // Without a prefab or panel there is no row, and callers skip filling it through the null
        // result. A created row is tracked even if it lacks the row behaviour, so it is still
        // destroyed later.
        if (prefab is null || panel is null) return null;
        SceneObject row = SceneObject.Instantiate(prefab, panel);
        row.SetActive(true);
        _rows.Add(row);
        return row.GetComponent<kx_TopClanUI>();
    }

    private void ClearRows()
    {
        foreach (SceneObject row in _rows) SceneObject.Destroy(row);
        _rows.Clear();
    }

    // ---- one clan's card ----------------------------------------------------------------------------------------

    public void DisplayClanInfo(kx_ClanInfo info)
    {
        DisplayingClanInfo = info;
        Set(InfoNameText, info.Name);
        Set(InfoScoreText, "SCORE  " + info.Score.ToString(CultureInfo.InvariantCulture));
        Set(InfoMembersText, "MEMBERS  " + info.MembersCountText);
        Set(InfoDateText, "SINCE  " + info.Date);
        Set(InfoDescriptionText, info.Description);
        Set(InfoStateText, info.StateText);
        Set(InfoLogText, "");
        bool invited = MyInvitations.Contains(info.ID);
        // Decides the buttons with the invitation check. Invited to a clan with 12 of 20 members,
        // a player without a clan sees accept and decline, not join or ask. At 20 of 20 only
        // decline remains, and a player who has a clan sees none of the four.
        bool free = !ClanInfo.haveClan && !info.IsFull;
        JoinButton?.SetActive(free && info.isPublic && !invited);
        AskButton?.SetActive(free && !info.isPublic && !invited);
        AcceptInvitationButton?.SetActive(free && invited);
        DeclineInvitationButton?.SetActive(!ClanInfo.haveClan && invited);
        InfoUI?.SetActive(true);
    }

    public void CloseClanInfo() => InfoUI?.SetActive(false);

    /// <summary>Joins the shown clan: a public one at once, a private one that invited the player.</summary>
    public void AcceptClanInvitation()
    {
        // The clan is held in a local, so the reply concerns the clan that was sent even if the
        // card has since changed.
        if (DisplayingClanInfo is not { } clan || ClanRequests.OwnAccountId is not { } own) return;
        // For this operation "settings" carries the player's score, 0 when no local user is
        // present; other operations use the same field for other content.
        Run(ClanOperation.Join, new()
        {
            ["clanID"] = ClanRequests.Decimal(clan.ID),
            ["userID"] = ClanRequests.Decimal(own),
            ["settings"] = ClanRequests.Decimal(kx_DataBase.Instance?.LocalUser?.Score ?? 0),
        }, body =>
        {
            if (!body.Contains("done", StringComparison.Ordinal))
            {
                Refused("Joining " + clan.Name, body, InfoLogText);
                return;
            }
            Log.Info("Joined to the clan");
            // Local state changes only after "done"; a refusal leaves the invitation and the card
            // as they were.
            MyInvitations.Remove(clan.ID);
            CloseClanInfo();
            MyClan?.Refresh();
            OpenWindow(OwnClanWindow);
        });
    }

    public void RequestJoinToClan()
    {
        if (DisplayingClanInfo is not { } clan || ClanRequests.OwnAccountId is not { } own) return;
        Run(ClanOperation.AskToJoin, new() { ["clanID"] = ClanRequests.Decimal(clan.ID), ["userID"] = ClanRequests.Decimal(own) }, body =>
        {
            if (!body.Contains("done", StringComparison.Ordinal))
            {
                Refused("Asking to join " + clan.Name, body, InfoLogText);
                return;
            }
            AskButton?.SetActive(false);
            Set(InfoLogText, "Join request send");
        });
    }

    public void DenyClanInvitation()
    {
        if (DisplayingClanInfo is not { } clan || ClanRequests.OwnAccountId is not { } own) return;
        // The server receives the invitations that remain, not the declined one: with 4, 7 and 9,
        // declining 7 sends 4 and 9. The local list is changed only after "done", so a refusal
        // loses nothing.
        var kept = MyInvitations.Where(id => id != clan.ID).ToList();
        Run(ClanOperation.DeclineInvitation, new() { ["settings"] = ClanTexts.FormatIds(kept), ["userID"] = ClanRequests.Decimal(own) }, body =>
        {
            if (!body.Contains("done", StringComparison.Ordinal))
            {
                Refused("Declining the invitation of " + clan.Name, body, InfoLogText);
                return;
            }
            MyInvitations.Remove(clan.ID);
            AcceptInvitationButton?.SetActive(false);
            DeclineInvitationButton?.SetActive(false);
            Set(InfoLogText, "Invitation Declined");
            Log.Info("Invitation Declined");
        });
    }

    // ---- the own clan's side ------------------------------------------------------------------------------------

    public void InvitePlayer()
    {
        string nick = InviteInput?.Text.Trim() ?? "";
        if (nick.Length == 0)
        {
            Set(InviteLogText, "Player Nick Name can't be empty");
            return;
        }
        // Here "userID" carries the nick name as typed and trimmed, not an account id.
        Run(ClanOperation.Invite, new() { ["clanID"] = ClanRequests.Decimal(ClanInfo.ID), ["userID"] = nick }, body =>
        {
            bool done = body.Contains("done", StringComparison.Ordinal);
            // The input is emptied only on success, so a refused name stays there to be corrected.
            if (done && InviteInput is not null) InviteInput.Text = "";
            Set(InviteLogText, done ? "Player Invited" : ReplyText(body));
        });
    }

    public void AcceptJoinRequest(int id) => AnswerJoinRequest(id, accept: true);

    public void DenyJoinRequest(int id) => AnswerJoinRequest(id, accept: false);

    private void AnswerJoinRequest(int id, bool accept)
    {
        // Both answers send the requests left over, but in different fields. With 12, 15 and 18
        // waiting, accepting 15 sends it as "userID" and the other two as "settings"; refusing it
        // sends the other two as "userID".
        string remaining = ClanInfo.RequestsWithout(id);
        var fields = accept
            ? new Dictionary<string, string> { ["clanID"] = ClanRequests.Decimal(ClanInfo.ID), ["userID"] = ClanRequests.Decimal(id), ["settings"] = remaining }
            : new Dictionary<string, string> { ["clanID"] = ClanRequests.Decimal(ClanInfo.ID), ["userID"] = remaining };
        Run(accept ? ClanOperation.AcceptRequest : ClanOperation.RefuseRequest, fields, body =>
        {
            if (!body.Contains("done", StringComparison.Ordinal)) Refused(accept ? "Accepting a join request" : "Refusing a join request", body, InviteLogText);
            else if (!accept) Log.Info("Request update.");
            // Runs after a refusal too, so the panel is reloaded whichever way the server
            // answered.
            MyClan?.Refresh();
        });
    }

    /// <summary>Logs a refusal and shows its text in <paramref name="log"/>.</summary>
    public static void Refused(string what, string body, Text? log)
    {
        string text = ReplyText(body);
        Log.Info($"{what} was refused: {text}");
        Set(log, text);
    }

    /// <summary>A refusal as the player reads it: the server's words, or the meaning of its error code.</summary>
    public static string ReplyText(string body) =>
        int.TryParse(body.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _) ? LoginErrors.Describe(body, out _) : body.Trim();

    public static void Set(Text? label, string content)
    {
        // A label not assigned in the scene is skipped, so rows and forms can call this without
        // checking first.
        if (label is not null) label.Content = content;
    }
}
