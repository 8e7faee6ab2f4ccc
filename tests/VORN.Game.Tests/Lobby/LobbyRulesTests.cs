/*
 * Checks the lobby's rules mostly through direct calls, with tables of inputs and expected results
 * chosen at the edges where an answer changes. The region tests belong together, since one maps a
 * drop-down entry to a region, one maps back and one compares the labels with both. The last two
 * tests touch state shared by the whole process, an environment variable and an embedded room
 * server, and undo it in a finally block so that later tests do not meet it.
 */
using VORN.Engine.Core;
using VORN.Engine.Storage;
using VORN.Game.Lobby;
using VORN.Game.Match;
using VORN.Game.Network;
using VORN.Game.Tests.Network.Support;
using VORN.Net.Client;
using VORN.Tests.Support;

namespace VORN.Game.Tests.Lobby;

/// <summary>The lobby's rules that need no server: pickers, regions, names, level rooms, the room cache and notices.</summary>
[Collection(EngineCollection.Name)]
public sealed class LobbyRulesTests : GameTest
{
    /// <summary>
    /// Going forward from 3 of 4 gives 0, and going back from 0 gives 3. A count of zero has to
    /// give 0, so the wrap must not divide by the count unchecked.
    /// </summary>
    [Theory]
    [InlineData(0, 4, true, 1)]
    [InlineData(3, 4, true, 0)]
    [InlineData(0, 4, false, 3)]
    [InlineData(2, 4, false, 1)]
    [InlineData(0, 1, true, 0)]
    [InlineData(0, 1, false, 0)]
    [InlineData(0, 0, true, 0)]
    public void PickersWrapAtBothEnds(int index, int count, bool forward, int expected) =>
        Assert.Equal(expected, OptionPicker.Step(index, count, forward));

    /// <summary>
    /// The drop-down has twelve entries, 0 to 11, and none of them stands for the none region, so
    /// an entry should be turned into a region through RegionOf and not by a cast.
    /// </summary>
    [Theory]
    [InlineData(0, SeverRegionCode.eu)]
    [InlineData(3, SeverRegionCode.jp)]
    [InlineData(4, SeverRegionCode.au)]
    [InlineData(5, SeverRegionCode.usw)]
    [InlineData(9, SeverRegionCode.@in)]
    [InlineData(11, SeverRegionCode.rue)]
    public void DropdownEntriesSkipTheEmptyRegion(int entry, SeverRegionCode region) => Assert.Equal(region, LobbyRegions.RegionOf(entry));

    /// <summary>
    /// This is the way back from RegionOf. A token without an entry, such as "none" or "mars",
    /// selects the fallback's entry, here 5 for usw.
    /// </summary>
    [Theory]
    [InlineData("eu", 0)]
    [InlineData("jp", 3)]
    [InlineData("au", 4)]
    [InlineData("usw", 5)]
    [InlineData("in", 9)]
    [InlineData("rue", 11)]
    [InlineData("none", 5)]
    [InlineData("mars", 5)]
    public void ASavedRegionSelectsItsEntry(string saved, int entry) => Assert.Equal(entry, LobbyRegions.DropdownIndexOf(saved, SeverRegionCode.usw));

    [Fact]
    public void TheDropdownListsTwelveRegionsWithTheirTokens()
    {
        var labels = LobbyRegions.DropdownLabels().ToList();
        Assert.Equal(12, labels.Count);
        Assert.DoesNotContain(labels, l => l.Contains("(none)"));
        // Takes the token between the last opening bracket and the final character, so a label
        // ending in "(eu)" gives "eu". Comparing in sequence also ties the labels' order to
        // RegionOf.
        Assert.Equal(Enumerable.Range(0, 12).Select(i => LobbyRegions.RegionOf(i).ToString()),
            labels.Select(l => l[(l.LastIndexOf('(') + 1)..^1]));
    }

    /// <summary>
    /// A nickname shorter than two characters is used whole, so "Q" must not fail on a fixed-length
    /// cut.
    /// </summary>
    [Theory]
    [InlineData("Tester", 42, "[PUBLIC] Te42")]
    [InlineData("Q", 7, "[PUBLIC] Q7")]
    [InlineData("Zoë", 9998, "[PUBLIC] Zo9998")]
    public void PublicRoomsTakeTwoCharactersOfTheNickname(string nick, int number, string expected) =>
        Assert.Equal(expected, LobbyRooms.PublicRoomName(nick, number));

    /// <summary>
    /// A goal of zero leaves the number out altogether, so the text is "Race" and not "0 Race".
    /// </summary>
    [Theory]
    [InlineData(50, "Kills", "50 Kills")]
    [InlineData(1, "Race", "1 Race")]
    [InlineData(0, "Race", "Race")]
    public void GoalNamesCarryTheValueFromOneUp(int goal, string name, string expected) => Assert.Equal(expected, LobbyRooms.GoalFullName(goal, name));

    /// <summary>
    /// Part minutes are dropped, not rounded: 90 seconds is one and a half minutes and reads "1
    /// Minutes". The plural is used for one as well.
    /// </summary>
    [Theory]
    [InlineData(600, "10 Minutes")]
    [InlineData(1200, "20 Minutes")]
    [InlineData(90, "1 Minutes")]
    public void RoundTimesShowWholeMinutes(int seconds, string expected) => Assert.Equal(expected, LobbyRooms.MinutesText(seconds));

    [Theory]
    [InlineData(100, "100 ms")]
    [InlineData(0, "No Limit")]
    public void ANoughtPingLimitReadsNoLimit(int ms, string expected) => Assert.Equal(expected, LobbyRooms.MaxPingText(ms));

    /// <summary>
    /// In these cases the floor is one above the level and stops at 10, so level 8 gives 9 and
    /// level 10 gives 10. The comparison relies on LevelRoom being equal by value.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 0, 1, 0)]
    [InlineData(3, 4, 1, 0, 0)]
    [InlineData(5, 6, 3, 1, 1)]
    [InlineData(8, 9, 2, 0, 2)]
    [InlineData(10, 10, 1, 0, 2)]
    public void LevelRoomsFixTheirOptions(int level, int floor, int scene, int time, int goal) =>
        Assert.Equal(new LevelRoom(floor, scene, time, goal), LobbyRooms.Level(level));

    /// <summary>
    /// Outside one to ten the answer is null and not an exception, so a caller has to test for it.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    [InlineData(-1)]
    public void OnlyLevelsOneToTenExist(int level) => Assert.Null(LobbyRooms.Level(level));

    /// <summary>
    /// Builds a record that would be listed: open, not removed, one player. Each test then changes
    /// only the property it is about.
    /// </summary>
    private static RoomInfo Info(string name, bool open = true, bool removed = false, int players = 1) =>
        new(name, players, 8, open, false, new Dictionary<string, object?>(), removed);

    [Fact]
    public void TheRoomCacheKeepsTheLatestRecordAndDropsClosedOrRemovedRooms()
    {
        var cache = new RoomListCache();
        cache.Apply([Info("b"), Info("a"), Info("c")]);
        // The second batch replaces a's record, closes b and removes c, so one call covers all
        // three outcomes. The count of 5 shows that the newer record of a is the one kept.
        cache.Apply([Info("a", players: 5), Info("b", open: false), Info("c", removed: true)]);
        Assert.Equal(["a"], cache.Listed("").Select(r => r.Name));
        Assert.Equal(5, cache.Rooms["a"].PlayerCount);
        cache.Apply([Info("d")]);
        // The argument names a room to leave out, which is how a client's own new room is kept off
        // its list.
        Assert.Equal(["d"], cache.Listed("a").Select(r => r.Name));
    }

    /// <summary>
    /// When all three causes are present the kick is the one told, so the fourth case expects
    /// Kicked.
    /// </summary>
    public static TheoryData<int, bool, bool, string?> Notices => new()
    {
        { 1, false, false, LobbyNotices.Kicked },
        { 0, true, false, LobbyNotices.PingKick },
        { 0, false, true, LobbyNotices.AfkKick },
        { 1, true, true, LobbyNotices.Kicked },
        { 0, false, false, null },
    };

    [Theory]
    [MemberData(nameof(Notices))]
    public void EachKickIsToldOnce(int kickPreference, bool pingKick, bool afkKick, string? expected)
    {
        Preferences.SetInt(PropertiesKeys.KickKey, kickPreference);
        var events = new SceneObject("Events").AddComponent<kx_NetworkEvents>();
        events.hasPingKick = pingKick;
        events.hasAFKKick = afkKick;
        Assert.Equal(expected, LobbyNotices.Take(events));
        // With all three causes set, this second call returns null only if the first cleared every
        // one of them, including the two it did not report.
        Assert.Null(LobbyNotices.Take(events));
        Assert.Equal(0, Preferences.GetInt(PropertiesKeys.KickKey));
    }

    /// <summary>
    /// The fill drops by 0.01 for each full 5 ms and stops at zero: 224 ms holds 44 such steps,
    /// which leaves 0.56. The colour is green up to 150, yellow from 151 to 224 and red from 225.
    /// </summary>
    [Theory]
    [InlineData(0, 1f, "green")]
    [InlineData(4, 1f, "green")]
    [InlineData(5, 0.99f, "green")]
    [InlineData(150, 0.7f, "green")]
    [InlineData(151, 0.7f, "yellow")]
    [InlineData(224, 0.56f, "yellow")]
    [InlineData(225, 0.55f, "red")]
    [InlineData(499, 0.01f, "red")]
    [InlineData(500, 0f, "red")]
    [InlineData(900, 0f, "red")]
    public void ThePingBarEmptiesTowardFiveHundredMilliseconds(int ping, float fill, string colour)
    {
        Assert.Equal(fill, kx_NetworkStatistics.PingFill(ping), 4);
        // Attribute arguments must be constants, so the cases name a colour and it is turned into
        // a Color value here.
        var expected = colour switch
        {
            "green" => new Engine.Rendering.Color(0f, 1f, 0f, 1f),
            "yellow" => new Engine.Rendering.Color(1f, 0.9216f, 0.0157f, 1f),
            _ => new Engine.Rendering.Color(1f, 0f, 0f, 1f),
        };
        Assert.Equal(expected, kx_NetworkStatistics.PingColour(ping));
    }

    /// <summary>
    /// Spaces around the address are dropped, but a host name, a missing port and an empty value
    /// all give null.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:5055", "127.0.0.1:5055")]
    [InlineData(" 10.0.0.2:7000 ", "10.0.0.2:7000")]
    [InlineData("localhost:5055", null)]
    [InlineData("127.0.0.1", null)]
    [InlineData("", null)]
    public void TheRoomServerAddressComesFromTheEnvironment(string value, string? expected)
    {
        ExpectError("VORN_ROOM_SERVER must be an IP address and a port");
        Environment.SetEnvironmentVariable(RoomConnection.AddressVariable, value);
        try
        {
            Assert.Equal(expected, RoomConnection.FromEnvironment()?.ToString());
        }
        finally
        {
            // The variable belongs to the whole process, so it is cleared even when the check
            // fails. Otherwise later tests would read this address.
            Environment.SetEnvironmentVariable(RoomConnection.AddressVariable, null);
        }
    }

    [Fact]
    public void WithNoAddressTheClientRunsItsOwnRoomServerOnce()
    {
        RoomConnection.ConfiguredServer = null;
        try
        {
            var first = RoomConnection.ServerFor("1.0");
            Assert.True(RoomConnection.IsEmbedded);
            Assert.Equal(System.Net.IPAddress.Loopback, first.Address);
            // Asking again has to give the same end point, which shows that the running server is
            // used again and no second one is started.
            Assert.Equal(first, RoomConnection.ServerFor("1.0"));
            using var client = RoomConnection.CreateClient("1.0", "eu");
            client.NickName = "Solo";
            Assert.True(client.Connect());
            // The client moves forward only when Service is called, so it is passed to the poll to
            // run between checks. Without it the state would not reach Connected.
            Poll.Until(() => client.State == ClientState.Connected, "connected to the embedded server", client.Service, timeoutMs: 10_000);
        }
        finally
        {
            // The client is disposed on leaving the try block, before this runs, so the server is
            // stopped only after its client has gone.
            RoomConnection.StopEmbedded();
        }
    }
}
