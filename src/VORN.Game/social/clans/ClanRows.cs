/*
 * Holds the row behaviours of the clan lists; each is filled once through its Set method and then
 * turns button clicks into calls on other objects. A clan row starts a search, a member row asks
 * for confirmation before it calls the own-clan panel, and a join request row answers through the
 * clan manager. The rows send nothing themselves.
 */
using VORN.Accounts.Domain;
using VORN.Engine.Core;
using VORN.Engine.UI;

namespace VORN.Game.Social.Clans;

/// <summary>A clan in a list (the top clans, the invitations): a click shows its card.</summary>
public sealed class kx_TopClanUI : Behaviour
{
    public Text? NameText, MembersText, ScoreText;
    public string ClanName { get; private set; } = "";

    public void Set(string name, string members, string score)
    {
        ClanName = name;
        kx_ClanManager.Set(NameText, name);
        kx_ClanManager.Set(MembersText, members);
        kx_ClanManager.Set(ScoreText, score);
    }

    public void Select() => SceneObject.FindObjectOfType<kx_ClanSearch>()?.DoSearch(ClanName, display: true);
}

/// <summary>A member of the own clan: name and rank, and the rank and expel buttons the player's own rank allows.</summary>
public sealed class kx_MemberListUI : Behaviour
{
    public Text? NameText, RoleText;
    public SceneObject? KickButton, AscendButton, DescendButton, LeaveButton;
    public ClanMember? Member { get; private set; }
    private kx_MyClan? _panel;

    public void Set(kx_MyClan panel, ClanMember member, ClanRole ownRole, bool isSelf)
    {
        (_panel, Member) = (panel, member);
        kx_ClanManager.Set(NameText, member.Name);
        kx_ClanManager.Set(RoleText, member.RoleName);
        // Officers act only on strictly lower ranks, never on themselves. Promotion must also
        // leave the member below the officer: with an own rank value of 3, a member at 1 can rise
        // to 2, but one at 2 can only be expelled or demoted.
        bool above = !isSelf && ownRole >= ClanRole.Commander && ownRole > member.Role;
        KickButton?.SetActive(above);
        AscendButton?.SetActive(above && member.Role + 1 < ownRole);
        DescendButton?.SetActive(above && member.Role > ClanRole.Member);
        LeaveButton?.SetActive(isSelf);
    }

    public void Kick() => Confirm($"Expel {Member?.Name} from the clan?", () => _panel?.KickMember(Member!, self: false));
    public void Ascend() => Confirm($"Promote {Member?.Name}?", () => _panel?.ChangeMemberRole(Member!, ascend: true));
    public void Desend() => Confirm($"Demote {Member?.Name}?", () => _panel?.ChangeMemberRole(Member!, ascend: false));
    public void Leave() => Confirm("Leave the clan?", () => _panel?.KickMember(Member!, self: true));

    private void Confirm(string question, Action action)
    {
        // A row not yet filled asks nothing, which is why the actions can take Member as present.
        // They read it when the player confirms, not when the question appears.
        if (Member is not null) kx_ClanManager.Instance?.AskComfirmationFor(question, action);
    }
}

/// <summary>A player who asked to join the own clan, with accept and refuse for officers and above.</summary>
public sealed class kx_ClanJoinRequestUI : Behaviour
{
    public Text? NameText;
    public SceneObject? Answers;
    public int ID { get; private set; }

    public void Set(ClanJoinRequest request, bool mayAnswer)
    {
        ID = request.ID;
        kx_ClanManager.Set(NameText, request.Name);
        Answers?.SetActive(mayAnswer);
    }

    public void Accept() => kx_ClanManager.Instance?.AcceptJoinRequest(ID);
    public void Deny() => kx_ClanManager.Instance?.DenyJoinRequest(ID);
}
