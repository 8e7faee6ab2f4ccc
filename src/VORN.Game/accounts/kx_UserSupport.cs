/*
 * Lets a signed-in player send a support ticket, see its state and close it, each through one
 * posted form. OnLogin, Send and CloseTicket all pass through Ready, build their fields with
 * SupportForm and hand Request a callback that reads the reply. The sending flag, raised by
 * Request and tested by Ready, keeps these requests from overlapping. ReadCheck stores the
 * ticket's id in PendingReplyID, which CloseTicket later sends back, so the login check has to
 * come before closing. Sliding the window is independent of all this and runs in its own routine.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using VORN.Engine.Core;
using VORN.Engine.Diagnostics;
using VORN.Engine.Timing;
using VORN.Engine.UI;
using VORN.Engine.Web;

namespace VORN.Game.Accounts;

/// <summary>
/// The player's support window on the login screen: one ticket to the staff (title and message), the staff's reply
/// once it came, and closing the ticket; a ticket the staff closed shows so until its player puts it away. It slides in
/// from the side and out again.
/// </summary>
public sealed class kx_UserSupport : Behaviour
{
    public const string AwaitingReplyText = "AWAITING FOR REPLY...";
    public const string ClosedByStaffText = "CLOSED BY THE STAFF";
    public const int MinTitleLength = 3, MinMessageLength = 14;
    /// <summary>
    /// Values of the form's "type" field, telling the server which of the three actions is asked
    /// for.
    /// </summary>
    private const int Submit = 1, CheckOwn = 2, CloseOwn = 5;

    /// <summary>The window's horizontal position while hidden.</summary>
    public float WindowSize = 141f;
    /// <summary>
    /// Slide multiplies this by 10, so 100 means 1000 units per second and the default 141 units
    /// take about 0.14 s.
    /// </summary>
    public float ShowSpeed = 100f;
    public SceneObject? LoginBlock { get; set; }
    public SceneObject? ReplyWindow { get; set; }
    public InputField? TitleInput { get; set; }
    public InputField? ContentInput { get; set; }
    public Button? SummitButton { get; set; }
    public Button? CloseButton { get; set; }
    public Text? MessageText { get; set; }
    public Text? ReplyText { get; set; }
    public SceneObject? Loading { get; set; }
    public RectTransform? WindowTransform { get; set; }
    public kx_LoginPro? LoginPro { get; set; }
    public kx_DataBase? DataBase { get; set; }

    public bool sending { get; private set; }
    /// <summary>
    /// Stays 0 until ReadCheck has read a ticket from the server.
    /// </summary>
    public int PendingReplyID { get; private set; }
    public bool ShowWindow { get; private set; }

    /// <summary>
    /// Kept so that Show can stop a slide still running; two at once would pull the window toward
    /// opposite ends.
    /// </summary>
    private Routine? _slide;

    protected override void OnWake()
    {
        LoginPro ??= SceneObject.FindObjectOfType<kx_LoginPro>(includeInactive: true);
        LoginBlock?.SetActive(true);
        ReplyWindow?.SetActive(false);
        Loading?.SetActive(false);
        if (SummitButton is not null) SummitButton.Interactable = false;
        if (CloseButton is not null) CloseButton.Interactable = false;
    }

    /// <summary>A player has signed in: the form opens to him and his open ticket, if any, is fetched.</summary>
    public void OnLogin()
    {
        DataBase ??= kx_DataBase.Instance;
        LoginBlock?.SetActive(false);
        if (Ready(out kx_DataBase? database, out kx_LoginProDataBase? settings, out LoginUserInfo? user))
            StartRoutine(Request(settings, SupportForm(settings, database, user, CheckOwn), ReadCheck));
    }

    /// <summary>Both fields' change: the send button is usable with a title of 3 characters and a message of 14.</summary>
    public void CheckTexts()
    {
        // A missing field counts as length 0 and keeps the button off. Typing during a request can
        // switch the button on again, but Send still stops at Ready while sending is true.
        if (SummitButton is not null)
            SummitButton.Interactable = (TitleInput?.Text.Length ?? 0) >= MinTitleLength && (ContentInput?.Text.Length ?? 0) >= MinMessageLength;
    }

    public void Send()
    {
        string title = TitleInput?.Text ?? "", content = ContentInput?.Text ?? "";
        // Only empty texts are turned away here; the minimum lengths are applied through the
        // button's state in CheckTexts. Ready comes last, so past this line its three results are
        // known to be non-null.
        if (title.Length == 0 || content.Length == 0 || !Ready(out kx_DataBase? database, out kx_LoginProDataBase? settings, out LoginUserInfo? user)) return;
        var form = SupportForm(settings, database, user, Submit);
        form["title"] = title;
        form["content"] = content;
        StartRoutine(Request(settings, form, body =>
        {
            if (body.Trim() != "success")
            {
                Log.Warning($"The support ticket was refused: {body.Trim()}");
                LoginPro?.SetLogText(LoginErrors.Describe(body, out _));
                return;
            }
            LoginPro?.SetLogText("Submitted!");
            // Shows the text captured when Send was called, so clearing the input fields below
            // does not affect it.
            SetText(MessageText, content);
            SetText(ReplyText, AwaitingReplyText);
            // The reply to a submission brings no ticket id, so closing stays off here; ReadCheck
            // enables it when it has read both an id and an answer or a closed state.
            if (CloseButton is not null) CloseButton.Interactable = false;
            ReplyWindow?.SetActive(true);
            TitleInput?.SetTextWithoutNotify("");
            ContentInput?.SetTextWithoutNotify("");
        }));
    }

    public void CloseTicket()
    {
        if (!Ready(out kx_DataBase? database, out kx_LoginProDataBase? settings, out LoginUserInfo? user)) return;
        // Switched off before the request goes out, so the same ticket is not closed twice by a
        // second click.
        if (CloseButton is not null) CloseButton.Interactable = false;
        var form = SupportForm(settings, database, user, CloseOwn);
        form["id"] = PendingReplyID.ToString(CultureInfo.InvariantCulture);
        StartRoutine(Request(settings, form, body =>
        {
            if (body.Trim() != "success")
            {
                Log.Warning($"Closing the support ticket was refused: {body.Trim()}");
                return;
            }
            LoginPro?.SetLogText("Ticket Closed!");
            ReplyWindow?.SetActive(false);
        }));
    }

    /// <summary>Slides the window in, or out when it is in.</summary>
    public void Show()
    {
        ShowWindow = !ShowWindow;
        StopRoutine(_slide);
        _slide = StartRoutine(Slide(ShowWindow ? 0f : WindowSize));
    }

    private IEnumerator Slide(float target)
    {
        if (WindowTransform is not { } window) yield break;
        while (true)
        {
            // Unscaled time keeps the window moving at its usual speed when the game's time is
            // slowed or paused.
            float x = window.AnchoredPosition.X, step = Time.UnscaledDelta * ShowSpeed * 10f;
            float next = x < target ? x + step : x - step;
            // The test depends on the side the window comes from, and a step that would pass the
            // target lands on it. From 10 toward 0 with a step of 16, next is -6, so the position
            // becomes exactly 0. Starting on the target ends at once.
            bool reached = x < target ? next >= target : next <= target;
            window.AnchoredPosition = new System.Numerics.Vector2(reached ? target : next, window.AnchoredPosition.Y);
            if (reached) yield break;
            yield return null;
        }
    }

    private void ReadCheck(string body)
    {
        // The reply is read as state, message, staff answer and id. "reply|Hello||7" shows Hello
        // with the awaiting text, leaves closing off and stores 7; "closed|Hello|Done|7" shows
        // "Done (CLOSED BY THE STAFF)" and allows closing.
        string[] fields = body.Trim().Split('|');
        // A shorter reply, or a state that is neither "closed" nor contains "reply", leaves the
        // window and the stored id untouched.
        if (fields.Length < 4) return;
        bool closed = fields[0] == "closed";
        if (!closed && !fields[0].Contains("reply", StringComparison.Ordinal)) return;
        SetText(MessageText, fields[1]);
        bool answered = fields[2].Length > 0;
        SetText(ReplyText, closed ? (answered ? fields[2] + " " : "") + "(" + ClosedByStaffText + ")" : answered ? fields[2] : AwaitingReplyText);
        if (CloseButton is not null) CloseButton.Interactable = answered || closed;
        PendingReplyID = kx_DataBaseUtils.ToInt(fields[3]);
        ReplyWindow?.SetActive(true);
    }

    private bool Ready([NotNullWhen(true)] out kx_DataBase? database, [NotNullWhen(true)] out kx_LoginProDataBase? settings,
        [NotNullWhen(true)] out LoginUserInfo? user)
    {
        // The results are filled in even when the answer is false and may then be null; callers
        // may use them only after true.
        database = DataBase ??= kx_DataBase.Instance;
        settings = database?.Data;
        user = database?.LocalUser;
        return !sending && database is { isLogged: true } && settings is not null && user is not null;
    }

    /// <summary>
    /// The name and the hash must come from the same string, here the nick name. Callers add their
    /// own fields to the returned dictionary before posting.
    /// </summary>
    private static Dictionary<string, string> SupportForm(kx_LoginProDataBase settings, kx_DataBase database, LoginUserInfo user, int type) =>
        database.AddSessionToken(new Dictionary<string, string>
        {
            ["hash"] = settings.RequestHash(user.NickName),
            ["name"] = user.NickName,
            ["type"] = type.ToString(CultureInfo.InvariantCulture),
        });

    private IEnumerator Request(kx_LoginProDataBase settings, Dictionary<string, string> form, Action<string> onReply)
    {
        sending = true;
        Loading?.SetActive(true);
        if (SummitButton is not null) SummitButton.Interactable = false;
        try
        {
            FormRequest request = AccountRequest.Post(settings, URLType.Support, form);
            yield return request;
            // The callback runs only when the request itself did not fail, and while sending is
            // still true, so a new request started from inside it would be turned away by Ready.
            if (!AccountRequest.LogFailure(request, "The support request")) onReply(request.Text);
        }
        finally
        {
            // Reached after failures and exceptions in the callback too, so the window cannot stay
            // locked. The send button is not switched on here; CheckTexts does that at the next
            // change of a field.
            sending = false;
            Loading?.SetActive(false);
        }
    }

    private static void SetText(Text? text, string value)
    {
        if (text is not null) text.Content = value;
    }
}
