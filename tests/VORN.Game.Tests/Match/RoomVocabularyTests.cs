/*
 * Checks the helpers that turn raw room and player properties into teams, scores, modes and
 * settings. The first class writes through one client of a loopback room and reads through
 * another, waiting for each value to arrive before asserting on it. The second covers helpers that
 * work on plain values, saved preferences or the game data registry. The registry is static, so
 * tests that replace it unload it again in a finally block.
 */
using VORN.Engine.Core;
using VORN.Engine.Storage;
using VORN.Game.Match;
using VORN.Game.Network;
using VORN.Game.Progression;
using VORN.Game.Tests.Network.Support;
using VORN.Net.Client;

namespace VORN.Game.Tests.Match;

/// <summary>The property helpers read and write through a real room on a loopback server.</summary>
[Collection(EngineCollection.Name)]
public sealed class RoomVocabularyTests : GameTest
{
    /// <summary>
    /// Adds nothing of its own; it gives the tests a component they can attach to an object to
    /// reach the helper's members.
    /// </summary>
    private sealed class Probe : kx_NetworkHelper;

    /// <summary>
    /// Keeps every property update its client hears, so a test can tell both that a write came back
    /// and that another write was never sent.
    /// </summary>
    private sealed class RoomChanges : IRoomCallbacks
    {
        public readonly List<IReadOnlyDictionary<string, object?>> Seen = [];
        public int Count => Seen.Count;
        public void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changed) => Seen.Add(changed);
    }

    private readonly LoopbackRoom _net = new();

    public override void Dispose()
    {
        _net.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Ann creates the room and becomes the client the helpers use implicitly, so "local" means Ann
    /// in these tests. Bob holds his own copy of the room, which shows what really went over the
    /// network.
    /// </summary>
    private (RoomClient me, RoomClient other) TwoInRoom(Dictionary<string, object?>? properties = null)
    {
        var me = _net.Create("Ann", "vocab", properties);
        var other = _net.Join("Bob", "vocab");
        GameNetwork.Use(me);
        return (me, other);
    }

    /// <summary>
    /// Writes the string as it is, past the team helpers, so that tests can store values those
    /// helpers would not produce.
    /// </summary>
    private static void SetTeamRaw(RoomClient client, string? value) =>
        client.SetPlayerProperties(client.LocalPlayer, new Dictionary<string, object?> { [PropertiesKeys.TeamKey] = value });

    /// <summary>
    /// The columns are the stored string, what the extension method reads and what the helper
    /// reads. They differ only when no team can be read or the team is None: the first gives None,
    /// the second All. Matching is case-sensitive, so "team1" counts as unreadable.
    /// </summary>
    public static TheoryData<string?, Team, Team> TeamStrings => new()
    {
        { null, Team.None, Team.All },
        { "None", Team.None, Team.All },
        { "Team1", Team.Team1, Team.Team1 },
        { "Team2", Team.Team2, Team.Team2 },
        { "All", Team.All, Team.All },
        { "team1", Team.None, Team.All },
    };

    [Theory]
    [MemberData(nameof(TeamStrings))]
    public void TheTwoTeamParsersFallBackDifferently(string? stored, Team byExtensions, Team byHelper)
    {
        var (me, other) = TwoInRoom();
        // For the null row nothing is written, which tests a missing key and not a stored null.
        if (stored is not null) SetTeamRaw(other, stored);
        // This is Ann's copy of Bob, so the value has to cross the server before it can be read.
        var seen = me.CurrentRoom!.GetPlayer(other.LocalPlayer.ActorNumber)!;
        if (stored is not null) _net.WaitFor(() => seen.CustomProperties.ContainsKey(PropertiesKeys.TeamKey), "team seen");

        var probe = new SceneObject("probe").AddComponent<Probe>();
        Assert.Equal(byExtensions, seen.GetPlayerTeam());
        Assert.Equal(byHelper, probe.GetTeamEnum(seen));
    }

    [Fact]
    public void TeamScoresAreReadAddWrittenAndNoneSendsNothing()
    {
        var (me, other) = TwoInRoom();
        var echoes = new RoomChanges();
        me.AddCallbackTarget(echoes);
        var room = me.CurrentRoom!;
        // Sent first on purpose: if None did write something, it would turn up among the echoes
        // checked below.
        room.SetTeamScore(Team.None, 5);
        room.SetTeamScore(Team.Team2, 3);
        _net.WaitFor(() => other.CurrentRoom!.CustomProperties.ContainsKey(PropertiesKeys.Team2Score), "score arrives");
        // The writer's own echo comes back too, and would overwrite a newer local sum if it came late.
        _net.WaitFor(() => echoes.Count == 1, "the first echo returns");
        // The amount is added to the score already held, so 3 and 4 make 7 on both clients.
        room.SetTeamScore(Team.Team2, 4);
        _net.WaitFor(() => other.CurrentRoom!.GetRoomScore(Team.Team2) == 7 && room.GetRoomScore(Team.Team2) == 7, "second score arrives");

        Assert.False(other.CurrentRoom!.CustomProperties.ContainsKey(PropertiesKeys.Team1Score));
        // Every update heard so far may carry the Team2 score and nothing else.
        Assert.All(echoes.Seen, c => Assert.Equal([PropertiesKeys.Team2Score], c.Keys));
        Assert.Equal((0, 7, 0, 0), (room.GetRoomScore(Team.Team1), room.GetRoomScore(Team.Team2), room.GetRoomScore(Team.All), room.GetRoomScore(Team.None)));
    }

    [Fact]
    public void CountersAddToWhatTheLocalCopyHolds()
    {
        var (me, other) = TwoInRoom();
        // The two kills follow each other without waiting for the server. They make 3 only because
        // the second adds to a local copy that already holds the first.
        me.LocalPlayer.PostKill(1);
        me.LocalPlayer.PostKill(2);
        me.LocalPlayer.PostDeaths(1);
        me.LocalPlayer.PostScore(50);
        var mine = other.CurrentRoom!.GetPlayer(me.LocalPlayer.ActorNumber)!;
        // The score is posted last, so once it has arrived the kills and deaths sent before it are
        // there too.
        _net.WaitFor(() => mine.GetPlayerScore() == 50, "counters arrive");
        Assert.Equal((3, 1, 50), (mine.GetKills(), mine.GetDeaths(), mine.GetPlayerScore()));
        Assert.Equal((0, 0, 0), (other.LocalPlayer.GetKills(), other.LocalPlayer.GetDeaths(), other.LocalPlayer.GetPlayerScore()));
    }

    [Fact]
    public void AnUnknownModeNameKeepsFfaAndIsParsedAgainOnEveryCall()
    {
        // "Tdm" differs from the enum name only in case and is still not recognised, so both
        // readers fall back to FFA.
        var (me, _) = TwoInRoom(new() { [PropertiesKeys.GameModeKey] = "Tdm" });
        var probe = new SceneObject("probe").AddComponent<Probe>();
        Assert.Equal(GameMode.FFA, probe.GetGameMode);
        Assert.Equal(GameMode.FFA, me.CurrentRoom!.GetGameMode());

        me.SetRoomProperties(new Dictionary<string, object?> { [PropertiesKeys.GameModeKey] = "TDM" });
        // The earlier FFA was a fallback and was not cached, so the corrected name is picked up.
        // There is no wait, because the writer's own copy changes at once.
        Assert.Equal(GameMode.TDM, probe.GetGameMode);
        Assert.False(probe.isOneTeamMode);

        // Once parsed the mode is cached; only the fresh parse sees a later change.
        me.SetRoomProperties(new Dictionary<string, object?> { [PropertiesKeys.GameModeKey] = "GR" });
        Assert.Equal(GameMode.TDM, probe.GetGameMode);
        Assert.Equal(GameMode.GR, probe.GetGameModeUpdated);
        // GR is a one-team mode while TDM is not, so this answer must come from the fresh parse
        // too.
        Assert.True(probe.isOneTeamModeUpdate);
    }

    [Fact]
    public void OutsideARoomTheHelperAnswersItsDefaults()
    {
        // No room is created here, so the helper has to answer without a room or a local player
        // and must not throw.
        var probe = new SceneObject("probe").AddComponent<Probe>();
        Assert.Equal((GameMode.FFA, "None", false, false), (probe.GetGameMode, probe.LocalName, probe.isRoomReady, probe.isMine));
        Assert.Null(probe.myTeam);
    }

    [Fact]
    public void RolesAreShownInBoldBeforeTheNickname()
    {
        var (me, other) = TwoInRoom();
        // The role is stored with a leading space, which is kept inside the bold tags. A player
        // without a role gets the bare nickname, with no empty tags.
        other.SetPlayerProperties(other.LocalPlayer, new Dictionary<string, object?> { [PropertiesKeys.UserRole] = " <color=#FF0000FF>[Admin]</color>" });
        var staff = me.CurrentRoom!.GetPlayer(other.LocalPlayer.ActorNumber)!;
        _net.WaitFor(() => staff.CustomProperties.ContainsKey(PropertiesKeys.UserRole), "role arrives");
        Assert.Equal("<b> <color=#FF0000FF>[Admin]</color></b> Bob", staff.NickNameAndRole());
        Assert.Equal("Ann", me.LocalPlayer.NickNameAndRole());
    }

    [Fact]
    public void TeamListsFollowTheRoomsPlayerOrder()
    {
        var (me, other) = TwoInRoom();
        var third = _net.Join("Cid", "vocab");
        SetTeamRaw(me, "Team1");
        SetTeamRaw(other, "Team2");
        SetTeamRaw(third, "Team1");
        // All three teams must be in Ann's copy first, since the lists below are built from it.
        _net.WaitFor(() => me.CurrentRoom!.Players.Values.All(p => p.CustomProperties.ContainsKey(PropertiesKeys.TeamKey)), "teams arrive");

        // Called on null, the extension takes the players of the current room. Ann and Cid come
        // out in joining order, although Bob joined between them.
        Assert.Equal(["Ann", "Cid"], ((IEnumerable<Player>?)null).GetPlayersInTeam(Team.Team1).Select(p => p.NickName));
        var probe = new SceneObject("probe").AddComponent<Probe>();
        Assert.Equal(["Bob"], probe.GetPlayersInTeam("Team2").Select(p => p.NickName));
        // Team mates are judged against the local player, Ann, who is in Team1.
        Assert.True(me.CurrentRoom!.GetPlayer(third.LocalPlayer.ActorNumber)!.isTeamMate());
        Assert.False(me.CurrentRoom!.GetPlayer(other.LocalPlayer.ActorNumber)!.isTeamMate());
    }

    [Fact]
    public void TheRoomSettingsRecordReadsEveryCreationKey()
    {
        var (me, _) = TwoInRoom(new()
        {
            [PropertiesKeys.CustomSceneName] = "Arena", [PropertiesKeys.SceneNameKey] = "Arena", [PropertiesKeys.RoomPassword] = "pw",
            [PropertiesKeys.GameModeKey] = "CTF", [PropertiesKeys.RoomGoal] = 5, [PropertiesKeys.TimeRoomKey] = 300, [PropertiesKeys.MaxPing] = 250,
            [PropertiesKeys.RoomFriendlyFire] = true, [PropertiesKeys.WithBotsKey] = false, [PropertiesKeys.TeamSelectionKey] = true,
        });
        var info = me.CurrentRoom!.GetRoomInfo();
        Assert.Equal(("Arena", "Arena", "pw", GameMode.CTF, 5, 300, 250), (info.mapName, info.sceneName, info.password, info.gameMode, info.goal, info.time, info.maxPing));
        // The last value, isPrivate, has no key of its own in the room; here it is true with the
        // password "pw" set.
        Assert.Equal((true, false, true, true), (info.friendlyFire, info.withBots, info.autoTeamSelection, info.isPrivate));
        Assert.Same(me.CurrentRoom, info.room);
    }

    [Fact]
    public void ModeNamesComeFromTheRegistry()
    {
        // Only TDM is registered, so CTF shows what an unlisted mode gives: a placeholder name and
        // no info.
        kx_GameData.Use(new kx_GameData { gameModes = [new() { gameMode = GameMode.TDM, ModeName = "Team Fight" }] });
        try
        {
            Assert.Equal("Team Fight", GameMode.TDM.GetName());
            Assert.Equal("Not define: CTF", GameMode.CTF.GetName());
            Assert.Null(GameMode.CTF.GetGameModeInfo());
        }
        finally
        {
            // Unloading in the finally block keeps this small registry from reaching later tests
            // even when an assertion fails.
            kx_GameData.Unload();
        }
    }
}

/// <summary>Helpers that need no room.</summary>
[Collection(EngineCollection.Name)]
public sealed class LocalVocabularyTests : GameTest
{
    /// <summary>
    /// A counter accepts only whole, non-negative integers, so -5 and 1.5 read as 0 there but
    /// remain usable numbers. 1e300 is finite as a double but too large for a float, so it is
    /// refused like NaN and infinity. The clock state needs a defined member: 2 is Countdown, 42 is
    /// not one. Text is not converted, so "3" reads as empty.
    /// </summary>
    public static TheoryData<object?, int, float, bool, RoomTimeState> StoredValues => new()
    {
        // stored, as a counter, as a number, a usable number, as a clock state
        { 2, 2, 2f, true, RoomTimeState.Countdown },
        { -5, 0, -5f, true, RoomTimeState.None },
        { 42, 42, 42f, true, RoomTimeState.None },
        { 1.5f, 0, 1.5f, true, RoomTimeState.None },
        { 2.5, 0, 2.5f, true, RoomTimeState.None },
        { float.NaN, 0, 0f, false, RoomTimeState.None },
        { double.PositiveInfinity, 0, 0f, false, RoomTimeState.None },
        { 1e300, 0, 0f, false, RoomTimeState.None },
        { "3", 0, 0f, false, RoomTimeState.None },
        { null, 0, 0f, false, RoomTimeState.None },
    };

    /// <summary>Any client writes the room's map, so every reader turns what no honest client writes into its empty value.</summary>
    [Theory]
    [MemberData(nameof(StoredValues))]
    public void RoomValuesReadOnlyWhatAGameWrites(object? stored, int count, float number, bool usable, RoomTimeState state)
    {
        var map = new Dictionary<string, object?> { ["k"] = stored };
        Assert.Equal(count, RoomValues.Count(map, "k"));
        Assert.Equal(number, RoomValues.Float(map, "k"));
        // Both ways of reading a number must agree: where TryFloat reports false, its output is
        // the same 0 that Float returns.
        Assert.Equal(usable, RoomValues.TryFloat(map, "k", out float read));
        Assert.Equal(number, read);
        Assert.Equal(state, RoomValues.Member(map, "k", RoomTimeState.None));
    }

    /// <summary>
    /// Plain int addition would wrap: int.MaxValue + 1 turns negative, and the last row would give
    /// -3. Both stop at int.MaxValue instead, and 0 - 3 stops at 0.
    /// </summary>
    [Theory]
    [InlineData(5, 2, 7)]
    [InlineData(0, -3, 0)]
    [InlineData(int.MaxValue, 1, int.MaxValue)]
    [InlineData(int.MaxValue - 1, int.MaxValue, int.MaxValue)]
    public void CountersStopAtTheirTopAndNeverGoNegative(int count, int amount, int expected) =>
        Assert.Equal(expected, kx_Extensions.AddToCount(count, amount));

    /// <summary>
    /// The two playing teams swap; None and All have no opponent and both give All.
    /// </summary>
    [Theory]
    [InlineData(Team.Team1, Team.Team2)]
    [InlineData(Team.Team2, Team.Team1)]
    [InlineData(Team.None, Team.All)]
    [InlineData(Team.All, Team.All)]
    public void OppositeTeams(Team team, Team expected) => Assert.Equal(expected, team.OppsositeTeam());

    /// <summary>
    /// The valid numbers run from 0 to 3, so 4 and -2 fall back to Assault. The class the method is
    /// called on, Support, has no influence on the result.
    /// </summary>
    [Theory]
    [InlineData(0, PlayerClass.Assault)]
    [InlineData(1, PlayerClass.Recon)]
    [InlineData(3, PlayerClass.Engineer)]
    [InlineData(4, PlayerClass.Assault)]
    [InlineData(-2, PlayerClass.Assault)]
    public void SavedClassesOutsideTheRangeReadAsAssault(int stored, PlayerClass expected)
    {
        Preferences.SetInt(PropertiesKeys.PlayerClassKey, stored);
        Assert.Equal(expected, PlayerClass.Support.GetSavePlayerClass());
    }

    [Fact]
    public void SavingAClassWritesItsNumber()
    {
        PlayerClass.Support.SavePlayerClass();
        // The key is spelled out here so that a change to its name fails the test; players' saved
        // choices would no longer be found under a new one.
        Assert.Equal(2, Preferences.GetInt("VORN.playerclass"));
    }

    [Fact]
    public void TeamNamesAndColoursComeFromTheRegistryAndOthersAreSoloWhite()
    {
        // Only the names are set, so the colours checked below are the defaults of kx_GameData:
        // blue for Team1 and green for Team2. The argument sets the alpha, which is 1 when left
        // out.
        kx_GameData.Use(new kx_GameData { Team1Name = "Delta", Team2Name = "Recon" });
        try
        {
            Assert.Equal(("Delta", "Recon", "Solo", "Solo"), (Team.Team1.GetTeamName(), Team.Team2.GetTeamName(), Team.All.GetTeamName(), Team.None.GetTeamName()));
            Assert.Equal(new VORN.Engine.Rendering.Color(0, 0, 1, 0.5f), Team.Team1.GetTeamColor(0.5f));
            Assert.Equal(new VORN.Engine.Rendering.Color(0, 1, 0, 1), Team.Team2.GetTeamColor());
            Assert.Equal(VORN.Engine.Rendering.Color.White, Team.All.GetTeamColor());
        }
        finally
        {
            kx_GameData.Unload();
        }
    }

    [Theory]
    [InlineData("flag", true, true)]
    [InlineData("flag", false, false)]
    public void BoolPreferencesAreStoredAsOneOrZero(string key, bool value, bool expected)
    {
        PropertiesKeys.SetBoolPrefs(key, value);
        // The fallback of -1 is neither of the stored values, so a key that was never written
        // cannot pass.
        Assert.Equal(value ? 1 : 0, Preferences.GetInt(key, -1));
        // The default handed in is the opposite of what was saved, so the right answer can come
        // only from the stored value.
        Assert.Equal(expected, PropertiesKeys.GetBoolPrefs(key, !value));
    }

    /// <summary>
    /// Two prefixes joined by dots come before the key. Values saved under such a key are found
    /// again only while both stay the same.
    /// </summary>
    [Fact]
    public void UniqueKeysCarryCompanyAndProduct() => Assert.Equal("VORN.VORN.volume", PropertiesKeys.GetUniqueKey("volume"));
}
