using VORN.Engine.Diagnostics;
using VORN.Engine.Storage;
using VORN.Engine.Timing;
using VORN.Game.Network;
using VORN.Game.Presentation;
using VORN.Game.Progression;

namespace VORN.Game.Match;

/// <summary>
/// Reads the room settings at match start, resets the local player's per-round properties (and the team scores on
/// the master) and selects a team automatically when the room asks for it.
/// </summary>
public sealed class kx_RoomSettings : kx_ManagedBehaviour
{
    /// <summary>Seconds between the automatic-team notice and the choice.</summary>
    public const float AutoTeamDelay = 3f;

    public int Team_1_Score;
    public int Team_2_Score;
    public bool AutoTeamSelection;
    public kx_MatchTimeManager? TimeManager;
    public GameMode currentGameMode = GameMode.FFA;
    public int GameGoal;
    public kx_GameData? GameData;
    /// <summary>The account's total score, published as "TotalScore"; 0 without an account.</summary>
    public static Func<int> AccountTotalScore = kx_LevelManager.GetSavedScore;

    protected override void OnStart()
    {
        GameData = kx_GameData.Instance;
        TimeManager ??= GetComponent<kx_MatchTimeManager>();
        if (!isRoomReady) return;
        ResetRoom();
        GetRoomInfo();
    }

    /// <summary>Team scores back to 0 (master) and the local player's round counters back to 0.</summary>
    public void ResetRoom()
    {
        if (GameNetwork.Client is not { InRoom: true } client) return;
        if (client.LocalPlayer.IsMasterClient)
            client.SetRoomProperties(new Dictionary<string, object?> { [PropertiesKeys.Team1Score] = 0, [PropertiesKeys.Team2Score] = 0 });
        var own = new Dictionary<string, object?>
        {
            [PropertiesKeys.KillsKey] = 0,
            [PropertiesKeys.DeathsKey] = 0,
            [PropertiesKeys.ScoreKey] = 0,
            [PropertiesKeys.UserRole] = (GameData ?? kx_GameData.Instance)?.RolePrefix ?? "",
        };
        if (!client.CurrentRoom!.CameThroughWaitingRoom(GameData ?? kx_GameData.Instance)) own[PropertiesKeys.TeamKey] = nameof(Team.None);
        client.SetPlayerProperties(client.LocalPlayer, own);
        client.SetPlayerProperties(client.LocalPlayer, new Dictionary<string, object?> { [PropertiesKeys.TotalScore] = AccountTotalScore() });
    }

    public void GetRoomInfo()
    {
        if (GameNetwork.Room is not { } room) return;
        var p = room.CustomProperties;
        currentGameMode = room.GetGameMode();
        if (TimeManager is not null) TimeManager.roundStyle = RoomValues.Member(p, PropertiesKeys.RoomRoundKey, RoundStyle.Rounds);
        AutoTeamSelection = RoomValues.Bool(p, PropertiesKeys.TeamSelectionKey);
        GameGoal = RoomValues.Count(p, PropertiesKeys.RoomGoal);

        bool waited = room.CameThroughWaitingRoom(GameData ?? kx_GameData.Instance);
        bool noTeam = GameNetwork.LocalPlayer?.GetPlayerTeam() == Team.None;
        if ((AutoTeamSelection && !waited) || (waited && noTeam))
        {
            if (MatchHud.Instance is { } hud) hud.AutoTeamNoticeShown = true;
            kx_UIReferences.Instance?.AutoTeam(true);
            Invoke(nameof(SelectTeamAutomatically), SelectTeamAutomatically, AutoTeamDelay);
        }
    }

    /// <summary>Joins the side with fewer players (Team1 on a tie), or everyone's side without teams.</summary>
    public void SelectTeamAutomatically()
    {
        if (GameNetwork.LocalPlayer is not { } local) return;
        Team team;
        // Without teams the kill feed's own arrival line has already said that the player joined the match.
        if (isOneTeamMode) team = Team.All;
        else
        {
            int team1 = GameNetwork.PlayerList.Count(p => !p.IsLocal && p.GetPlayerTeam() == Team.Team1);
            int team2 = GameNetwork.PlayerList.Count(p => !p.IsLocal && p.GetPlayerTeam() == Team.Team2);
            team = team2 < team1 ? Team.Team2 : Team.Team1;
            SendKillFeedLine(new Dictionary<string, object?>
            {
                ["mt"] = 1, ["killer"] = local.NickName, ["message"] = kx_GameTexts.JoinIn + team.GetTeamName(), ["team"] = (int)team,
            });
        }
        kx_RoomMenu.Instance?.OnTeamJoined();
        if (MatchHud.Instance is { } hud) hud.AutoTeamNoticeShown = false;
        kx_UIReferences.Instance?.AutoTeam(false);
        kx_RoomMenu.Instance?.OnAutoTeam();

        var manager = kx_GameManager.Instance;
        var rule = currentGameMode.GetModeInfo()?.onRoundStartedSpawn;
        if (rule == OnRoundStartedSpawn.WaitUntilRoundFinish && manager?.GameMatchState == MatchState.Playing)
        {
            kx_RoomMenu.Instance?.onWaitUntilRoundFinish?.Invoke(team);
            manager.SetLocalPlayerToTeam(team);
        }
        else manager?.SpawnPlayer(team);
    }

    private static void SendKillFeedLine(Dictionary<string, object?> message) =>
        kx_NetworkEvents.Instance.SendDataOverNetwork(PropertiesKeys.KillFeedEvent, message);

    /// <summary>The winning team's name ("No One" on a tie); without teams the gun-race leader, or empty.</summary>
    public string GetWinnerName2
    {
        get
        {
            if (isOneTeamMode) return currentGameMode == GameMode.GR ? GunRaceLeader() : "";
            var room = GameNetwork.Room;
            int one = room?.GetRoomScore(Team.Team1) ?? Team_1_Score, two = room?.GetRoomScore(Team.Team2) ?? Team_2_Score;
            return one > two ? Team.Team1.GetTeamName() : two > one ? Team.Team2.GetTeamName() : kx_GameTexts.NoOneWonName;
        }
    }

    /// <summary>The gun-race mode answers its leader here once it lands.</summary>
    public static Func<string> GunRaceLeader = () => "";
}
