/*
 * Checks how a kill-feed entry becomes the texts, colours and visible parts of a line, and how
 * message tables are read back into entries. KillFeedLineLook.Build depends on the colours,
 * weapons and display mode of the kx_GameData in use, so the constructor installs a small registry
 * before each test and Dispose unloads it. The message tests need no look: they compare what
 * KillFeedMessages.Read returns with an expected KillFeed, or with null for a table it refuses.
 */
using VORN.Engine.Rendering;
using VORN.Game.Match;
using VORN.Game.Presentation;
using VORN.Game.Progression;
using VORN.Game.Tests.Network.Support;

namespace VORN.Game.Tests.MatchUi;

/// <summary>
/// Tests of one collection do not run in parallel, which matters because the registry installed by
/// kx_GameData.Use is shared by the whole process.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class KillFeedLineTests : IDisposable
{
    /// <summary>
    /// The hex codes expected further down follow from these channels, so changing a colour here
    /// means changing them too.
    /// </summary>
    private static readonly Color Blue = new(0.16f, 0.45f, 0.95f), Red = new(0.92f, 0.3f, 0.18f), Lime = new(0f, 1f, 0f);

    public KillFeedLineTests() => kx_GameData.Use(Registry(KillFeedWeaponShowMode.WeaponIcon));

    public void Dispose() => kx_GameData.Unload();

    /// <summary>
    /// Just two weapons, so 0 and 1 are the valid gun ids and anything else takes the fallback.
    /// </summary>
    private static kx_GameData Registry(KillFeedWeaponShowMode mode) => new()
    {
        Team1Color = Blue, Team2Color = Red, highLightColor = Lime, killFeedWeaponShowMode = mode,
        AllWeapons = [new kx_GunInfo { Name = "M4", GunIcon = "icon-m4" }, new kx_GunInfo { Name = "Sniper", GunIcon = "icon-sniper" }],
    };

    /// <summary>
    /// The default gun is the second weapon, so that a correct lookup cannot be mistaken for the
    /// fallback to the first. A null killedTeam stands for a message that carried no victim team.
    /// </summary>
    private static KillFeed Kill(string killer, string killed, Team team, bool headshot = false, int gun = 1, Team? killedTeam = null) =>
        new() { Killer = killer, Killed = killed, KillerTeam = team, KilledTeam = killedTeam, HeadShot = headshot, GunID = gun, messageType = KillFeedMessageType.WeaponKillEvent };

    /// <summary>
    /// The viewer's own name wins over team colours. After that each name takes its own team's
    /// colour, and only a missing victim team is worked out from the killer's. A killer of Team.All
    /// is white, while his victim without a team gets the blue of Team1.
    /// </summary>
    public static TheoryData<string, string, Team, Team?, bool, string, string> Colours => new()
    {
        // killer, killed, killer's team, victim's team (none from an older client), teams in the mode -> killer colour, victim colour (as seen by "Me")
        { "Ann", "Bob", Team.Team1, Team.Team2, true, "blue", "red" },
        { "Ann", "Bob", Team.Team2, Team.Team1, true, "red", "blue" },
        { "Me", "Bob", Team.Team2, Team.Team1, true, "lime", "blue" },
        { "Ann", "Me", Team.Team1, Team.Team2, true, "blue", "lime" },
        // A bot's kill of a player: each name in its own team's colour.
        { "BOT Mia", "Ann", Team.Team2, Team.Team1, true, "red", "blue" },
        // A friendly-fire kill keeps both names in the one team's colour.
        { "Ann", "Bob", Team.Team1, Team.Team1, true, "blue", "blue" },
        // Lines without the victim's team: the victim takes the other side's colour, or the killer's without teams.
        { "Ann", "Bob", Team.Team1, null, true, "blue", "red" },
        { "Ann", "Bob", Team.Team1, null, false, "blue", "blue" },
        { "Ann", "Bob", Team.None, null, true, "white", "white" },
        { "Ann", "Bob", Team.All, null, true, "white", "blue" },
    };

    [Theory]
    [MemberData(nameof(Colours))]
    public void NamesTakeTeamOrHighlightColours(string killer, string killed, Team team, Team? killedTeam, bool teams, string killerColour, string killedColour)
    {
        // "Me" is the viewer's name, which decides who is highlighted; the last argument says
        // whether the mode has teams.
        var look = KillFeedLineLook.Build(Kill(killer, killed, team, killedTeam: killedTeam), "Me", teams);
        Assert.Equal((killer, killed), (look.KillerText, look.KilledText));
        Assert.Equal(Named(killerColour), look.KillerColor);
        Assert.Equal(Named(killedColour), look.KilledColor);
    }

    /// <summary>
    /// Any word other than the three gives white, the colour of a name without a team colour.
    /// </summary>
    private static Color Named(string name) => name switch
    {
        "blue" => Blue,
        "red" => Red,
        "lime" => Lime,
        _ => Color.White,
    };

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheHeadshotMarkShowsExactlyForHeadshots(bool headshot) =>
        Assert.Equal(headshot, KillFeedLineLook.Build(Kill("Ann", "Bob", Team.Team1, headshot), "Me", true).HeadshotShown);

    [Theory]
    [InlineData(KillFeedWeaponShowMode.WeaponIcon, 1, "", "icon-sniper")]
    [InlineData(KillFeedWeaponShowMode.WeaponName, 1, "Sniper", "")]
    // An id outside the list falls back to the first weapon.
    [InlineData(KillFeedWeaponShowMode.WeaponIcon, 42, "", "icon-m4")]
    [InlineData(KillFeedWeaponShowMode.WeaponName, -1, "M4", "")]
    public void WeaponShowsAsIconOrName(KillFeedWeaponShowMode mode, int gun, string text, string icon)
    {
        // Replaces the constructor's registry, since the mode under test differs by row. It has to
        // come before Build, which reads the mode.
        kx_GameData.Use(Registry(mode));
        var look = KillFeedLineLook.Build(Kill("Ann", "Bob", Team.Team1, gun: gun), "Me", true);
        Assert.Equal((text, icon), (look.WeaponText, look.WeaponIcon));
        Assert.Equal(mode == KillFeedWeaponShowMode.WeaponIcon, look.WeaponIconShown);
        Assert.Equal(mode == KillFeedWeaponShowMode.WeaponName, look.WeaponTextShown);
    }

    /// <summary>
    /// The code in the tag is the team colour in hex: for Team1, 0.16 * 255 = 40.8 rounds to 41,
    /// which is 29, and likewise 73 and F2. The message stays outside the tag and so keeps the
    /// line's own colour.
    /// </summary>
    [Theory]
    [InlineData(Team.Team1, "<color=#2973F2>Ann</color> Join in Delta")]
    [InlineData(Team.Team2, "<color=#EB4D2E>Ann</color> Join in Delta")]
    [InlineData(Team.None, "<color=#FFFFFF>Ann</color> Join in Delta")]
    public void TeamNoticesColourTheNameOnly(Team team, string text)
    {
        var look = KillFeedLineLook.Build(new KillFeed { Killer = "Ann", Message = "Join in Delta", KillerTeam = team, messageType = KillFeedMessageType.TeamHighlightMessage }, "Me", true);
        // Name and message share the killer's text, so the other parts of the line stay hidden.
        Assert.Equal(text, look.KillerText);
        Assert.False(look.KilledShown || look.WeaponIconShown || look.WeaponTextShown || look.HeadshotShown);
    }

    // Names are typed by players: one with markup in it reads as typed and cannot restyle its line.
    [Theory]
    [InlineData("<color=#00FF00>Ann</color>")]
    [InlineData("<size=200>Ann")]
    [InlineData("</color><b>Ann</b>")]
    public void NamesWithMarkupReadAsTyped(string name)
    {
        // The same name stands on both sides, so one line covers killer and victim. The texts are
        // compared after RichText.Parse, because what counts is the result on screen: one run with
        // no colour, size or bold of its own.
        var kill = KillFeedLineLook.Build(Kill(name, name, Team.Team1, killedTeam: Team.Team2), "Me", true);
        foreach (string text in new[] { kill.KillerText, kill.KilledText })
            Assert.Equal([(name, (Color?)null, (float?)null, false)], VORN.Engine.UI.RichText.Parse(text).Select(s => (s.Text, s.Color, s.Size, s.Bold)));
        // Here the name sits inside a colour tag that Build adds, so a closing tag in the name
        // must not end it early. Two runs are expected: the whole name in Team1's colour, then the
        // message with its own markup left as text.
        var notice = KillFeedLineLook.Build(new KillFeed { Killer = name, Message = "Join in <b>Delta", KillerTeam = Team.Team1, messageType = KillFeedMessageType.TeamHighlightMessage }, "Me", true);
        Assert.Equal([(name, "#2973F2FF"), (" Join in <b>Delta", null)], VORN.Engine.UI.RichText.Parse(notice.KillerText).Select(s => (s.Text, s.Color?.ToHex())));
    }

    [Fact]
    public void PlainNoticesShowOnlyTheirText()
    {
        // A plain notice has no killer; its message takes the place of the killer's text.
        var look = KillFeedLineLook.Build(new KillFeed { Message = "Bob Left the match", messageType = KillFeedMessageType.Message }, "Me", true);
        Assert.Equal("Bob Left the match", look.KillerText);
        Assert.False(look.KilledShown || look.WeaponIconShown || look.WeaponTextShown || look.HeadshotShown);
    }

    /// <summary>
    /// Channels are limited to the range 0 to 1 before scaling, so 1.7 gives FF and -0.5 gives 00.
    /// 0.5 * 255 = 127.5 rounds up to 128, which is 80.
    /// </summary>
    [Theory]
    [InlineData(0f, "000000")]
    [InlineData(1.7f, "FFFFFF")]
    [InlineData(-0.5f, "000000")]
    [InlineData(0.5f, "808080")]
    public void HexClampsAndRounds(float channel, string hex) => Assert.Equal(hex, KillFeedLineLook.Hex(new Color(channel, channel, channel)));

    /// <summary>
    /// Gun id 3 is outside the registry's two weapons and still reads back as 3: the fallback
    /// belongs to building the look, not to reading the message.
    /// </summary>
    public static TheoryData<Dictionary<string, object?>, KillFeed> RoundTrips => new()
    {
        { KillFeedMessages.WeaponKill("Ann", "Bob", 3, Team.Team2, Team.Team1, true), Kill("Ann", "Bob", Team.Team2, true, 3, Team.Team1) },
        // An older client's kill line has no victim team.
        { new Dictionary<string, object?> { ["mt"] = 0, ["killer"] = "Ann", ["killed"] = "Bob", ["gunid"] = 3, ["team"] = 2, ["headshot"] = true }, Kill("Ann", "Bob", Team.Team2, true, 3) },
        { KillFeedMessages.TeamHighlight("Ann", "Has died!", Team.Team1), new KillFeed { Killer = "Ann", Message = "Has died!", KillerTeam = Team.Team1, messageType = KillFeedMessageType.TeamHighlightMessage } },
        { KillFeedMessages.Plain("Ann Joined in the match"), new KillFeed { Message = "Ann Joined in the match", messageType = KillFeedMessageType.Message } },
    };

    /// <summary>
    /// The whole entry is compared, so fields a message does not carry must stay at their defaults.
    /// </summary>
    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void MessagesReadBackIntoLines(Dictionary<string, object?> table, KillFeed line) => Assert.Equal(line, KillFeedMessages.Read(table));

    /// <summary>
    /// Each row breaks one rule: an unknown, missing or non-numeric type, a name that is not text,
    /// an undefined team, or a missing field. A victim team may be absent, as in the round trips,
    /// but one that is present and undefined, such as 77, drops the message.
    /// </summary>
    public static TheoryData<Dictionary<string, object?>> Malformed => new()
    {
        new Dictionary<string, object?> { ["mt"] = 9, ["message"] = "x" },
        new Dictionary<string, object?> { ["message"] = "no type" },
        new Dictionary<string, object?> { ["mt"] = "0" },
        new Dictionary<string, object?> { ["mt"] = 0, ["killer"] = "Ann", ["killed"] = 5, ["gunid"] = 1, ["team"] = 1, ["headshot"] = false },
        new Dictionary<string, object?> { ["mt"] = 0, ["killer"] = "Ann", ["killed"] = "Bob", ["gunid"] = 1, ["team"] = 77, ["headshot"] = false },
        new Dictionary<string, object?> { ["mt"] = 0, ["killer"] = "Ann", ["killed"] = "Bob", ["gunid"] = 1, ["team"] = 1 },
        new Dictionary<string, object?> { ["mt"] = 0, ["killer"] = "Ann", ["killed"] = "Bob", ["gunid"] = 1, ["team"] = 1, ["killedteam"] = 77, ["headshot"] = false },
        new Dictionary<string, object?> { ["mt"] = 1, ["killer"] = "Ann", ["team"] = 1 },
        new Dictionary<string, object?> { ["mt"] = 2 },
    };

    /// <summary>
    /// Bad input must end in null, not in an exception or a half-filled line.
    /// </summary>
    [Theory]
    [MemberData(nameof(Malformed))]
    public void MalformedMessagesAreDropped(Dictionary<string, object?> table) => Assert.Null(KillFeedMessages.Read(table));
}
