/*
 * Checks the creation form locally, sends it through the clan manager's request runner and, once
 * accepted, moves the player to the own-clan window. Creating is true from the send until the
 * request has ended, and blocks a second send meanwhile.
 */
using VORN.Accounts.Domain;
using VORN.Engine.Core;
using VORN.Engine.UI;

namespace VORN.Game.Social.Clans;

/// <summary>The creation form: name, description, public or private, and whether every member may invite.</summary>
public sealed class kx_ClanCreation : Behaviour
{
    public InputField? NameInput, DescriptionInput;
    public Toggle? Invitations, isPublic;
    public Text? LogText;
    public bool Creating { get; private set; }

    public void Create()
    {
        if (Creating || kx_ClanManager.Instance is not { } manager || ClanRequests.OwnAccountId is not { } own) return;
        // The trimmed texts are both checked and sent, so a name of spaces only counts as empty.
        string name = NameInput?.Text.Trim() ?? "", description = DescriptionInput?.Text.Trim() ?? "";
        if (ClanChecks.Creation(name, description) is { } problem)
        {
            kx_ClanManager.Set(LogText, problem);
            return;
        }
        Creating = true;
        kx_ClanManager.Set(LogText, "");
        // The new clan has no id yet, so "clanID" carries its name. A missing toggle counts as on.
        // The last argument clears Creating on success, refusal or transport failure alike;
        // without it one failure would lock the form.
        manager.Run(ClanOperation.Create, new()
        {
            ["clanID"] = name,
            ["desc"] = description,
            ["userID"] = ClanRequests.Decimal(own),
            ["settings"] = ClanTexts.FormatSettings(Invitations?.IsOn ?? true, isPublic?.IsOn ?? true),
        }, body =>
        {
            if (!body.Contains("done", StringComparison.Ordinal))
            {
                kx_ClanManager.Refused("Creating the clan " + name, body, LogText);
                return;
            }
            if (NameInput is not null) NameInput.Text = "";
            if (DescriptionInput is not null) DescriptionInput.Text = "";
            manager.MyClan?.Refresh();
            manager.OpenWindow(kx_ClanManager.OwnClanWindow);
        }, () => Creating = false);
    }
}
