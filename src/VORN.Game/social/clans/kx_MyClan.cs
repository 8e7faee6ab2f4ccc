using System.Globalization;
using VORN.Accounts.Domain;
using VORN.Engine.Core;
using VORN.Engine.Diagnostics;
using VORN.Engine.UI;

namespace VORN.Game.Social.Clans;

/// <summary>
/// The own clan's panel: its facts, the members with their ranks (promote, demote, expel, leave), the join
/// requests to answer, and the edit form for the description, the visibility and who may invite.
/// </summary>
public sealed class kx_MyClan : Behaviour
{
    public kx_ClanManager? Manager;
    public Text? ClanNameText, LeaderText, ScoreText, DateText, MembersText, LastMemberText, DescriptionText, StateText, InvitationsText, LogText, NoRequestsText;
    public SceneObject? MemberPrefab, RequestPrefab, EditButton, EditPanel, NoClanUI, ClanUI;
    public Transform? MemberPanel, RequestPanel;
    public Button? PublicButton, PrivateButton, AllInviteButton, LeaderInviteButton;
    public InputField? DescriptionInput;

    /// <summary>True once the own clan's three answers (clan, names, requests) are in.</summary>
    public bool Loaded { get; private set; }
    public List<kx_MemberListUI> MemberRows { get; } = [];
    public List<kx_ClanJoinRequestUI> RequestRows { get; } = [];

    private bool _editPublic, _editAllCanInvite;

    private kx_ClanInfo Info => Manager?.ClanInfo ?? new kx_ClanInfo();

    /// <summary>Loads the own clan again: the clan, then its member names, then the names behind its join requests.</summary>
    public void Refresh()
    {
        if (Manager is not { } manager) return;
        Loaded = false;
        manager.Run(ClanOperation.OwnClan, new() { ["clanID"] = "0" }, body =>
        {
            if (kx_ClanInfo.FromOwnClan(body) is not { } clan)
            {
                manager.ClanInfo = new kx_ClanInfo();
                Show();
                Loaded = true;
                return;
            }
            manager.ClanInfo = clan;
            manager.Run(ClanOperation.MemberNames, new() { ["clanID"] = "0" }, names =>
            {
                clan.TakeMemberNames(names);
                manager.Run(ClanOperation.RequestNames, new() { ["userID"] = string.Join(',', clan.ClanJoinRequests.Select(ClanRequests.Decimal)) }, requests =>
                {
                    Show(ClanJoinRequest.Read(requests));
                    Loaded = true;
                });
            });
        });
    }

    private void Show(List<ClanJoinRequest>? requests = null)
    {
        foreach (var row in MemberRows) SceneObject.Destroy(row.SceneObject);
        foreach (var row in RequestRows) SceneObject.Destroy(row.SceneObject);
        MemberRows.Clear();
        RequestRows.Clear();
        kx_ClanInfo info = Info;
        NoClanUI?.SetActive(!info.haveClan);
        ClanUI?.SetActive(info.haveClan);
        Manager?.ShowTabs();
        if (!info.haveClan) return;

        int own = ClanRequests.OwnAccountId ?? -1;
        ClanRole ownRole = info.PlayerRole(own);
        foreach (ClanMember member in info.Members)
        {
            if (MemberPrefab is null || MemberPanel is null) break;
            SceneObject row = SceneObject.Instantiate(MemberPrefab, MemberPanel);
            row.SetActive(true);
            var entry = row.GetComponent<kx_MemberListUI>()!;
            entry.Set(this, member, ownRole, member.ID == own);
            MemberRows.Add(entry);
        }
        foreach (ClanJoinRequest request in requests ?? [])
        {
            if (RequestPrefab is null || RequestPanel is null) break;
            SceneObject row = SceneObject.Instantiate(RequestPrefab, RequestPanel);
            row.SetActive(true);
            var entry = row.GetComponent<kx_ClanJoinRequestUI>()!;
            entry.Set(request, ownRole >= ClanRole.Officer);
            RequestRows.Add(entry);
        }

        Set(NoRequestsText, RequestRows.Count == 0 ? "No request waiting." : "");
        Set(ClanNameText, info.Name);
        Set(LeaderText, Fact("LEADER", info.Leader()?.Name ?? ""));
        Set(ScoreText, Fact("SCORE", info.Score.ToString(CultureInfo.InvariantCulture)));
        Set(DateText, Fact("DATE", info.Date));
        Set(MembersText, Fact("MEMBERS", info.MembersCountText));
        Set(LastMemberText, Fact("LAST MEMBER", info.Members.LastOrDefault()?.Name ?? ""));
        Set(DescriptionText, info.Description);
        Set(StateText, Fact("STATE", info.isPublic ? "PUBLIC" : "PRIVATE"));
        Set(InvitationsText, Fact("INVITATIONS", info.AllCanInvite ? "ALL" : "ONLY LEADER"));
        EditButton?.SetActive(ownRole >= ClanRole.Commander);
        EditPanel?.SetActive(false);
        (_editPublic, _editAllCanInvite) = (info.isPublic, info.AllCanInvite);
        ShowEditChoices();
    }

    // ---- members ------------------------------------------------------------------------------------------------

    /// <summary>Expels <paramref name="member"/>, or leaves the clan when it is the player (a leaving leader hands over to the next in rank).</summary>
    public void KickMember(ClanMember member, bool self)
    {
        if (Manager is not { } manager) return;
        manager.Run(ClanOperation.RemoveMember, new()
        {
            ["clanID"] = ClanRequests.Decimal(Info.ID),
            ["settings"] = Info.MembersText(m => m.ID == member.ID ? null : m.Role),
            ["userID"] = ClanRequests.Decimal(member.ID),
        }, body =>
        {
            if (!body.Contains("yes", StringComparison.Ordinal))
            {
                kx_ClanManager.Refused(self ? "Leaving the clan" : "Expelling " + member.Name, body, LogText);
                return;
            }
            if (self)
            {
                Log.Info("Left the clan " + Info.Name);
                manager.Initialize();
            }
            else Refresh();
        });
    }

    public void ChangeMemberRole(ClanMember member, bool ascend)
    {
        if (Manager is not { } manager) return;
        ClanRole next = member.Role + (ascend ? 1 : -1);
        manager.Run(ClanOperation.ChangeRole, new()
        {
            ["clanID"] = ClanRequests.Decimal(Info.ID),
            ["settings"] = Info.MembersText(m => m.ID == member.ID ? next : m.Role),
        }, body =>
        {
            if (body.Contains("yes", StringComparison.Ordinal)) Refresh();
            else kx_ClanManager.Refused("Changing the rank of " + member.Name, body, LogText);
        });
    }

    // ---- settings -----------------------------------------------------------------------------------------------

    public void EditInfo()
    {
        if (EditPanel is null) return;
        EditPanel.SetActive(!EditPanel.ActiveSelf);
        if (DescriptionInput is not null) DescriptionInput.Text = Info.Description;
    }

    public void SetClanState(bool isPublic)
    {
        _editPublic = isPublic;
        ShowEditChoices();
    }

    public void SetClanInvitationSettings(bool allCan)
    {
        _editAllCanInvite = allCan;
        ShowEditChoices();
    }

    private void ShowEditChoices()
    {
        if (PublicButton is not null) PublicButton.Interactable = !_editPublic;
        if (PrivateButton is not null) PrivateButton.Interactable = _editPublic;
        if (AllInviteButton is not null) AllInviteButton.Interactable = !_editAllCanInvite;
        if (LeaderInviteButton is not null) LeaderInviteButton.Interactable = _editAllCanInvite;
    }

    public void Save()
    {
        if (Manager is not { } manager) return;
        string description = DescriptionInput?.Text.Trim() ?? "";
        if (ClanChecks.Description(description) is { } problem)
        {
            Set(LogText, problem);
            return;
        }
        manager.Run(ClanOperation.EditSettings, new()
        {
            ["clanID"] = ClanRequests.Decimal(Info.ID),
            ["settings"] = ClanTexts.FormatSettings(_editAllCanInvite, _editPublic),
            ["desc"] = description,
        }, body =>
        {
            if (body.Contains("done", StringComparison.Ordinal)) Refresh();
            else kx_ClanManager.Refused("Saving the clan's settings", body, LogText);
        });
    }

    private static string Fact(string name, string value) => name + "  " + value;

    private static void Set(Text? label, string content) => kx_ClanManager.Set(label, content);
}
