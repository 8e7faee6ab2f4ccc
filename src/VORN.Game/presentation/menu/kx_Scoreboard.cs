/*
 * Keeps one list of rows, for players and bots alike, in step with the room. UpdateScoreboard
 * walks the players, finds each row by its object's name, refreshes it or makes a new one, then
 * reconciles the bot rows and finally sorts. Bot rows are dropped during that pass when their
 * record is gone, but a departed player's row goes only through RemovePlayer, since the pass
 * visits only players still present. The row component fills in the texts; this class decides
 * where rows are and how long they live.
 */
using VORN.Engine.Core;
using VORN.Engine.UI;
using VORN.Game.Bots;
using VORN.Game.Match;
using VORN.Game.Network;
using VORN.Net.Client;

namespace VORN.Game.Presentation;

/// <summary>
/// The scoreboard's rows: one per player with a team (spectators only counted), placed under the panel of the
/// player's team or the free-for-all panel, refreshed in place and ordered by score within each panel.
/// </summary>
public sealed class kx_Scoreboard : Behaviour
{
    /// <summary>
    /// Cloned for each row and activated afterwards, so the template itself can stay inactive. It
    /// must carry a kx_PlayerScoreboardUI, or the clone is not tracked as a row.
    /// </summary>
    public SceneObject? RowTemplate;
    public RectTransform? Team1Panel, Team2Panel, TeamFFAPanel;
    public Text? SpectatorsText;
    /// <summary>Every row in creation order.</summary>
    public readonly List<kx_PlayerScoreboardUI> cachePlayerScoreboard = [];
    /// <summary>The bot rows have been made.</summary>
    public bool botsScoreInstance;

    public void UpdateScoreboard(bool noTeams)
    {
        int spectators = 0;
        // Walks a copy, so a change to the room's player list cannot disturb the loop.
        foreach (Player player in GameNetwork.PlayerList.ToArray())
        {
            Team team = player.GetPlayerTeam();
            if (team == Team.None)
            {
                spectators++;
                continue;
            }
            string rowName = kx_PlayerScoreboardUI.RowName(player);
            // Destroyed rows are passed over, so a player whose row object is gone gets a new one
            // in this same pass.
            if (cachePlayerScoreboard.Find(r => r.IsAlive && r.SceneObject.Name == rowName) is { } row)
            {
                // A false result means the team changed. The old row goes now and the continue
                // skips making another, so the row under the new panel appears on the next call.
                if (!row.Refresh())
                {
                    cachePlayerScoreboard.Remove(row);
                    SceneObject.Destroy(row.SceneObject);
                }
                continue;
            }
            if (RowTemplate is null || PanelOf(noTeams, team) is not { } panel) continue;
            var made = SceneObject.Instantiate(RowTemplate, panel.Transform);
            made.SetActive(true);
            if (made.GetComponent<kx_PlayerScoreboardUI>() is not { } ui) continue;
            // Init names the object by nickname and actor number, the key the search above relies
            // on: "Ann" with actor number 3 becomes "Ann3".
            ui.Init(player);
            cachePlayerScoreboard.Add(ui);
        }
        // Done before sorting, so that new bot rows are placed in the same pass.
        if (kx_AIMananger.Instance is { BotsActive: true } bots) UpdateBots(noTeams, bots.BotsStatistics);
        if (SpectatorsText is not null) SpectatorsText.Content = string.Format(System.Globalization.CultureInfo.InvariantCulture, kx_GameTexts.Spectators, spectators);
        SortScoreboard(noTeams);
    }

    private void UpdateBots(bool noTeams, IReadOnlyList<BotsStats> records)
    {
        // The first pass makes a row for each record without comparing; later passes drop rows
        // whose record is gone and add missing ones.
        if (!botsScoreInstance)
        {
            botsScoreInstance = true;
            foreach (var record in records) MakeBotRow(noTeams, record);
            return;
        }
        // Copied first, because the loop removes from the list it filters.
        foreach (var row in cachePlayerScoreboard.Where(r => r.Bot is not null).ToArray())
            if (!row.IsAlive || !row.RefreshBot(records))
            {
                cachePlayerScoreboard.Remove(row);
                if (row.IsAlive) SceneObject.Destroy(row.SceneObject);
            }
        // Bots that came after the first refresh get their rows too.
        foreach (var record in records.Where(r => !cachePlayerScoreboard.Exists(row => row.Bot?.Name == r.Name)))
            MakeBotRow(noTeams, record);
    }

    private void MakeBotRow(bool noTeams, BotsStats record)
    {
        var panel = noTeams ? TeamFFAPanel : record.Team == Team.Team1 ? Team1Panel : Team2Panel;
        // A missing template or panel only postpones the row: the next pass still finds no row of
        // that name and tries again.
        if (RowTemplate is null || panel is null) return;
        var made = SceneObject.Instantiate(RowTemplate, panel.Transform);
        made.SetActive(true);
        if (made.GetComponent<kx_PlayerScoreboardUI>() is not { } ui) return;
        ui.InitBot(record);
        cachePlayerScoreboard.Add(ui);
    }

    /// <summary>
    /// With teams, whatever is not Team1 lands in the Team2 panel; UpdateScoreboard has already
    /// filtered out Team.None.
    /// </summary>
    private RectTransform? PanelOf(bool noTeams, Team team) => noTeams ? TeamFFAPanel : team == Team.Team1 ? Team1Panel : Team2Panel;

    /// <summary>Highest score on top within each panel; equal scores by name.</summary>
    public void SortScoreboard(bool noTeams)
    {
        if (noTeams) Position(cachePlayerScoreboard);
        else
        {
            // Each team is numbered from 0 on its own, because a sibling index counts within one
            // parent.
            Position(cachePlayerScoreboard.Where(r => r.InitTeam == Team.Team1));
            Position(cachePlayerScoreboard.Where(r => r.InitTeam == Team.Team2));
        }
    }

    private static void Position(IEnumerable<kx_PlayerScoreboardUI> rows)
    {
        var ordered = ScoreboardOrder.TopDown(rows, r => r.Score, r => r.SceneObject.Name);
        // Filling from index 0 upward leaves the rows already placed undisturbed. Scores 5, 9, 7
        // become 9, 5, 7 after the first step and 9, 7, 5 after the second.
        for (int i = 0; i < ordered.Count; i++)
        {
            if (!ordered[i].IsAlive) return;
            ordered[i].Transform.SetSiblingIndex(i);
        }
    }

    /// <summary>A player who left the room loses his row.</summary>
    public void RemovePlayer(Player player)
    {
        string rowName = kx_PlayerScoreboardUI.RowName(player);
        // Also clears out entries whose object is already destroyed; the copy allows removal
        // inside the loop.
        foreach (var row in cachePlayerScoreboard.Where(r => !r.IsAlive || r.SceneObject.Name == rowName).ToArray())
        {
            cachePlayerScoreboard.Remove(row);
            if (row.IsAlive) SceneObject.Destroy(row.SceneObject);
        }
    }

    /// <summary>The rows of a panel from the top down, as shown.</summary>
    public IReadOnlyList<kx_PlayerScoreboardUI> RowsOf(RectTransform panel) =>
        panel.Transform.Children.Select(c => c.SceneObject.GetComponent<kx_PlayerScoreboardUI>()).OfType<kx_PlayerScoreboardUI>().Where(r => cachePlayerScoreboard.Contains(r)).ToList();
}
