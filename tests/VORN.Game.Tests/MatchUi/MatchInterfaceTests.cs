/*
 * Drives the whole match interface in a headless scene against a loopback room and checks what the
 * player would see. A test calls Start, which puts the game data in use, creates the room and
 * loads the scene, then acts through the interface, scripted keys, events or a second client.
 * Frames advances game time by 0.02 seconds a frame, while WaitFor keeps stepping until a network
 * result arrives, so changes that travel through the room are waited for before they are asserted.
 * Much of the state sits in static instances, which Dispose clears after each test.
 */
using VORN.Engine.Core;
using VORN.Engine.Devices;
using VORN.Engine.Diagnostics;
using VORN.Engine.Rendering;
using VORN.Engine.Scenes;
using VORN.Engine.Storage;
using VORN.Game.Accounts;
using VORN.Game.Bots;
using VORN.Game.Combat;
using VORN.Game.Content.Match;
using VORN.Game.Match;
using VORN.Game.Network;
using VORN.Game.Presentation;
using VORN.Game.Progression;
using VORN.Game.Tests.Network.Support;
using VORN.KillStreak;
using VORN.Net.Client;
using VORN.Net.Protocol;

namespace VORN.Game.Tests.MatchUi;

/// <summary>The match interface in a headless match scene, as the master of a real room.</summary>
[Collection(EngineCollection.Name)]
public sealed class MatchInterfaceTests : GameTest
{
    /// <summary>
    /// The room belongs to this test instance and makes both Ann's client and any second client a
    /// test joins, so disposing it ends the network side.
    /// </summary>
    private readonly LoopbackRoom _net = new();
    private RoomClient _me = null!;

    /// <summary>
    /// The room is closed before the game data is unloaded, and the base is disposed last. The
    /// registry and the kill notifier data are static; left in place, one test's changes would
    /// reach the next.
    /// </summary>
    public override void Dispose()
    {
        _net.Dispose();
        kx_GameData.Unload();
        kx_KillNotifierData.Use(null);
        base.Dispose();
    }

    /// <summary>
    /// Copies the current registry through JSON so that a test's changes stay on the copy and never
    /// touch the loaded instance. The start countdown is switched off before the change runs, so a
    /// test can still turn it on.
    /// </summary>
    private static kx_GameData Registry(Action<kx_GameData>? change = null)
    {
        var data = Json.FromJson<kx_GameData>(Json.ToJson(kx_GameData.Instance!))!;
        data.useCountDownOnStart = false;
        change?.Invoke(data);
        return data;
    }

    /// <summary>
    /// The order matters: the game data and the client have to be in use before the scene loads,
    /// because the scene's components read both as they come up. The three frames let them start
    /// before the interface is handed out. Ann creates the room and so is its master, but she has
    /// not joined a team yet.
    /// </summary>
    private kx_UIReferences Start(string mode = "TDM", bool autoTeam = false, kx_GameData? data = null, int seconds = 120, bool bots = false, byte maxPlayers = 0, int maxPing = 300)
    {
        kx_GameData.Use(data ?? Registry());
        _me = _net.Create("Ann", "ui", new Dictionary<string, object?>
        {
            [PropertiesKeys.GameModeKey] = mode, [PropertiesKeys.SceneNameKey] = "Arena", [PropertiesKeys.TimeRoomKey] = seconds,
            [PropertiesKeys.RoomRoundKey] = (int)RoundStyle.OneMacht, [PropertiesKeys.RoomGoal] = 50, [PropertiesKeys.TeamSelectionKey] = autoTeam,
            [PropertiesKeys.RoomFriendlyFire] = false, [PropertiesKeys.MaxPing] = maxPing, [PropertiesKeys.WithBotsKey] = bots,
        }, maxPlayers);
        GameNetwork.Use(_me);
        SceneManager.Register("Arena", MatchScene.Builder("Arena"));
        SceneManager.LoadNow("Arena");
        Frames(3);
        return kx_UIReferences.Instance!;
    }

    private void Step() => Frames(1);

    /// <summary>
    /// Reads the lines in the order of the panel's children. Children without a feed component, or
    /// whose look is null, are dropped, so an index counts lines and not children. The list is a
    /// snapshot and has to be taken again after frames have run.
    /// </summary>
    private List<KillFeedLineLook> Feed(kx_UIReferences ui) =>
        ui.KillFeedPanel!.Transform.Children.Select(c => c.SceneObject.GetComponent<kx_KillFeedUI>()?.Look).OfType<KillFeedLineLook>().ToList();

    [Fact]
    public void BeforeJoiningTheScoreboardAndTheTeamButtonsShow()
    {
        var ui = Start();
        Assert.True(ui.ScoreboardPanel!.ActiveSelf);
        Assert.True(ui.JoinButtons!.ActiveSelf);
        Assert.All(ui.TDMJoinButtons, b => Assert.True(b.ActiveSelf));
        Assert.False(ui.FFAJoinButton!.ActiveSelf);
        Assert.True(ui.TDMScoreboards!.ActiveSelf);
        Assert.False(ui.FFAScoreboard!.ActiveSelf);
        // The expected texts come from the room Start made: its name "ui" in capitals, the goal of
        // 50 and the ping limit of 300.
        Assert.Equal("UI", ui.RoomNameText!.Content);
        Assert.Equal("TEAM DEATH MATCH", ui.GameModeText!.Content);
        Assert.Equal("DELTA", ui.Team1NameText!.Content);
        Assert.Equal("50 KILLS", ui.GoalText!.Content);
        Assert.Equal(300, ui.MaxRoomPing);
        // The open scoreboard covers the kill feed's corner, so the feed steps aside until it closes.
        Assert.Equal(0f, ui.KillFeedGroup!.Alpha);
        ui.JoinTeam(1);
        Frames(2);
        Assert.Equal(1f, ui.KillFeedGroup.Alpha);
    }

    [Fact]
    public void AFreeForAllRoomOffersOneJoinButtonAndOneBoard()
    {
        var ui = Start("FFA");
        Assert.True(ui.FFAJoinButton!.ActiveSelf);
        Assert.All(ui.TDMJoinButtons, b => Assert.False(b.ActiveSelf));
        Assert.True(ui.FFAScoreboard!.ActiveSelf);
        Assert.False(ui.TDMScoreboards!.ActiveSelf);

        // In a mode without sides, team number 0 stands for Team.All.
        ui.JoinTeam(0);
        // Each round of the wait also refreshes the scoreboard by hand, so the row does not depend
        // on when the board would next refresh itself.
        _net.WaitFor(() => Feed(ui).Exists(l => l.KillerText == "Ann Joined in the match" && ui.Scoreboard!.cachePlayerScoreboard.Count == 1), "joined line",
            () => { Step(); ui.UpdateScoreboard(); });
        Assert.Equal(Team.All, _me.LocalPlayer.GetPlayerTeam());
        Assert.Equal(["Ann"], ui.Scoreboard!.RowsOf(ui.Scoreboard.TeamFFAPanel!).Select(r => r.cachePlayer!.NickName));
    }

    [Fact]
    public void JoiningATeamSpawnsThereAnnouncesItAndClosesTheMenu()
    {
        var ui = Start();
        ui.JoinTeam(2);
        // Two lines are expected, one naming the team and one for the match, so the wait needs
        // both before indexes 0 and 1 are read.
        _net.WaitFor(() => Feed(ui).Count >= 2, "the join notice", Step);

        Assert.Equal(Team.Team2, _me.LocalPlayer.GetPlayerTeam());
        Assert.NotNull(kx_GameManager.Instance!.LocalPlayer);
        Assert.Equal("<color=#EB4D2E>Ann</color> Join in Raven", Feed(ui)[0].KillerText);
        Assert.Equal("Ann Joined in the match", Feed(ui)[1].KillerText);
        Assert.True(ui.inTeam);
        Assert.Equal(RoomMenuState.Hidde, ui.State);
        Assert.False(ui.JoinButtons!.ActiveSelf || ui.ScoreboardPanel!.ActiveSelf || ui.ClassButtons!.ActiveSelf);
        Assert.True(kx_RoomMenu.Instance!.isPlaying);
    }

    [Fact]
    public void TheChosenClassIsTheMarkedButtonAndNoTeamSharesAClassName()
    {
        var ui = Start();
        for (int button = 0; button < ui.ClassChoiceButtons.Length; button++)
        {
            ui.ChangeClass(button);
            string label = ui.ClassChoiceButtons[button].GetComponentInChildren<VORN.Engine.UI.Text>()!.Content;
            Assert.Equal(label, kx_RoomMenu.PlayerClass.ToString().ToUpperInvariant());
            // The chosen class is marked by making its button not clickable. Comparing the whole
            // filtered list also proves that the button chosen before became clickable again.
            Assert.Equal([label], ui.ClassChoiceButtons.Where(b => !b.Interactable).Select(b => b.GetComponentInChildren<VORN.Engine.UI.Text>()!.Content));
        }
        var data = kx_GameData.Instance!;
        var classes = ui.ClassChoiceButtons.Select(b => b.GetComponentInChildren<VORN.Engine.UI.Text>()!.Content).ToList();
        // The button labels are in capitals, so the team names are raised to the same case;
        // otherwise a shared name would slip through the comparison.
        Assert.DoesNotContain(data.Team1Name.ToUpperInvariant(), classes);
        Assert.DoesNotContain(data.Team2Name.ToUpperInvariant(), classes);
    }

    [Fact]
    public void TheClassKeyOpensTheClassPanelInPlayAndTheChosenClassArmsTheNextSpawn()
    {
        var ui = Start();
        var input = (ScriptedInput)Input.Source;
        // The class is picked before joining because weapons are handed out at the spawn; the
        // first button's class starts with the M4.
        ui.ChangeClass(0);
        ui.JoinTeam(1);
        _net.WaitFor(() => kx_GameManager.isLocalAlive && kx_GunManager.Local?.CurrentGun is not null, "alive with a weapon", Step, timeoutMs: 20000);
        Assert.Equal("M4", kx_GunManager.Local!.CurrentGun!.Info.Name);
        Assert.False(ui.ClassButtons!.ActiveSelf);

        input.Tap(KeyCode.M);
        Frames(2);
        Assert.True(ui.ClassButtons.ActiveSelf);
        Assert.False(Input.CursorLocked);
        // The recon's button: the panel closes, the living character keeps its weapons, the class waits for the next spawn.
        ui.ClassChoiceButtons[2].OnClick.Invoke();
        Frames(2);
        Assert.False(ui.ClassButtons.ActiveSelf);
        Assert.Equal("M4", kx_GunManager.Local!.CurrentGun!.Info.Name);

        // Spawns again without a death in between. This is the point where the class chosen in the
        // panel takes effect, and the sniper shows it.
        Assert.True(kx_GameManager.Instance!.SpawnPlayerWithCurrentTeam());
        _net.WaitFor(() => kx_GunManager.Local?.CurrentGun?.Info.Name == "Sniper", "the respawned character holding the recon's sniper", Step, timeoutMs: 20000);
        Assert.Equal(PlayerClass.Recon, kx_GunManager.Local!.CurrentClass);
    }

    [Fact]
    public void TheOptionsPageIsTheLobbysSettingsPanelWithEveryValueShown()
    {
        // The preference is stored before the scene loads, so the panel has to read 0.4 while it
        // is built and show it as 40%.
        Preferences.SetFloat(PropertiesKeys.Volume, 0.4f);
        var ui = Start();
        var settings = ui.Settings!;
        Assert.Equal(GameSettings.Sliders, settings.Sliders.Select(s => s.Setting));
        Assert.Equal(GameSettings.Toggles, settings.Toggles.Select(t => t.Setting));
        Assert.Equal("40%", settings.Sliders.Single(s => s.Setting == GameSettings.Volume).Value.Content);

        // A change is kept under the key the lobby reads, applied and shown at once.
        var fov = settings.Sliders.Single(s => s.Setting == GameSettings.WeaponFov);
        // Setting the slider's value raises its change handler, so the next line can check the
        // stored number, the live weapon camera and the label without running a frame.
        fov.Slider.Value = 75f;
        Assert.Equal((75, 75, "75"), (Preferences.GetInt(PropertiesKeys.WeaponFov), kx_RoomMenu.Instance!.WeaponCameraFog, fov.Value.Content));
        settings.ToggleOf(GameSettings.InvertVertical)!.IsOn = true;
        Assert.True(GameSettings.Read(GameSettings.InvertVertical) && kx_RoomMenu.Instance!.imv);
        // Voice chat is not in this version, so its switches are not offered.
        Assert.Null(settings.ToggleOf(GameSettings.MuteVoiceChat));
    }

    [Theory]
    [InlineData(0, ShadowQuality.Off, 5, ShadowQuality.Soft)]
    [InlineData(3, ShadowQuality.Hard, 0, ShadowQuality.Off)]
    [InlineData(5, ShadowQuality.Soft, 1, ShadowQuality.Hard)]
    public void TheKeptGraphicsQualitySetsTheShadowsAtMatchStartAndItsSliderChangesThem(int kept, ShadowQuality atStart, int chosen, ShadowQuality after)
    {
        Preferences.SetInt(PropertiesKeys.QualityLevel, kept);
        // Puts the shadows in a state that differs from the expected one in each row, for example
        // Soft before a kept level of 0. If the match start did not apply the kept level, the
        // first check would fail.
        GraphicsQuality.Apply(chosen);
        try
        {
            var ui = Start();
            var quality = ui.Settings!.Sliders.Single(s => s.Setting == GameSettings.Quality);
            Assert.Equal((atStart, GraphicsQuality.Names[kept]), (RenderQuality.Shadows, quality.Value.Content));

            quality.Slider.Value = chosen;
            Assert.Equal((chosen, after, GraphicsQuality.Names[chosen]), (Preferences.GetInt(PropertiesKeys.QualityLevel), RenderQuality.Shadows, quality.Value.Content));
        }
        finally
        {
            // The render quality is static and outlives the scene, so the default level is put
            // back even when an assertion throws.
            GraphicsQuality.Apply(new DefaultSettingsData().DefaultQualityLevel);
        }
    }

    [Fact]
    public void TheChangeTeamButtonIsOfferedUntilTheFourthChange()
    {
        // The first pick of a team is not counted as a change. Joins two to five are changes one
        // to four; the button survives the third, which equals the limit, and goes at the fourth,
        // which exceeds it.
        var ui = Start(data: Registry(d =>
        {
            d.CanChangeTeam = true;
            d.MaxChangeTeamTimes = 3;
        }));
        var offered = new List<bool>();
        for (int join = 0; join < 5; join++)
        {
            ui.ActiveChangeTeam();
            // Alternates between teams 1 and 2, so each join after the first really is a change.
            ui.JoinTeam(join % 2 + 1);
            Frames(2);
            offered.Add(ui.ChangeTeamButton!.ActiveSelf);
        }
        Assert.Equal([true, true, true, true, false], offered);
        Assert.Equal(4, ui.ChangeTeamTimes);
    }

    [Fact]
    public void PauseWorksOnlyInPlayAndTheScoreboardShowsWhileItsKeyIsHeld()
    {
        var ui = Start();
        var input = (ScriptedInput)Input.Source;
        input.Tap(KeyCode.Escape);
        Frames(2);
        // No team has been joined, so the pause key leaves the state at Init and does not go to
        // Full.
        Assert.Equal(RoomMenuState.Init, ui.State);

        ui.JoinTeam(1);
        Frames(2);
        input.Tap(KeyCode.Escape);
        Frames(2);
        Assert.Equal(RoomMenuState.Full, ui.State);
        Assert.True(ui.TopMenu!.ActiveSelf && ui.ScoreboardPanel!.ActiveSelf && ui.SuicideButton!.ActiveSelf);
        Assert.True(Input.CursorVisible);
        input.Tap(KeyCode.Escape);
        Frames(2);
        Assert.Equal(RoomMenuState.Hidde, ui.State);
        Assert.False(Input.CursorVisible);

        input.Hold(KeyCode.N);
        Frames(2);
        Assert.Equal(RoomMenuState.Scoreboard, ui.State);
        Assert.True(ui.ScoreboardPanel!.ActiveSelf);
        input.Release(KeyCode.N);
        Frames(2);
        Assert.Equal(RoomMenuState.Hidde, ui.State);
        Assert.False(ui.ScoreboardPanel.ActiveSelf);

        // Spectating or a finished round: the pause key does nothing.
        foreach (Action<kx_RoomMenu> block in new Action<kx_RoomMenu>[] { m => m.SpectatorMode = true, m => { m.SpectatorMode = false; m.isFinish = true; } })
        {
            // The second action clears SpectatorMode before setting isFinish, so each condition is
            // shown to block the key by itself.
            block(kx_RoomMenu.Instance!);
            input.Tap(KeyCode.Escape);
            Frames(2);
            Assert.Equal(RoomMenuState.Hidde, ui.State);
        }
    }

    [Fact]
    public void APanelOpenedDuringTheKillCameraKeepsThePointerFreeAfterTheRespawn()
    {
        var ui = Start();
        var input = (ScriptedInput)Input.Source;
        ui.JoinTeam(1);
        _net.WaitFor(() => kx_GameManager.isLocalAlive && kx_GameManager.Instance!.LocalPlayer is not null, "alive", Step, timeoutMs: 20000);
        Frames(160);
        // Kept so that the respawn can be told from the old character: the later wait needs a
        // living local player that is a different object.
        var body = kx_GameManager.Instance!.LocalPlayer!;
        body.GetComponent<VORN.Game.Combat.kx_PlayerHealthManager>()!.Suicide();
        _net.WaitFor(() => ui.KillCamPanel!.SceneObject.ActiveSelf, "the kill camera", Step);
        input.Tap(KeyCode.Escape);
        Frames(2);
        ui.ActiveOptions();
        _net.WaitFor(() => kx_GameManager.isLocalAlive && kx_GameManager.Instance!.LocalPlayer is { } now && now != body, "the respawn", Step, timeoutMs: 20000);
        Frames(3);

        // The options still work: the pointer is free, so clicks go to the panel and not to the gun or the look.
        Assert.True(ui.OptionsPanel!.ActiveSelf);
        Assert.False(Input.CursorLocked);
        Assert.True(Input.CursorVisible);
        // Moving from one panel to another keeps the pointer free; it is Resume that gives it back
        // to the game.
        ui.ActiveScoreboard();
        Frames(2);
        Assert.False(Input.CursorLocked);
        ui.Resume();
        Frames(2);
        Assert.True(Input.CursorLocked);
    }

    [Fact]
    public void ASpawnWithoutAClickOnTheJoinScreenPutsItAwayAndGivesThePointerToTheGame()
    {
        var ui = Start();
        // A waiting room's team: the player arrives with it and is spawned without a join button.
        _me.SetPlayerProperties(_me.LocalPlayer, new Dictionary<string, object?> { ["Team"] = "Team1" });
        // The team is a property that travels through the room, and the spawn uses the player's
        // current team, so it must have arrived before the spawn is asked for.
        _net.WaitFor(() => _me.LocalPlayer.GetPlayerTeam() == Team.Team1, "Ann in Team1", Step);
        Assert.True(kx_GameManager.Instance!.SpawnPlayerWithCurrentTeam());
        Frames(3);
        Assert.False(ui.ClassButtons!.ActiveSelf || ui.JoinButtons!.ActiveSelf);
        Assert.True(Input.CursorLocked);
    }

    [Fact]
    public void TheHeldScoreboardIsFilledAsItOpens()
    {
        var ui = Start();
        var input = (ScriptedInput)Input.Source;
        ui.JoinTeam(1);
        _net.WaitFor(() => kx_GameManager.isLocalAlive, "alive", Step, timeoutMs: 20000);
        _me.LocalPlayer.PostKill(1);
        // Waits until the kill is in the player's properties. The test itself never refreshes the
        // board, so the 1 in the row has to come from opening it.
        _net.WaitFor(() => _me.LocalPlayer.GetKills() == 1, "the kill counted", Step);

        input.Hold(KeyCode.N);
        Frames(2);
        var rows = ui.Scoreboard!.RowsOf(ui.Scoreboard.Team1Panel!);
        Assert.Equal(["Ann"], rows.Select(r => r.cachePlayer!.NickName));
        Assert.Equal("1", rows[0].KillsText!.Content);
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, kx_GameTexts.Spectators, 0), ui.Scoreboard.SpectatorsText!.Content);
        input.Release(KeyCode.N);
        Frames(2);
    }

    [Fact]
    public void AModeWithoutItsLogicTellsThePlayerAndOffersTheLobby()
    {
        // The room asks for a mode that has no logic in the scene. The player gets a panel that
        // says so in place of the join buttons, and the missing mode must not leave a warning in
        // the log.
        var ui = Start("SND");
        Frames(3);
        Assert.True(ui.ModeUnavailable!.ActiveSelf);
        Assert.False(ui.JoinButtons!.ActiveSelf);
        Assert.False(Input.CursorLocked);
        Assert.False(Logged(LogLevel.Warning, "No Game Mode"));

        // The pause key opens the menu bar with its leave button as well.
        var input = (ScriptedInput)Input.Source;
        input.Tap(KeyCode.Escape);
        Frames(2);
        Assert.True(ui.TopMenu!.ActiveSelf);
        // Single also checks that the panel has exactly one button, since it throws for none or
        // several.
        ui.ModeUnavailable.GetComponentsInChildren<VORN.Engine.UI.Button>().Single().OnClick.Invoke();
        _net.WaitFor(() => !_me.InRoom, "left for the lobby", Step);
    }

    [Fact]
    public void BeforeJoiningThePauseKeyOpensTheMenuBarOverTheJoinScreen()
    {
        var ui = Start();
        var input = (ScriptedInput)Input.Source;
        input.Tap(KeyCode.Escape);
        Frames(2);
        Assert.True(ui.TopMenu!.ActiveSelf && ui.JoinButtons!.ActiveSelf && ui.ScoreboardPanel!.ActiveSelf);
        ui.ActiveOptions();
        // Resume closes the menu bar and the options but not the join screen. With no character to
        // control yet, the pointer has to stay free.
        ui.Resume();
        Frames(2);
        Assert.False(ui.TopMenu.ActiveSelf || ui.OptionsPanel!.ActiveSelf);
        Assert.True(ui.JoinButtons.ActiveSelf && ui.ScoreboardPanel.ActiveSelf);
        Assert.False(Input.CursorLocked);
    }

    [Fact]
    public void FeedLinesFromOtherClientsShowAndMalformedOnesAreDropped()
    {
        var ui = Start();
        var bob = _net.Join("Bob", "ui");
        // The unknown message goes out first and both are reliable, so once the valid line shows,
        // the bad one has been handled and its warning can be checked.
        bob.RaiseEvent(PropertiesKeys.KillFeedEvent, new Dictionary<string, object?> { ["mt"] = 7, ["message"] = "?" }, EventReceivers.All, reliable: true);
        bob.RaiseEvent(PropertiesKeys.KillFeedEvent, KillFeedMessages.WeaponKill("Bob", "Ann", 3, Team.Team2, Team.Team1, true), EventReceivers.All, reliable: true);
        _net.WaitFor(() => Feed(ui).Exists(l => l.KilledText == "Ann"), "Bob's kill line", Step);

        var line = Feed(ui)[0];
        Assert.Equal(("Bob", "Ann", true), (line.KillerText, line.KilledText, line.HeadshotShown));
        // Ann is the local player, so her name takes the highlight colour and not that of Team1,
        // while Bob keeps his team's colour.
        Assert.Equal(kx_GameData.Instance!.highLightColor, line.KilledColor);
        Assert.Equal(kx_GameData.Instance.Team2Color, line.KillerColor);
        Assert.True(Logged(LogLevel.Warning, "message type 7 is unknown"));

        // A line stays ten seconds, fades for about one and is gone.
        int before = Feed(ui).Count;
        // At 0.02 seconds a frame, 500 frames are ten seconds, with the line still there. Another
        // 80 add 1.6 seconds, enough for the fade to finish and the line to be removed.
        Frames(500);
        Assert.Equal(before, Feed(ui).Count);
        Frames(80);
        Assert.True(Feed(ui).Count < before);
    }

    [Fact]
    public void ABotsKillOfThePlayerNamesEachSideInItsOwnTeamsColour()
    {
        // The highlight is set to pure green so that it can be told from the team colours in the
        // two checks at the end.
        var ui = Start(bots: true, maxPlayers: 4, data: Registry(d => d.highLightColor = new VORN.Engine.Rendering.Color(0f, 1f, 0f)));
        ui.JoinTeam(1);
        _net.WaitFor(() => _me.LocalPlayer.GetPlayerTeam() == Team.Team1, "Ann in Team1", Step);
        var bot = kx_AIMananger.Instance!.BotsStatistics.First(r => r.Team == Team.Team2);
        // Presents the death directly, without a fight. The bot is named as the killer with the
        // Bot cause, and the feed line has to find its team by that name.
        VORN.Game.Combat.LocalDeath.Present(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, bot.Name, VORN.Game.Combat.DamageCause.Bot, 0, false, null, "Ann");
        _net.WaitFor(() => Feed(ui).Exists(l => l.KillerText == bot.Name), "the bot's kill line", Step);

        var line = Feed(ui).First(l => l.KillerText == bot.Name);
        Assert.Equal(kx_GameData.Instance!.Team2Color, line.KillerColor);
        Assert.Equal(kx_GameData.Instance.highLightColor, line.KilledColor);
    }

    [Fact]
    public void TwoQuickKillsShowTheirBannersOneAfterTheOther()
    {
        var ui = Start();
        var banner = ui.IndividualKillBanner!;
        kx_EventHandler.FireLocalKillEvent(new KillInfo("Ann", "Bob", "M4", false));
        Frames(10);
        kx_EventHandler.FireLocalKillEvent(new KillInfo("Ann", "Cleo", "Sniper", true));
        Frames(2);
        Assert.True(banner.SceneObject.ActiveSelf);
        Assert.Equal(("Bob", "OUTSTANDING!", "M4 <b>+50</b>"), (banner.NameText!.Content, banner.ValueText!.Content, banner.ExtraText!.Content));
        // The kill on show stays in the queue until its banner is done, so both are counted here
        // and one is left while the second shows.
        Assert.Equal(2, kx_KillFeed.Instance!.localKillsQueque.Count);

        // The first banner stays its three seconds and hides; then the second takes its place.
        Frames(150);
        // By now 162 frames, or 3.24 seconds, have passed since the first kill and its text is
        // still in place. The next 40 bring it to about four seconds, when the second kill has
        // taken over.
        Assert.Equal("Bob", banner.NameText.Content);
        Frames(40);
        Assert.Equal(("Cleo", "EXCELLENT!"), (banner.NameText.Content, banner.ValueText.Content));
        Assert.Equal("SNIPER <b>+50</b>\nEXCELLENT! +25", banner.ExtraText.Content);
        Assert.Single(kx_KillFeed.Instance.localKillsQueque);
    }

    [Fact]
    public void StreaksGrantTheirExtraScoreAndADeathStartsThemAgain()
    {
        // Has to be in use before Start, so that the notifier and the streak manager meet these
        // entries and their extra scores.
        kx_KillNotifierData.Use(new kx_KillNotifierData
        {
            KillsStreaks = [new() { KillName = "one" }, new() { KillName = "two", ExtraScore = 10 }, new() { KillName = "three", ExtraScore = 25 }],
        });
        var ui = Start();
        var notifier = kx_KillNotifier.Instance!;
        var streaks = kx_KillStreakManager.Instance!;
        for (int i = 0; i < 4; i++) kx_EventHandler.FireLocalKillEvent(new KillInfo("Ann", "Bob" + i, "M4", i == 3));
        // Steps two, three and again three: 10 + 25 + 25.
        _net.WaitFor(() => _me.LocalPlayer.GetPlayerScore() == 60, "extra score posted", Step);
        Assert.Equal(4, streaks.currentStreak);
        Assert.Equal("4TH KILL", notifier.KillText!.Content);
        Assert.True(notifier.isShowing && notifier.Content!.ActiveSelf);
        // The last of the four kills was a headshot and this sign is on; after Dan's plain kill it
        // is off again.
        Assert.True(notifier.secundarysNotifiers[0].ActiveSelf);

        // The checks after this call run without a frame between them, so the death has to reset
        // the streak and hide the banner at once.
        kx_EventHandler.PlayerLocalDeathEvent();
        Assert.Equal(0, streaks.currentStreak);
        Assert.False(notifier.isShowing || notifier.Content!.ActiveSelf);
        kx_EventHandler.FireLocalKillEvent(new KillInfo("Ann", "Dan", "M4", false));
        Assert.Equal("1ST KILL", notifier.KillText.Content);
        Assert.False(notifier.secundarysNotifiers[0].ActiveSelf);

        // The banner stays for the asset's time, fades and goes idle.
        Frames(170);
        Assert.False(notifier.isShowing);
    }

    [Theory]
    // A guest whose team won keeps the coins in the preference store; without an account holder nothing is saved.
    [InlineData(true, 3, 0, "425", "+100", 4, 1004)]
    [InlineData(false, 0, 3, "325", "+0", 3, 0)]
    public void TheEndOfMatchScreenTotalsSavesAGuestsCoinsAndLeavesAfterAMinute(bool guest, int team1Score, int team2Score, string total, string win,
        int coins, int storedCoins)
    {
        // Ann's score of 325 includes one headshot worth 25, so the screen shows 300 for the rest.
        // A win adds 100, making 425. Coins are the total divided by 100 and rounded down: 4 for
        // 425, 3 for 325. Time played is worth nothing here, so the length of the test cannot
        // shift the sums.
        var ui = Start(data: Registry(d =>
        {
            d.VirtualCoins = new VirtualCoin { InitialCoins = 1000, CoinScoreValue = 100 };
            d.ScoreReward = new ScoreRewards { ScorePerKill = 50, ScorePerHeadShot = 25, ScoreForWinMatch = 100, ScorePerTimePlayed = 0 };
        }));
        if (guest)
        {
            var holder = kx_DataBase.Create(null);
            // The guest mark is set before the coins are loaded. The balance then starts from the
            // 1000 initial coins, and the 4 earned make the stored 1004.
            holder.isGuest = true;
            kx_GameData.Instance!.VirtualCoins.LoadCoins();
        }
        _me.SetPlayerProperties(_me.LocalPlayer, new Dictionary<string, object?> { ["Team"] = "Team1", ["Kills"] = 6, ["Deaths"] = 2, ["Score"] = 325 });
        _me.SetRoomProperties(new Dictionary<string, object?> { ["rTs1"] = team1Score, ["rTs2"] = team2Score });
        // CollectData reads the score and the team results at the moment it is called, so they
        // must have come back from the room first. The headshot count is local and needs no wait.
        _net.WaitFor(() => _me.LocalPlayer.GetPlayerScore() == 325 && _me.CurrentRoom!.GetRoomScore(Team.Team2) == team2Score
            && _me.CurrentRoom!.GetRoomScore(Team.Team1) == team1Score, "scores", Step);
        kx_GameManager.Instance!.Headshots = 1;

        var finish = kx_GameFinish.Instance!;
        finish.CollectData();
        Assert.Equal("KILLS: <b>6</b>", finish.KillsText!.Content);
        Assert.Equal("SCORE: <b>300</b>", finish.ScoreText!.Content);
        Assert.Equal("3\n<size=10>KDR</size>", finish.KDRText!.Content);
        Assert.Equal(total + "\n<size=9>TOTAL SCORE</size>", finish.TotalScoreText!.Content);
        Assert.Equal("Win Match: " + win, finish.WinScoreText!.Content);
        Assert.Equal($"+{coins}\n<size=9>COINS</size>", finish.CoinsText!.Content);
        Assert.Equal("Ann", finish.PlayerNameText!.Content);
        Assert.Equal(storedCoins, Preferences.GetInt(PropertiesKeys.UserCoins, 0));

        finish.Show();
        Assert.True(finish.IsShown);
        Frames(3);
        Assert.True(_me.InRoom);
        // The count-down beside the button says when the screen goes back by itself.
        Assert.Equal("01:00", finish.AutoLeaveTimer!.timeText!.Content);
        // Runs the whole minute in frames, 60 / 0.02 = 3000, plus five to be sure of passing the
        // end.
        Frames((int)(kx_GameFinish.AutoLeaveSeconds / 0.02f) + 5);
        _net.WaitFor(() => !_me.InRoom, "left after a minute", Step);
        // Leaving fades to black before the main menu loads.
        _net.WaitFor(() => ui.Fade is { Shown: true }, "the fade", Step);
        // Nothing a player cannot act on was logged on the way: no minimap or store-rating lines.
        Assert.False(Logged(LogLevel.Info, "Minimap") || Logged(LogLevel.Info, "rating popup"));
    }

    [Fact]
    public void BotsHaveRowsUnderTheirTeamsThatFollowTheirRecords()
    {
        var ui = Start(bots: true, maxPlayers: 4);
        var manager = kx_AIMananger.Instance!;
        // The room has four places and Ann has not picked a team, so the bots fill them all, two
        // to a side.
        Assert.Equal(4, manager.BotsStatistics.Count);
        ui.JoinTeam(1);
        _net.WaitFor(() => _me.LocalPlayer.GetPlayerTeam() == Team.Team1, "Ann in Team1", Step);
        // Ann takes the place of one of her team's bots.
        _net.WaitFor(() => manager.BotsStatistics.Count == 3, "a bot gives up its place", Step);
        var board = ui.Scoreboard!;
        board.UpdateScoreboard(noTeams: false);
        var team1 = manager.BotsStatistics.Where(r => r.Team == Team.Team1).ToList();
        var team2 = manager.BotsStatistics.Where(r => r.Team == Team.Team2).ToList();
        Assert.Equal((1, 2), (team1.Count, team2.Count));
        // Both at 0: Ann's row, made after the bot rows of the board shown before she joined, is listed first.
        Assert.Equal(["Ann", team1[0].Name], board.RowsOf(board.Team1Panel!).Select(r => r.SceneObject.Name.TrimEnd('0', '1', '2', '3', '4', '5', '6', '7', '8', '9')));
        // Both lists are sorted, so this checks which bots have rows and not the order they stand
        // in.
        Assert.Equal(team2.Select(r => r.Name).Order(), board.RowsOf(board.Team2Panel!).Select(r => r.Bot!.Name).Order());

        // The rows re-read the records: a bot that falls below Ann drops under her; a removed bot loses its row.
        team1[0].Score = -5;
        // Nine kills with a score of -5 still put the bot below Ann at 0, which shows that the
        // rows are ordered by score and not by kills.
        team1[0].Kills = 9;
        manager.DeleteBot(team2[0].Name);
        board.UpdateScoreboard(noTeams: false);
        var rows = board.RowsOf(board.Team1Panel!);
        Assert.Equal(team1[0].Name, rows[1].SceneObject.Name);
        Assert.Equal(("9", "-5"), (rows[1].KillsText!.Content, rows[1].ScoreText!.Content));
        Assert.Equal([team2[1].Name], board.RowsOf(board.Team2Panel!).Select(r => r.Bot!.Name));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnIdlePlayerIsWarnedInTheLastTenSecondsAndThenTakenOutUnlessDetectionIsOff(bool detect)
    {
        var ui = Start(data: Registry(d =>
        {
            d.DetectAFK = detect;
            d.AFKTimeLimit = 20f;
        }));
        ui.JoinTeam(1);
        Frames(2);
        var afk = SceneObject.FindObjectOfType<kx_AFK>(includeInactive: true)!;
        Assert.Equal(detect, afk.Enabled);
        // A key held now and then keeps the player in.
        var input = (ScriptedInput)Input.Source;
        input.Hold(KeyCode.W);
        Frames(400);
        input.Release(KeyCode.W);
        Assert.False(ui.AFKText!.SceneObject.ActiveSelf);
        Frames(520);
        Assert.Equal(detect, ui.AFKText.SceneObject.ActiveSelf);
        if (detect) Assert.StartsWith("You are AFK, you will be kicked in: 9.", ui.AFKText.Content);
        Assert.True(_me.InRoom);
        Frames(500);
        // Leaving takes network time as well as frames. Settling also gives a wrong kick time to
        // show itself when detection is off.
        _net.Settle(200, Step);
        Assert.Equal(detect, !_me.InRoom);
        Assert.Equal(detect, kx_NetworkEvents.Instance.hasAFKKick);
    }

    [Fact]
    public void TheThirdSuicideOfAMatchLeavesTheRoomAndEachShowsTheKillCamera()
    {
        var ui = Start();
        ui.JoinTeam(1);
        for (int suicide = 1; suicide <= 3; suicide++)
        {
            // Each round needs a living character again, as the one before ended in a death and a
            // respawn.
            _net.WaitFor(() => kx_GameManager.isLocalAlive && kx_GameManager.Instance!.LocalPlayer is not null, "alive again", Step, timeoutMs: 20000);
            Frames(160);
            ui.Suicide();
            // The local count rises at once, while the death count checked below has to come back
            // through the room.
            Assert.Equal(suicide, kx_GameManager.SuicideCount);
            // The third leaves the room at once, before its death count can come back from the server.
            if (suicide == 3) break;
            _net.WaitFor(() => _me.LocalPlayer.GetDeaths() == suicide, $"death {suicide} counted", Step);
            _net.WaitFor(() => ui.KillCamPanel!.SceneObject.ActiveSelf && SceneObject.FindObjectOfType<kx_KillCam>() is not null, "the kill camera", Step);
            // Killed by oneself: the camera stays on the own body and does not orbit.
            var camera = SceneObject.FindObjectOfType<kx_KillCam>()!;
            Assert.False(camera.canManipulate);
            Assert.Equal("YOU", camera.target!.SceneObject.Name);
            // The panel names the cause, not the weapon the suicide's damage carries.
            Assert.Equal("SUICIDE", ui.KillCamPanel!.GunNameText!.Content);
            Assert.False(ui.KillCamPanel.GunImage!.SceneObject.ActiveSelf);
            Assert.Equal("", ui.KillCamPanel.KillerHealthText!.Content);
            Assert.False(ui.SpawnProtectionText!.SceneObject.ActiveSelf);
            _net.WaitFor(() => Feed(ui).Exists(l => l.KillerText.EndsWith("</color> Has died!", StringComparison.Ordinal)), "the self-kill notice", Step);
        }
        _net.WaitFor(() => !_me.InRoom, "left after the third suicide", Step);
        Assert.False(kx_RoomMenu.Instance!.isPlaying);
    }

    [Fact]
    public void TheKillCameraFollowsABotOrAnotherPlayerButNotAKillerThatCannotBeFound()
    {
        Start();
        var bot = new SceneObject("BOT Mia");
        bot.Transform.Position = new System.Numerics.Vector3(5, 0, 5);
        // With the Bot cause the target is looked up by the name of the scene object, so the plain
        // object made above is enough to be followed.
        var byBot = kx_KillCam.Create(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, _me.LocalPlayer, VORN.Game.Combat.DamageCause.Bot, "BOT Mia");
        Assert.Same(bot.Transform, byBot.target);
        Assert.True(byBot.canManipulate);

        var lost = kx_KillCam.Create(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, null, VORN.Game.Combat.DamageCause.Player, "Nobody");
        // When no killer is found, the camera targets a marker named YOU at the body and cannot be
        // orbited.
        Assert.Equal("YOU", lost.target!.SceneObject.Name);
        Assert.False(lost.canManipulate);

        // The camera starts at the body and backs away from it for a second.
        Frames(2);
        var start = lost.Transform.Position;
        // With the two frames before, this makes 1.24 seconds, longer than the zoom, so the camera
        // must have reached its end point.
        Frames(60);
        Assert.True(System.Numerics.Vector3.Distance(lost.Transform.Position, lost.target.Position) > 2.9f);
        Assert.True(System.Numerics.Vector3.Distance(start, lost.target.Position) < 1f);

        // Its marker goes with it.
        SceneObject.Destroy(lost.SceneObject);
        Frames(2);
        Assert.False(lost.target.IsAlive);
    }

    /// <summary>
    /// A limit of 0 means none, and the repeating check is then not started. It is looked up by its
    /// method name, so renaming the method has to be matched here.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(250, true)]
    public void ThePingIsWatchedOnlyWithARoomLimit(int maxPing, bool watched)
    {
        var ui = Start(maxPing: maxPing);
        Assert.Equal(maxPing, ui.MaxRoomPing);
        Assert.Equal(watched, ui.IsInvoking("CheckPing"));
    }

    [Fact]
    public void APlayerWhoChangesTeamLeavesHisOldPanelAtOneRefreshAndJoinsTheNewOneAtTheNext()
    {
        var ui = Start();
        var bob = _net.Join("Bob", "ui");
        bob.SetPlayerProperties(bob.LocalPlayer, new Dictionary<string, object?> { ["Team"] = "Team1" });
        // Bob sets the property on his own client; the wait looks at Ann's copy of him, which is
        // the one her scoreboard reads.
        _net.WaitFor(() => _me.CurrentRoom!.GetPlayer(bob.LocalPlayer.ActorNumber)?.GetPlayerTeam() == Team.Team1, "Bob in Team1", Step);
        var board = ui.Scoreboard!;
        string[] Names(Engine.UI.RectTransform panel) => board.RowsOf(panel).Select(r => r.cachePlayer!.NickName).ToArray();
        board.UpdateScoreboard(noTeams: false);
        Assert.Equal(["Bob"], Names(board.Team1Panel!));

        bob.SetPlayerProperties(bob.LocalPlayer, new Dictionary<string, object?> { ["Team"] = "Team2" });
        _net.WaitFor(() => _me.CurrentRoom!.GetPlayer(bob.LocalPlayer.ActorNumber)?.GetPlayerTeam() == Team.Team2, "Bob in Team2", Step);
        board.UpdateScoreboard(noTeams: false);
        Frames(1);
        // The refresh after the change only takes the row out of the old panel, so for the moment
        // Bob stands in neither. The next refresh makes his row in the new one.
        Assert.Empty(Names(board.Team1Panel!));
        Assert.Empty(Names(board.Team2Panel!));
        board.UpdateScoreboard(noTeams: false);
        Assert.Equal(["Bob"], Names(board.Team2Panel!));

        // Leaving the room takes the row away.
        bob.LeaveRoom();
        // No refresh is called here: the row has to go because Bob left.
        _net.WaitFor(() => board.cachePlayerScoreboard.Count == 0, "Bob's row removed", Step);
    }

    [Fact]
    public void TheCrosshairShowsOnlyWhilePlayingAndTheHitMarkerOnlyForTheLocalPlayersHits()
    {
        var ui = Start();
        var input = (ScriptedInput)Input.Source;
        var crosshair = kx_UCrosshair.Instance!;
        Frames(2);
        Assert.False(crosshair.IsShown);
        ui.JoinTeam(1);
        _net.WaitFor(() => crosshair.IsShown, "the crosshair once playing", Step, timeoutMs: 20000);
        input.Tap(KeyCode.Escape);
        Frames(2);
        Assert.False(crosshair.IsShown);
        input.Tap(KeyCode.Escape);
        Frames(2);
        Assert.True(crosshair.IsShown);

        var bob = _net.Join("Bob", "ui");
        var info = bob.Instantiate(kx_GameData.Instance!.Player1, new System.Numerics.Vector3(3f, 1f, 3f), System.Numerics.Quaternion.Identity)!;
        // Waits for Ann's copy of Bob's character and for its spawn protection to end, since the
        // damage sent next has to count.
        _net.WaitFor(() => kx_NetworkHelper.FindPlayerView(info.ViewId)?.GetComponent<VORN.Game.Combat.kx_PlayerHealthManager>() is { isProtectionEnable: false },
            "Bob's copy, past its spawn protection", Step);
        var copy = kx_NetworkHelper.FindPlayerView(info.ViewId)!.GetComponent<VORN.Game.Combat.kx_PlayerHealthManager>()!;
        // Bob hurts himself: the copy takes it, and no marker flashes for Ann.
        bob.Rpc(info.ViewId, "SyncDamage", RpcTarget.All, 10f, "Bob", (int)VORN.Game.Combat.DamageCause.Player, System.Numerics.Vector3.Zero, false, 0);
        // The copy must have lost health before the marker is checked; otherwise an alpha of 0
        // could simply mean that the damage had not arrived.
        _net.WaitFor(() => copy.health < 100f, "Bob's own damage on his copy", Step);
        Assert.Equal(0f, crosshair.HitMarker.Alpha);
        // Ann's hit on him flashes it.
        Assert.True(copy.GetDamage(new VORN.Game.Combat.DamageData { Damage = 10f, From = "Ann", Cause = VORN.Game.Combat.DamageCause.Player, Direction = System.Numerics.Vector3.One }));
        _net.WaitFor(() => crosshair.HitMarker.Alpha > 0f, "the hit marker", Step);
    }
}
