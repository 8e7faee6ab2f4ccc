/*
 * Plays a client script step by step and keeps the report as it goes. Start puts the component on
 * an object that outlives scene loads, OnStart begins Run, and Run drives the enumerator that
 * Execute gives for a step. Meanwhile OnUpdate takes samples, and the room callbacks record events
 * and leave their answers in _joinRefusal and _disconnectCause, which Join and Connect wait on.
 * Problems go through Fail, which adds to the report's failures without throwing. Except for the
 * "kill" step, the script ends in Finish, which writes the report once and quits with 0 or 1.
 */
using System.Collections;
using System.Diagnostics;
using System.Net;
using System.Numerics;
using VORN.Engine.Audio;
using VORN.Engine.Core;
using VORN.Engine.Diagnostics;
using VORN.Engine.Hosting;
using VORN.Engine.Scenes;
using VORN.Engine.Storage;
using VORN.Engine.Timing;
using VORN.Game.Accounts;
using VORN.Game.Combat;
using VORN.Game.Match;
using VORN.Game.PlayerCharacter;
using VORN.Game.Presentation;
using VORN.Game.Progression;
using VORN.Net.Client;
using VORN.Net.Protocol;

namespace VORN.Game.Network.Scripting;

/// <summary>
/// Runs a <see cref="ClientScript"/> in a headless client: connects, enters a room (whose match scene it then
/// loads, as the lobby would), picks teams, waits for match conditions and leaves; records what it sees and writes a
/// <see cref="ClientReport"/> when the script ends, fails or runs out of time.
/// </summary>
public sealed class ScriptedClient : Behaviour, IRoomCallbacks
{
    /// <summary>
    /// Least gap between two samples in unscaled seconds, so at most four a second; a slow frame
    /// rate gives fewer.
    /// </summary>
    private const float SampleEvery = 0.25f;
    /// <summary>
    /// Lines after this many are dropped, so a long run keeps the beginning of its log.
    /// </summary>
    private const int MaxLogLines = 2000;
    /// <summary>How often a join asks again for a room that is not there yet.</summary>
    private const float JoinRetryEvery = 0.5f;

    private ClientScript _script = new();
    private string? _reportPath;
    /// <summary>
    /// When null, Connect fills it with the server that belongs to the game version.
    /// </summary>
    private IPEndPoint? _server;
    /// <summary>
    /// Null until a connect step has run. For a player who came in through the lobby it stays null,
    /// and "create" and the report use GameNetwork.Client instead.
    /// </summary>
    private RoomClient? _client;
    private readonly ClientReport _report = new();
    private readonly ScriptedShooter _shooter = new();
    private readonly CombatWatch _combat = new();
    private readonly BotWatch _bots = new();
    private readonly ScriptedPlay _play = new();
    private readonly ScriptedAccountScreens _screens = new();
    /// <summary>
    /// Made at the first clan step, since it takes this object's Record, which a field initialiser
    /// cannot refer to.
    /// </summary>
    private ScriptedClans? _clans;
    private readonly ScriptedBomb _bomb;
    private readonly ScriptedPickup _pickup = new();
    private readonly ScriptedTouch _touch;
    /// <summary>
    /// Unscaled time from which OnUpdate takes its next sample.
    /// </summary>
    private float _nextSample;
    /// <summary>
    /// Set by the first Finish, so that later calls neither write the report again nor change the
    /// exit code.
    /// </summary>
    private bool _reported;
    /// <summary>
    /// How many entries of the countdown's list are already in the events, and so the index of the
    /// next one to record.
    /// </summary>
    private int _countsRecorded;
    /// <summary>
    /// The server's answer to the current join attempt; null means that no refusal has come. The
    /// callback sets it and Join clears it before asking.
    /// </summary>
    private (ErrorCode code, string message)? _joinRefusal;
    /// <summary>
    /// Cleared by Connect before it connects and set by the disconnect callback, so a lost attempt
    /// ends the wait before its timeout.
    /// </summary>
    private DisconnectCause? _disconnectCause;

    /// <summary>
    /// Both helpers share the _play object and so its key state, and a field initialiser cannot
    /// read another instance field, hence the constructor.
    /// </summary>
    public ScriptedClient()
    {
        _bomb = new ScriptedBomb(_play);
        _touch = new ScriptedTouch(_play);
    }

    /// <summary>Starts the script in its own object that survives scene loads.</summary>
    public static ScriptedClient Start(ClientScript script, string? reportPath, IPEndPoint? server)
    {
        var holder = new SceneObject("ScriptedClient");
        SceneObject.KeepAcrossScenes(holder);
        var runner = holder.AddComponent<ScriptedClient>();
        // These fields are filled only once AddComponent has returned, so OnWake must not rely on
        // them; Run, which needs them, is started from OnStart.
        runner._script = script;
        runner._reportPath = reportPath;
        runner._server = server;
        return runner;
    }

    /// <summary>
    /// Listening starts here and not in Run, so that what happens before the first step is in the
    /// report too.
    /// </summary>
    protected override void OnWake()
    {
        _combat.Attach(_report);
        Log.LineWritten += Capture;
        AudioSettings.Started += Heard;
        SceneManager.SceneLoaded += OnSceneLoaded;
    }

    /// <summary>
    /// Counts by clip name: a clip not heard before starts from 0, so its third playing turns a 2
    /// into a 3.
    /// </summary>
    private void Heard(AudioClip clip, AudioSource source) =>
        _report.SoundsPlayed[clip.Name] = _report.SoundsPlayed.GetValueOrDefault(clip.Name) + 1;

    protected override void OnStart() => StartRoutine(Run());

    /// <summary>
    /// The three events are static and would go on holding and calling this object after its end,
    /// so each subscription made in OnWake is taken back here.
    /// </summary>
    protected override void OnDestroy()
    {
        _combat.Detach();
        Log.LineWritten -= Capture;
        AudioSettings.Started -= Heard;
        SceneManager.SceneLoaded -= OnSceneLoaded;
        _client?.Dispose();
    }

    private void Capture(LogLevel level, string text)
    {
        // WriteReport holds the same lock while it serialises, so a line arriving from another
        // thread cannot change the list under it.
        lock (_report.Log)
            if (_report.Log.Count < MaxLogLines) _report.Log.Add($"{level}: {text}");
    }

    /// <summary>
    /// Moves the step's enumerator by hand instead of yielding it whole, so that an exception
    /// thrown there becomes a named failure and the time limit can be checked between moves.
    /// </summary>
    private IEnumerator Run()
    {
        // One clock for the whole script; the steps' own timeouts run inside this limit.
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < _script.Steps.Count; i++)
        {
            var step = _script.Steps[i];
            Record($"step {i + 1}: {step.Do}");
            IEnumerator body = Execute(step);
            while (true)
            {
                bool more;
                // C# allows no yield return inside a try with a catch, so only the move is guarded
                // and the value is handed on further down.
                try
                {
                    more = body.MoveNext();
                }
                catch (Exception exception)
                {
                    Fail($"step {i + 1} ({step.Do}) failed: {exception.Message}");
                    yield break;
                }
                if (!more) break;
                if (watch.Elapsed.TotalSeconds > _script.TimeLimit)
                {
                    Fail($"time limit of {_script.TimeLimit} s reached in step {i + 1} ({step.Do})");
                    yield break;
                }
                // Passes on whatever the step yielded, be it null for a frame, a timed wait or a
                // nested enumerator, for the routine runner to deal with.
                yield return body.Current;
            }
            // A step reports failure through Fail and then simply ends, so the list is what tells
            // whether the next step may run. Fail has finished the report by then, which makes
            // this Finish a formality.
            if (_report.Failures.Count > 0)
            {
                Finish(exitCode: 1);
                yield break;
            }
        }
        // Set before Finish, which writes the report at once.
        _report.Completed = true;
        Finish(exitCode: 0);
    }

    /// <summary>
    /// Turns one step into the calls a player's input would lead to. The cases are tried in order,
    /// and "ui" and "chat" appear several times with conditions, so their order decides who gets
    /// the step. A name that matches no case ends the step without effect. Names that Enum.Parse
    /// does not know throw here, which Run turns into a failure.
    /// </summary>
    private IEnumerator Execute(ScriptStep step)
    {
        switch (step.Do)
        {
            case "connect":
                yield return Connect(step.Name);
                break;
            case "create":
                // A player who came through the lobby creates on the lobby's client.
                if ((_client ?? GameNetwork.Client) is not { } creator)
                {
                    Fail("create needs a connection: a connect step first, or a way in through the lobby");
                    break;
                }
                Require(creator.CreateRoom(step.Room, new RoomOptions
                {
                    MaxPlayers = step.MaxPlayers,
                    CustomProperties = step.RoomProperties(),
                    PropertiesListedInLobby = PropertiesKeys.LobbyListedKeys,
                    MasterOnlyKeys = PropertiesKeys.MasterOnlyKeys,
                }), "create was refused locally");
                // Looks at the failures as well, because Require above does not leave the method:
                // a local refusal ends this wait at once instead of after the timeout.
                yield return WaitUntil(() => creator.InRoom || _report.Failures.Count > 0, step.Timeout, "room created");
                break;
            case "join":
                yield return Join(step);
                break;
            case "team":
                JoinTeam(Enum.Parse<Team>(step.Team));
                break;
            // Real seconds, so a changed game time scale does not stretch or shorten the pause.
            case "wait":
                yield return new WaitSecondsRealtime(step.Seconds);
                break;
            case "shoot":
                yield return _shooter.Shoot(step.Target, step.Timeout, Fail);
                break;
            case "pickBomb":
                yield return _bomb.PickUp(step.Timeout, Fail);
                break;
            case "plant":
                yield return _bomb.Plant(step.Name, step.Timeout, Fail);
                break;
            case "defuse":
                yield return _bomb.Defuse(step.Seconds, step.Path, step.Timeout, Fail);
                break;
            // An empty Until hands over null instead of a test, so no condition is there to end
            // the walk early.
            case "moveTo":
                yield return ScriptedWalker.Walk(_play.Keys, step.Name, step.Timeout, Fail, step.Until.Length > 0 ? () => Holds(step.Until, step.Count, step.Team) : null, step.Hold);
                Record(ScriptedPlay.Describe());
                break;
            // The condition's name picks who answers: "holds" asks about a character's weapon, the
            // friend and chat conditions go to ScriptedSocial, and the rest to Holds below. A name
            // that Holds does not know is false and so ends in the timeout.
            case "waitFor":
                yield return WaitUntil(() => step.Condition == "holds" ? ScriptedCharacters.Holds(step.Name, step.Text)
                    : ScriptStep.FriendConditions.Contains(step.Condition) || ScriptStep.ChatConditions.Contains(step.Condition)
                    ? ScriptedSocial.Holds(step.Condition, step.Name, step.Text) : Holds(step.Condition, step.Count, step.Team), step.Timeout,
                    $"{step.Condition} {step.Count} {step.Team} {step.Name} {step.Text}");
                break;
            case "leave":
                // Waits only when the leave was accepted; with no client of its own, or with a
                // refused leave, the step ends right away without a failure.
                if (_client?.LeaveRoom() == true) yield return WaitUntil(() => BackFromTheRoom(_client), step.Timeout, "back from the room, ready for another");
                break;
            // Finish is not reached on this way out, so it writes no report.
            case "kill":
                // A crash, as far as the others can tell: no leave, no goodbye.
                Process.GetCurrentProcess().Kill();
                break;
            // Has nothing to do: running out of steps is what makes Run finish the report and quit
            // with 0.
            case "quit":
                break;
            // Without a loaded weapon registry the kill is credited with an empty weapon name but
            // the same gun number.
            case "score":
                // The kill as the killer's client credits it after its shot (no character has to be hit).
                KillCredit.CreditLocalKill(step.Name, step.Headshot, kx_GameData.Instance is { AllWeapons.Count: > 0 } registry ? registry.GetWeapon(step.Gun).Name : "", step.Gun);
                // Read after the credit, so the event names the gun held once the kill has
                // counted.
                if (kx_GunManager.Local?.CurrentGun is { } held) Record("holding: " + held.Info.Name);
                break;
            case "die" or "hurt":
                yield return Hit(step);
                break;
            // Chat exists in the lobby and in a match: with a match manager present the view
            // "chat" is passed on to the cases below, where Show opens the match chat.
            case "ui" when ScriptedSocial.Views.Contains(step.Name) && !(step.Name == "chat" && kx_GameManager.Instance is not null):
                ScriptedSocial.Show(step.Name);
                break;
            case "ui" when ScriptedAccountScreens.Views.Contains(step.Name):
                yield return _screens.Open(step.Name, Fail);
                break;
            case "ui":
                Show(step.Name);
                break;
            case "staff":
                yield return _screens.Staff(step.Name, Fail);
                break;
            // The same helper serves later clan steps; the step's Text carries the clan name.
            case "clan":
                yield return (_clans ??= new ScriptedClans(Record)).Run(step.Name, step.Text, Fail);
                break;
            // In a match the line goes into the match chat, and Team chooses the channel. Without
            // a match manager the later "chat" case takes the step. Send gives null when it
            // worked, otherwise the reason.
            case "chat" when kx_GameManager.Instance is not null:
                if (ScriptedChat.Send(step.Text, step.Team) is { } chatProblem) Fail(chatProblem);
                break;
            // With an empty Until the test stays false and the gesture is not cut short. Place and
            // weapon are recorded afterwards, so the report shows what it did.
            case "touch" or "joystick" or "drag":
                yield return _touch.Run(step, () => step.Until.Length > 0 && Holds(step.Until, step.Count), Fail, Record);
                Record(ScriptedPlay.Describe());
                Record(ScriptedPlay.DescribeWeapon());
                break;
            // One player object handles these inputs, with the same early end through Until as the
            // touch steps.
            case "move" or "look" or "jump" or "crouch" or "fire" or "throw" or "callDrop":
                yield return _play.Play(step, () => step.Until.Length > 0 && Holds(step.Until, step.Count));
                Record(ScriptedPlay.Describe());
                Record(ScriptedPlay.DescribeWeapon());
                break;
            case "pickUp":
                yield return _pickup.PickUp(_play.Keys, step.Name, step.Hold, step.Timeout, Fail);
                Record(ScriptedPlay.DescribeWeapon());
                break;
            // The weapon is recorded before and after, so the report shows what the kit changed.
            case "takeKit":
                Record(ScriptedPlay.DescribeWeapon());
                yield return _pickup.TakeKit(step.Timeout, Fail);
                Record(ScriptedPlay.DescribeWeapon());
                break;
            case "place":
                Require(_play.Place(step), "no own character to place");
                Record(ScriptedPlay.Describe());
                break;
            case "screenshot":
                yield return ScriptedPlay.Screenshot(step.Path);
                break;
            case "ad":
                Require(ScriptedAds.Show(step.Name), $"no advertising to show a {step.Name} with (the client services are off)");
                break;
            // Position must have at least three numbers, or the step fails on the index. Spacing
            // counts only when it has exactly three; otherwise it is zero and the bots share one
            // point.
            case "holdBots":
                Require(GameNetwork.IsMasterClient, "only the master client moves the bots");
                StartRoutine(HoldBots(Enum.Parse<Team>(step.Team), new Vector3(step.Position[0], step.Position[1], step.Position[2]),
                    step.Spacing is [var x, var y, var z] ? new Vector3(x, y, z) : Vector3.Zero, step.Seconds));
                break;
            // FindIndex gives -1 for an unknown weapon name, which the pattern turns down before
            // Hold is tried; a missing own character fails in the same way.
            case "hold":
                // Any registry weapon, drawn at once, whatever the class carries: for looking at each in hand.
                Require(kx_GunManager.Local is { } own && own.AllGuns.FindIndex(g => g.Info.Name == step.Name) is var index and >= 0 && Hold(own, index),
                    $"no own character holding a weapon named {step.Name}");
                Record(ScriptedPlay.DescribeWeapon());
                break;
            case "class":
                // As the class menu saves it: the next spawn carries that class's weapons.
                kx_RoomMenu.PlayerClass = Enum.Parse<PlayerClass>(step.Name);
                kx_RoomMenu.PlayerClass.SavePlayerClass();
                break;
            case "character":
                yield return ScriptedCharacters.Choose(step, Fail);
                break;
            case "buy":
                yield return ScriptedShop.Buy(step, Record, Fail);
                break;
            case "equip":
                yield return ScriptedShop.Equip(step, Fail);
                break;
            case "voteKick":
                yield return ScriptedVote.Request(step.Target, step.Timeout, Fail);
                break;
            // The vote may be opened by another client at any moment, so the step first waits
            // until this client is allowed to vote.
            case "vote":
                yield return WaitUntil(() => kx_KickVotation.Instance is { CanVote: true }, step.Timeout, "a kick vote this client may vote in");
                kx_KickVotation.Instance?.SendVote(step.Yes);
                break;
            case "forgeKick":
                Require(ScriptedVote.Forge(step.Target), $"no player {step.Target} in the room to forge a kick at");
                break;
            // Waits for the button to be visible, as a player could press it no sooner.
            case "ready":
                yield return WaitUntil(() => WaitingRoomScreen is { IsShown: true, ReadyButton.SceneObject.ActiveInHierarchy: true }, step.Timeout, "the waiting room's ready button");
                WaitingRoomScreen?.SetLocalReady();
                break;
            // Being visible is not enough here: the button must also be usable before the game is
            // started through it.
            case "start":
                yield return WaitUntil(() => WaitingRoomScreen is { IsShown: true, StartButton: { SceneObject.ActiveInHierarchy: true, Interactable: true } }, step.Timeout,
                    "the waiting room's start button, usable");
                WaitingRoomScreen?.MasterStartTheGame();
                break;
            case "roomSettings":
                yield return WaitUntil(() => WaitingRoomScreen is { IsShown: true, Settings.SettingsButton.SceneObject.ActiveInHierarchy: true }, step.Timeout,
                    "the waiting room's settings button");
                WaitingRoomScreen?.Settings?.OpenRoomSettings();
                break;
            // The three ways into an account share one method, which tells them apart by the
            // step's name.
            case "signUp" or "signIn" or "guest":
                yield return Account(step);
                break;
            case "nick":
                // The name window a guest reaches the lobby on, as he types a name there.
                yield return WaitUntil(() => Lobby.kx_LobbyUI.Instance is { CurrentWindow: Lobby.kx_LobbyUI.PlayerNameWindow }, step.Timeout, "the lobby's name window");
                Lobby.kx_Lobby.Instance?.SetPlayerName(step.Name);
                break;
            case "addFriend":
                yield return ScriptedSocial.AddFriend(step.Name, step.Timeout, Fail);
                break;
            // Reached only outside a match, since the case with the condition further up takes the
            // step when a match manager exists.
            case "chat":
                yield return ScriptedSocial.Say(step.Text, step.Timeout, Fail);
                break;
            case "joinFriend":
                yield return ScriptedSocial.JoinFriend(step.Name, step.Timeout, Fail);
                break;
        }
    }

    // The team's join button, as a player presses it; None has no button, and the menu reads any other number as None.
    private void JoinTeam(Team team)
    {
        // The menu belongs to the match scene, so a team step before that scene has loaded ends
        // here.
        if (kx_RoomMenu.Instance is not { } menu)
        {
            Fail("no room menu in this scene");
            return;
        }
        // Asks MenuRules for the team of buttons 0, 1 and 2 in turn. The fallback is written out
        // as -1 because the default of an int, 0, is itself a button's number.
        int button = Enumerable.Range(0, 3).FirstOrDefault(id => MenuRules.TeamOfJoinButton(id) == team, -1);
        // As the join button does, so the join screen closes and gives the pointer back to the game.
        if (kx_UIReferences.Instance is { } ui) ui.JoinTeam(button);
        else menu.JoinTeam(button);
    }

    // A lethal hit on the own character, applied as the victim's client applies an arriving one: the real death
    // (counted, announced, the kill camera) and the real respawn after the registry's respawn time. No hit lands
    // during spawn protection, so the step waits for it to end.
    /// <summary>A hit from the named player (a bot when none is in the room), from where his character stands: lethal for "die".</summary>
    private IEnumerator Hit(ScriptStep step)
    {
        yield return WaitUntil(() => OwnHealth is { dead: false, isProtectionEnable: false }, step.Timeout, "a living, unprotected own character");
        // The wait may have ended in its timeout with no living character, and then there is
        // nothing to hit.
        if (OwnHealth is not { } health) yield break;
        // The first player of that nickname counts; with none, the hit is built as a bot's.
        Player? killer = GameNetwork.PlayerList.FirstOrDefault(p => p.NickName == step.Name);
        var from = killer is null ? null : kx_GameManager.Instance?.FindActor(killer);
        // For "die" the damage is the full maximum health, enough however much is left; "hurt"
        // takes the step's figure. When the named player has no character in the scene, the
        // victim's own position stands in as the origin.
        var hit = new DamageData
        {
            Damage = step.Do == "die" ? health.maxHealth : step.Damage, From = step.Name, Cause = killer is null ? DamageCause.Bot : DamageCause.Player,
            Direction = from?.Position ?? health.Transform.Position, isHeadShot = step.Headshot, GunID = step.Gun,
        };
        Require(health.TakeHit(hit, killer), "the own character did not take the hit");
    }

    // Staging on the master client, which moves the bots: the team's living bots stand at one place with their guns
    // silent for a while, then play on. The step does not wait for it.
    private static IEnumerator HoldBots(Team team, Vector3 at, Vector3 spacing, float seconds)
    {
        // Chosen once: a bot that appears later is not held, and the order of this list fixes the
        // places below.
        var held = SceneObject.FindObjectsOfType<Bots.kx_AIShooterAgent>().Where(b => !b.death && b.AITeam == team).ToList();
        float until = Time.UnscaledElapsed + seconds;
        while (Time.UnscaledElapsed < until)
        {
            // The place follows from the index in the fixed list, so a fallen bot leaves a gap and
            // the others do not move up. With a spacing of (2, 0, 0) the third bot stands 4 units
            // along X from the first.
            for (int i = 0; i < held.Count; i++)
            {
                var bot = held[i];
                // Checked anew in each pass, because a bot may die while it is being held.
                if (!bot.IsAlive || bot.death) continue;
                // Repeated each frame, as the bot's own navigation would otherwise carry it away
                // from its place.
                bot.Agent?.Warp(at + spacing * i);
                if (bot.AIWeapon is { } weapon) weapon.canFire = false;
            }
            yield return null;
        }
        // Gives the weapons back only to held bots that are still living.
        foreach (var bot in held)
            if (bot.IsAlive && !bot.death && bot.AIWeapon is { } weapon) weapon.canFire = true;
    }
    /// <summary>
    /// Null wherever there is no waiting room, so the patterns that test it are simply false there.
    /// </summary>
    private static Lobby.kx_WaitingRoomUI? WaitingRoomScreen => Lobby.kx_WaitingRoom.Instance?.UI;

    /// <summary>
    /// Looked up at each use and not kept, since a respawn brings another character.
    /// </summary>
    private static kx_PlayerHealthManager? OwnHealth =>
        kx_GameManager.Instance?.LocalPlayer?.GetComponent<kx_PlayerHealthManager>() is { IsAlive: true } health ? health : null;

    // A room that is not there yet may be on its way (its creator still starting): ask again until the step's timeout.
    private IEnumerator Join(ScriptStep step)
    {
        // One clock over all attempts, so retrying does not extend the step's timeout by more than
        // a last short wait.
        var watch = Stopwatch.StartNew();
        while (true)
        {
            // Cleared before asking, or the refusal of the attempt before would be taken for the
            // answer to this one.
            _joinRefusal = null;
            Require(_client!.JoinRoom(step.Room), "join was refused locally");
            // Each attempt waits for its answer at least a retry's time, however slowly the last wait ran.
            float left = Math.Max(JoinRetryEvery, step.Timeout - (float)watch.Elapsed.TotalSeconds);
            yield return WaitUntil(() => _client.InRoom || _joinRefusal is not null || _report.Failures.Count > 0, left, "room joined");
            // No refusal means that the room was joined or that a failure is already noted; either
            // way there is nothing to retry.
            if (_joinRefusal is not { } refusal) yield break;
            var (code, message) = refusal;
            // Only a missing room is worth another try, and only if the pause still fits. With a
            // timeout of 10 s, a refusal at 9.4 s is retried, since 9.9 is within it, while one at
            // 9.6 s fails, since 10.1 is not.
            if (code != ErrorCode.RoomNotFound || watch.Elapsed.TotalSeconds + JoinRetryEvery > step.Timeout)
            {
                Fail($"join failed: {code} {message}");
                yield break;
            }
            Record($"join retried: {code}");
            yield return new WaitSecondsRealtime(JoinRetryEvery);
        }
    }

    // The match scene has gone and no request is under way: where the leave ends in the lobby, the lobby is back in
    // its room list, so a create or join right after is not refused.
    private static bool BackFromTheRoom(RoomClient client) =>
        kx_GameManager.Instance is null && !SceneManager.IsLoadPending
        && (Lobby.kx_Lobby.Instance is null ? client.State == ClientState.Connected : client.InLobby);

    // The login screen's own forms, as a player fills them in.
    private IEnumerator Account(ScriptStep step)
    {
        if (SceneObject.FindObjectOfType<kx_LoginPro>() is not { } login)
        {
            Fail("no login screen in this scene");
            yield break;
        }
        // The form is used only after the screen has started up. The waits in this method have a
        // fixed 30 s and do not read the step's timeout.
        yield return WaitUntil(() => login.HasStartedUp, 30f, "the login screen's start-up");
        switch (step.Do)
        {
            case "signUp":
                login.SinUp(step.Name, step.Nick, step.Password, "");
                yield return WaitUntil(() => !login.isRequesting, 30f, "the sign-up");
                // Success is told only by the screen's exact wording, so a change to that message
                // has to be made here as well.
                Require(login.LogText?.Content == "Registered successfully!", "the sign-up was refused: " + login.LogText?.Content);
                break;
            case "signIn":
                login.Login(step.Name, step.Password);
                yield return WaitUntil(() => !login.isRequesting, 30f, "the sign-in");
                // Here the screen has a flag for success; its text serves only to explain a
                // refusal.
                Require(login.isLogin, "the sign-in was refused: " + login.LogText?.Content);
                break;
            default:
                // Remembered before the call, so that the wait below can tell that the scene has
                // changed.
                string loginScene = SceneManager.ActiveSceneName;
                login.PlayAsGuest();
                Require(kx_DataBase.Instance is { isGuest: true }, "no guest account holder");
                // A guest goes straight on to the next scene.
                yield return WaitUntil(() => SceneManager.ActiveSceneName != loginScene, 30f, "the scene after the login");
                break;
        }
    }

    /// <summary>
    /// Shows one view of the match interface. Names without a case of their own open the menu on
    /// its options.
    /// </summary>
    private void Show(string view)
    {
        if (kx_UIReferences.Instance is not { } ui)
        {
            Fail("no match interface in this scene");
            return;
        }
        switch (view)
        {
            case "scoreboard":
                ui.ShowScoreboard(true);
                // Filled after it is shown, so the rows are current when a screenshot or the
                // report looks at them.
                ui.UpdateScoreboard();
                break;
            case "menu":
                ui.ShowMenu(true);
                break;
            case "chat":
                if (ScriptedChat.Open() is { } problem) Fail(problem);
                break;
            case "none":
                // Nothing over the match: the view of the scene itself.
                ui.ShowMenu(false);
                break;
            default:
                ui.ShowMenu(true);
                ui.ActiveOptions();
                break;
        }
    }

    private IEnumerator Connect(string name)
    {
        var data = kx_GameData.Instance;
        // A server given to Start is kept, as is one worked out by an earlier connect. Without
        // game data the version falls back to "1.0", here and in the client's settings alike.
        _server ??= RoomConnection.ServerFor(data?.GameVersion ?? "1.0");
        _client = new RoomClient(new RoomClientSettings { DefaultServer = _server, GameVersion = data?.GameVersion ?? "1.0" }) { NickName = name };
        // Registered before connecting, so that no answer can arrive unheard.
        _client.AddCallbackTarget(this);
        // Makes this the client that the rest of the game sees through GameNetwork.
        GameNetwork.Use(_client);
        _disconnectCause = null;
        Require(_client.Connect(), "connect was refused locally");
        // Ends on success, on a disconnect or on a local refusal noted above, whichever comes
        // first.
        yield return WaitUntil(() => _client.State == ClientState.Connected || _disconnectCause is not null || _report.Failures.Count > 0, 20f, "connected");
        if (_disconnectCause is { } cause) Fail("connect failed: " + cause);
    }

    /// <summary>
    /// Polls once a frame and tests the condition before the clock, so one that already holds
    /// passes at once even with a timeout of 0. A timeout is noted through Fail and ends only this
    /// wait: the caller's next line still runs and has to cope with a condition that was not met.
    /// </summary>
    private IEnumerator WaitUntil(Func<bool> condition, float timeout, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > timeout)
            {
                Fail($"timed out after {timeout} s waiting for: {what} ({ScriptedPlay.DescribeMatch()})");
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>
    /// Null without an own character, which makes both "climbing" and "standing" false.
    /// </summary>
    private static kx_FirstPersonController? LocalController => kx_GameManager.Instance?.LocalPlayer?.GetComponent<kx_FirstPersonController>();

    /// <summary>
    /// Answers one named condition about the present moment. A comparison with a missing manager
    /// compares null with the count and is false, so what does not exist yet reads as "not yet" and
    /// a wait simply goes on.
    /// </summary>
    private bool Holds(string condition, int count, string team = "")
    {
        var clock = kx_MatchTimeManager.Instance;
        var flags = Modes.kx_CaptureOfFlag.Instance?.Rules;
        // Any text but "Team2", the empty one included, means Team1.
        var flagTeam = team == nameof(Team.Team2) ? Team.Team2 : Team.Team1;
        // Most counts are lower limits, while "clockBelow" and "dropBelow" are met at the count or
        // under it and "fewerPlayers" strictly under it. "capture" compares percent, so a count of
        // 50 is met at a progress of 0.5. The two clan conditions also have an effect: polling
        // them asks for the clan again.
        return condition switch
        {
            "inMatch" => kx_GameManager.Instance is not null,
            "started" => clock is { Initialized: true, TimeState: RoomTimeState.Started },
            "roundsFinished" => clock?.RoundsFinished >= count,
            "newRound" => MatchHud.Instance?.RoundsReset >= count,
            "endOfMatch" => MatchHud.Instance?.EndOfMatchShown == true,
            "master" => GameNetwork.IsMasterClient,
            "players" => GameNetwork.Room?.PlayerCount >= count,
            "teams" => GameNetwork.Room?.Players.Values.Count(p => p.GetPlayerTeam() != Team.None) >= count,
            "uncovered" => SceneObject.FindObjectOfType<kx_BlackFade>() is not { Shown: true, Opacity: > 0.01f },
            "roomClosed" => GameNetwork.Room is { IsOpen: false },
            // Alive too: after a death the manager still holds the fallen character until the respawn.
            "spawned" => kx_GameManager.isLocalAlive && kx_GameManager.Instance?.LocalPlayer is not null,
            "characters" => SceneObject.FindObjectsOfType<kx_PlayerSettings>().Length >= count,
            "climbing" => LocalController is { isClimbing: true },
            "standing" => LocalController is { isGrounded: true, isClimbing: false, IsOnLadderMove: false },
            "accountIdle" => kx_DataBase.Instance is { IsRunningTask: false },
            "kills" => GameNetwork.LocalPlayer?.GetKills() >= count,
            "deaths" => GameNetwork.LocalPlayer?.GetDeaths() >= count,
            "fallen" => kx_GameManager.Instance?.GameModeLogic is Modes.kx_RoundMode rounds && rounds.Round.FallenCount >= count,
            "carrier" => ScriptedBomb.IsLocalCarrier,
            "planted" => ScriptedBomb.IsPlanted,
            "weaponsTaken" => kx_GunPickUpManager.Instance?.TakenCount >= count,
            "prompt" => SceneObject.FindObjectOfType<PickupPromptView>() is { IsShown: true },
            "clockBelow" => clock is { Initialized: true, TimeState: RoomTimeState.Started } && clock.CurrentTime <= count,
            "dropBelow" => SceneObject.FindObjectsOfType<kx_DropDelivery>().Any(d => d.IsFalling && d.Altitude <= count),
            "weaponsResting" => kx_GunPickUpManager.Instance?.Pickups.Count(p => p.IsResting) >= count,
            "flagHome" => flags?.Flag(flagTeam).IsHome == true,
            "flagCarried" => flags?.Flag(flagTeam).IsCarried == true,
            "flagDropped" => flags?.Flag(flagTeam).State == Modes.FlagState.Dropped,
            "captures" => flags?.Captures(flagTeam) >= count,
            "blasts" => _combat.Blasts >= count,
            "chatLines" => kx_ChatRoom.Instance?.ReceivedCount >= count,
            "chatShown" => kx_ChatRoom.Instance?.IsShown == true,
            "clanMembers" => ScriptedClans.RefreshedClan() is { haveClan: true } clan && clan.MembersCount >= count,
            "clanLeader" => ScriptedClans.RefreshedClan() is { haveClan: true } clan && clan.PlayerRole(Social.Clans.ClanRequests.OwnAccountId ?? -1) == VORN.Accounts.Domain.ClanRole.Leader,
            "fewerPlayers" => GameNetwork.Room?.PlayerCount < count,
            "voteOpen" => kx_KickVotation.Instance?.IsOpen == true,
            "ballots" => kx_KickVotation.Instance?.Vote is { } vote && vote.YesCount + vote.NoCount >= count,
            "votesClosed" => kx_KickVotation.Instance?.VotesClosed >= count,
            "inLobby" => GameNetwork.Client?.InLobby == true,
            "waitingRoom" => WaitingRoomScreen is { IsShown: true },
            "readyPlayers" => Lobby.kx_WaitingRoom.Instance?.readyPlayers.Actors.Count >= count,
            "kickedNotice" => Lobby.kx_LobbyUI.Instance?.OpenPopups.Contains(Lobby.LobbyNotices.Kicked) == true,
            "capture" => Modes.kx_CoverPoint.Instance?.Zones.Any(z => z.isLocalIn && z.info.IsFilling && z.info.Progress * 100f >= count) == true,
            _ => false,
        };
    }

    private static bool Hold(kx_GunManager manager, int index)
    {
        manager.ChangeToInstant(index);
        // The manager may not have changed to the gun, so success is judged by what is in hand
        // afterwards.
        return manager.CurrentGun == manager.AllGuns[index];
    }

    /// <summary>
    /// Only notes the failure and returns, so the code after a call runs on in either case.
    /// </summary>
    private void Require(bool ok, string failure)
    {
        if (!ok) Fail(failure);
    }

    /// <summary>
    /// The order matters: the log line and the failure must both be in the report before Finish
    /// writes it. Later calls still add to the lists but no longer reach the file.
    /// </summary>
    private void Fail(string failure)
    {
        Log.Error("Script: " + failure);
        _report.Failures.Add(failure);
        Finish(exitCode: 1);
    }

    /// <summary>
    /// Stamped with the network's time, as the samples are too, so events and samples can be laid
    /// side by side.
    /// </summary>
    private void Record(string what) => _report.Events.Add(new ReportEvent(GameNetwork.Time, what));

    protected override void OnUpdate()
    {
        // What the lobby showed is kept: a player who enters a room leaves the lobby, and its panels, behind.
        ScriptedSocial.Fill(_report);
        // A loop rather than a single check, so that several counts added between two frames are
        // all recorded in their order.
        if (kx_CountDownUI.Instance is { } countdown)
            while (_countsRecorded < countdown.Counts.Count) Record("countdown: " + countdown.Counts[_countsRecorded++]);
        // Without a match clock there is no match to observe, and nothing is sampled.
        if (kx_MatchTimeManager.Instance is not { } clock) return;
        bool sample = Time.UnscaledElapsed >= _nextSample;
        // Seconds on the machine's steady clock, whose zero point has no meaning, so only
        // differences count. The cast comes first because dividing two whole numbers would lose
        // the fraction: 5 ticks at 2 a second are 2.5, not 2.
        double wall = (double)Stopwatch.GetTimestamp() / Stopwatch.Frequency;
        // Called every frame of a match and told whether this one is a sample, so combat between
        // two samples is seen as well.
        _combat.Observe(_report, wall, sample);
        if (!sample) return;
        // Counted from now and not from the planned moment: a sample due at 10.25 but taken at
        // 10.4 puts the next at 10.65, and a long stall is not followed by a burst.
        _nextSample = Time.UnscaledElapsed + SampleEvery;
        _report.Samples.Add(new ReportSample(wall, GameNetwork.Time, clock.CurrentTime, clock.m_Reference, clock.TimeState.ToString(),
            GameNetwork.IsMasterClient, GameNetwork.Room?.IsOpen ?? false));
        _bots.Sample(wall, GameNetwork.IsMasterClient);
    }

    private void OnSceneLoaded(string scene)
    {
        // The index belongs to the previous scene's countdown; kept, it would skip the first
        // counts of a new one.
        _countsRecorded = 0;
        Record("scene loaded: " + scene);
    }

    // ---- what the room says ----

    void IRoomCallbacks.OnJoinedRoom()
    {
        Record("joined room " + _client!.CurrentRoom!.Name);
        // In the lobby the waiting room takes over, as it does for a player; it loads the map once started.
        if (kx_GameData.Instance?.lobbyJoinMethod == LobbyJoinMethod.WaitingRoom && Lobby.kx_WaitingRoom.Instance is not null) return;
        // The room itself names its map, so a client that joins loads the same scene as the one
        // that created it.
        string scene = RoomValues.String(_client.CurrentRoom.CustomProperties, PropertiesKeys.SceneNameKey);
        // Checked before the queue is stopped and the load begins, so a map this client lacks ends
        // in a clear failure.
        if (!SceneManager.Exists(scene))
        {
            Fail($"the room's scene '{scene}' does not exist");
            return;
        }
        // The match manager resumes the queue once the scene has started.
        _client.IsMessageQueueRunning = false;
        // Comes after the queue has been stopped, so that match messages wait for the scene whose
        // objects they concern.
        SceneManager.LoadScene(scene);
    }

    /// <summary>
    /// A refused creation is final and fails at once, unlike a refused join below.
    /// </summary>
    void IRoomCallbacks.OnCreateRoomFailed(ErrorCode code, string message) => Fail($"create failed: {code} {message}");
    /// <summary>
    /// Only kept for Join, which decides between another attempt and a failure.
    /// </summary>
    void IRoomCallbacks.OnJoinRoomFailed(ErrorCode code, string message) => _joinRefusal = (code, message);
    void IRoomCallbacks.OnPlayerEnteredRoom(Player player) => Record("player entered: " + player.NickName);
    void IRoomCallbacks.OnPlayerLeftRoom(Player player) => Record("player left: " + player.NickName);
    void IRoomCallbacks.OnMasterClientSwitched(Player newMaster) => Record("new master: " + newMaster.NickName);
    void IRoomCallbacks.OnRoomStateUpdate() => Record($"room state: open={_client?.CurrentRoom?.IsOpen} visible={_client?.CurrentRoom?.IsVisible}");
    /// <summary>
    /// Sorted, so the event's text does not depend on the order in which the keys arrived.
    /// </summary>
    void IRoomCallbacks.OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changed) => Record("room properties: " + string.Join(",", changed.Keys.Order()));
    void IRoomCallbacks.OnPlayerPropertiesUpdate(Player player, IReadOnlyDictionary<string, object?> changed)
    {
        // Passes over changes that leave the team alone and those that set it to None, so joining
        // a room or leaving a team adds no entry.
        if (!changed.TryGetValue(PropertiesKeys.TeamKey, out var team) || team is not string name || name == nameof(Team.None)) return;
        // Keyed by nickname and overwritten, so the last team seen for a name is the one reported.
        _report.TeamsSeen[player.NickName] = name;
        Record($"team: {player.NickName}={name}");
    }

    void IRoomCallbacks.OnDisconnected(DisconnectCause cause)
    {
        // Read only by Connect; a connection lost later adds an event and is not a failure in
        // itself.
        _disconnectCause = cause;
        Record("disconnected: " + cause);
    }
    void IRoomCallbacks.OnLeftRoom() => Record("left room");

    // ---- the report ----

    private void Finish(int exitCode)
    {
        // The first call settles the exit code: once a failure has finished the script with 1, a
        // later call cannot turn it into 0.
        if (_reported) return;
        _reported = true;
        // Written before the quit is asked for, so the file does not depend on how much still runs
        // afterwards.
        WriteReport();
        Application.Quit(exitCode);
    }

    private void WriteReport()
    {
        Fill(_report);
        if (_reportPath is null) return;
        try
        {
            // The full path is taken first because a bare file name has no folder part;
            // "report.json" so resolves to the working directory. A folder that already exists is
            // left as it is.
            string? folder = Path.GetDirectoryName(Path.GetFullPath(_reportPath));
            if (folder is not null) Directory.CreateDirectory(folder);
            string text;
            // Held just for the serialising; the slower writing of the file goes on without
            // blocking the log.
            lock (_report.Log) text = Json.ToJson(_report);
            File.WriteAllText(_reportPath, text);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // Goes to the error stream, and the exception ends here, so Finish still quits with
            // its exit code when the disk refuses the file.
            Console.Error.WriteLine($"The report could not be written to {_reportPath}: {exception.Message}");
        }
    }

    private static void FillInterface(ClientReport report)
    {
        // Outside a match the interface fields of the report keep what they had.
        if (kx_UIReferences.Instance is not { } ui) return;
        // Panels that are not set are dropped by OfType. The name of a panel's parent object
        // becomes the key, and a row without a player shows the bot's name.
        if (ui.Scoreboard is { } board)
            foreach (var panel in new[] { board.Team1Panel, board.Team2Panel, board.TeamFFAPanel }.OfType<Engine.UI.RectTransform>())
                report.Scoreboard[panel.SceneObject.Transform.Parent!.SceneObject.Name] =
                    board.RowsOf(panel).Select(r => $"{r.cachePlayer?.NickName ?? r.Bot?.Name} {r.Score}").ToList();
        // One line per entry in the form killer|killed|mark: a headshot gives "A|B|headshot" and
        // any other kill "A|B|", with the last part left empty. Children without a kill feed look
        // are passed over.
        if (ui.KillFeedPanel is { } feed)
            report.KillFeed = feed.Transform.Children.Select(c => c.SceneObject.GetComponent<kx_KillFeedUI>()?.Look)
                .OfType<KillFeedLineLook>().Select(l => $"{l.KillerText}|{l.KilledText}|{(l.HeadshotShown ? "headshot" : "")}").ToList();
        report.KillCamShown = ui.KillCamPanel is { SceneObject.ActiveInHierarchy: true };
        report.MatchChatLines = kx_ChatRoom.Instance?.messages.ToList() ?? [];
        if (kx_GameFinish.Instance is { } finish)
        {
            report.EndOfMatchScreenShown = finish.IsShown;
            // The summary may be missing although the screen exists, and then only whether the
            // screen is shown is reported.
            if (finish.Summary is { } summary)
            {
                report.EndOfMatchLines = [summary.KillsLine, summary.DeathsLine, summary.ScoreLine, summary.TotalLine, summary.CoinsLine];
                report.EndOfMatch = summary;
            }
        }
    }

    /// <summary>
    /// Takes the state at the moment the script ends. Managers that this scene lacks are passed
    /// over or give an empty value, so it works at any point of a script, also after an early
    /// failure.
    /// </summary>
    private void Fill(ClientReport report)
    {
        if (kx_DataBase.Instance is { } account)
        {
            // Gives "guest" for a guest, the login name for a signed-in player and an empty text
            // when nobody is signed in.
            report.Account = account.isGuest ? "guest" : account.LocalUser?.LoginName ?? "";
            if (account.isGuest) report.GuestCoins = Lobby.kx_Lobby.Coins;
        }
        report.Scene = SceneManager.ActiveSceneName;
        report.ClanMembers = ScriptedClans.Members();
        report.LobbyPopups = Lobby.kx_LobbyUI.Instance?.OpenPopups.ToList() ?? [];
        ScriptedSocial.Fill(report);
        // A player who went through the lobby plays on the lobby's client.
        if ((_client ?? GameNetwork.Client) is { } client)
        {
            report.Name = client.NickName;
            report.Actor = client.LocalPlayer.ActorNumber;
            report.IsMaster = client.LocalPlayer.IsMasterClient;
            // Room details are there only while the client is still in a room; after a leave step
            // they stay unset.
            if (client.CurrentRoom is { } room)
            {
                report.Room = room.Name;
                report.RoomOpen = room.IsOpen;
                report.RoomVisible = room.IsVisible;
                report.RoomProperties = new(room.CustomProperties);
                report.Players = room.Players.Values.Select(p => new ReportPlayer
                {
                    NickName = p.NickName, Actor = p.ActorNumber, IsMaster = p.IsMasterClient, Properties = new(p.CustomProperties),
                }).ToList();
            }
        }
        if (kx_GameManager.Instance is { } manager)
        {
            report.MatchState = manager.GameMatchState.ToString();
            report.GameMode = manager.GameModeLogic?.GetType().Name;
        }
        report.ActiveModeMarkers = SceneObject.FindObjectsOfType<kx_GameModeObject>().Length;
        report.WinnerLine = MatchHud.Instance?.FinalWinnerLine ?? "";
        if (Modes.kx_CoverPoint.Instance is { } cover)
            report.Objectives.AddRange(cover.objetivePoints.Select(p => $"{p.Name} {p.pointStatus} {p.TeamOwner}"));
        // Position counts from 0 and the report from 1, so the first of ten weapons reads "weapon
        // 1/10".
        if (Modes.kx_GunRace.Instance is { } race) report.Objectives.Add($"weapon {race.Ladder.Position + 1}/{race.Ladder.Count}");
        report.Bots = _bots.Report();
        report.Characters = ScriptedCharacters.Describe();
        report.Flags = Modes.kx_CaptureOfFlag.Instance?.Describe() ?? [];
        report.FlagChanges = Modes.kx_CaptureOfFlag.Instance?.Changes.ToList() ?? [];
        FillInterface(report);
        // Copied from the live clock, with the rounds reset and the countdown read from other
        // screens that may be missing and then give 0 or an empty list.
        if (kx_MatchTimeManager.Instance is { } clock)
        {
            report.Clock = new ReportClock
            {
                TimeState = clock.TimeState.ToString(), Initialized = clock.Initialized, IsFinish = clock.isFinish,
                Remaining = clock.CurrentTime, Reference = clock.m_Reference, RoundDuration = clock.RoundDuration,
                RoundStyle = clock.roundStyle.ToString(), RoundsFinished = clock.RoundsFinished,
                RoundsReset = MatchHud.Instance?.RoundsReset ?? 0, EndOfMatchShown = MatchHud.Instance?.EndOfMatchShown ?? false,
                Countdown = kx_CountDownUI.Instance?.Counts.ToList() ?? [],
            };
        }
    }
}
