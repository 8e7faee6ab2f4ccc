/*
 * Checks how the clan parsers turn reply texts into records, how a clan writes its member and
 * request lists back to text, and what ClanChecks refuses. No server or screen takes part: bodies
 * are passed in as strings. Most own-clan tests start from Own, which builds a well-formed reply
 * with replaceable member and request lists.
 */
using VORN.Accounts.Domain;
using VORN.Game.Social.Clans;

namespace VORN.Game.Tests.Accounts;

/// <summary>What the clans screen reads from the clan replies and checks before it sends.</summary>
public sealed class ClanRepliesTests
{
    /// <summary>
    /// The fields are the yes marker, name, date, members as id-role pairs, request ids, score, two
    /// flags and description. List entries end with a comma, the last one too.
    /// </summary>
    private static kx_ClanInfo Own(string members = "12-3,14-0,", string requests = "5,7,9,") =>
        kx_ClanInfo.FromOwnClan($"yes|Night Owls|2026-12-26|{members}|{requests}|50|1,0,|We hunt at night.")!;

    [Fact]
    public void TheOwnClanReplyFillsTheRecord()
    {
        kx_ClanInfo clan = Own();
        Assert.Equal(("Night Owls", "2026-12-26", 50, "We hunt at night."), (clan.Name, clan.Date, clan.Score, clan.Description));
        // Role 3 reads as Leader and 0 as Member.
        Assert.Equal([(12, ClanRole.Leader), (14, ClanRole.Member)], clan.Members.Select(m => (m.ID, m.Role)));
        Assert.Equal([5, 7, 9], clan.ClanJoinRequests);
        // The flags "1,0," fill AllCanInvite first and isPublic second.
        Assert.True(clan.AllCanInvite);
        Assert.False(clan.isPublic);
        Assert.Equal(12, clan.Leader()!.ID);
    }

    /// <summary>
    /// One bad part voids the whole record: a role that is no number ("12-x"), a flag of 7, or
    /// missing fields.
    /// </summary>
    [Theory]
    [InlineData("no")]
    [InlineData("yes|Night Owls|2026-12-26|12-x,||50|1,0,|desc")]
    [InlineData("yes|Night Owls|2026-12-26|12-3,||50|7,|desc")]
    [InlineData("yes|Night Owls")]
    public void NoClanOrAMalformedReplyGivesNoRecord(string body) => Assert.Null(kx_ClanInfo.FromOwnClan(body));

    [Fact]
    public void MemberNamesFillTheMembersTheyNameAndLeaveTheOthersEmpty()
    {
        kx_ClanInfo clan = Own();
        // Entries are split by hyphens and hold id and name. Id 99 belongs to no member and is
        // passed over, and member 14, whom the reply does not name, keeps an empty name.
        clan.TakeMemberNames("12|Annie-99|Ghost");
        Assert.Equal(["Annie", ""], clan.Members.Select(m => m.Name));
    }

    /// <summary>
    /// The remaining text keeps its closing comma, and answering an id that is not in the list (7
    /// in "5,") leaves the text unchanged.
    /// </summary>
    [Theory]
    [InlineData("5,7,9,", 7, "5,9,")]
    [InlineData("7,", 7, "")]
    [InlineData("5,", 7, "5,")]
    public void AnAnsweredRequestLeavesTheOthers(string requests, int answered, string remaining) =>
        Assert.Equal(remaining, Own(requests: requests).RequestsWithout(answered));

    [Fact]
    public void ALeavingOrPromotedMemberChangesOnlyHisEntry()
    {
        kx_ClanInfo clan = Own();
        // The callback gives the role to write for a member, and null drops the member from the
        // text.
        Assert.Equal("12-3,", clan.MembersText(m => m.ID == 14 ? null : m.Role));
        Assert.Equal("12-3,14-1,", clan.MembersText(m => m.ID == 14 ? m.Role + 1 : m.Role));
    }

    [Theory]
    [InlineData(19, "PUBLIC")]
    [InlineData(20, "PUBLIC [FULL]")]
    public void AClanOfTwentyIsFull(int members, string state)
    {
        // A search reply orders its fields differently from an own-clan reply, with the flags
        // last. Its second flag is 1 here, so the state starts with PUBLIC, and the twentieth
        // member adds the full mark.
        var clan = kx_ClanInfo.FromSearch($"yes|Night Owls|4|2026-12-26|{string.Concat(Enumerable.Range(1, members).Select(i => $"{i}-0,"))}|0|desc|1,1,")!;
        Assert.Equal(state, clan.StateText);
        Assert.Equal($"{members} / 20", clan.MembersCountText);
    }

    [Theory]
    [InlineData("empty", 0)]
    [InlineData("Night Owls|50|2\nbroken line\n\nDay Larks|10|1\n", 2)]
    public void TopClansSkipEmptyRepliesAndLinesWithoutFields(string body, int rows) => Assert.Equal(rows, TopClan.Read(body).Count);

    /// <summary>
    /// Here entries are split by a double bar and the name comes before the id.
    /// </summary>
    [Fact]
    public void JoinRequestNamesAreReadWithTheirIds() =>
        Assert.Equal([new ClanJoinRequest("Bobby", 5), new ClanJoinRequest("Cleo", 9)], ClanJoinRequest.Read("yes|Bobby,5||Cleo,9"));

    [Theory]
    [InlineData("Night Owls", "We hunt at night.", null)]
    [InlineData("", "We hunt at night.", ClanChecks.EmptyFields)]
    [InlineData("Night Owls", "", ClanChecks.EmptyFields)]
    // A hyphen, comma or bar would break the texts the clan replies are made of.
    [InlineData("Night-Owls", "We hunt.", ClanChecks.BadName)]
    [InlineData("Night|Owls", "We hunt.", ClanChecks.BadName)]
    [InlineData("<b>Owls</b>", "We hunt.", ClanChecks.BadName)]
    [InlineData("Night Owls", "We hunt, at night", ClanChecks.BadDescription)]
    [InlineData("Night Owls", "<color=red>We</color>", ClanChecks.BadDescription)]
    public void TheCreationFormRefusesWhatTheServerWouldBeforeSending(string name, string description, string? problem) =>
        Assert.Equal(problem, ClanChecks.Creation(name, description));

    /// <summary>
    /// One character over the limit in InputRules, so the test follows that constant if it changes.
    /// </summary>
    [Fact]
    public void ANameLongerThanTheServerTakesIsRefused() =>
        Assert.Equal(ClanChecks.BadName, ClanChecks.Name(new string('a', InputRules.MaxClanNameLength + 1)));
}
