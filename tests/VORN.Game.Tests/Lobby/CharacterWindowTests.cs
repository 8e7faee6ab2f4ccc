/*
 * Walks a guest through the lobby of a scripted client window, choosing one character per team and
 * taking a screenshot after each choice. The run must finish before the pictures are read, because
 * the client writes them along the way. Each picture is then judged by its size and by how many
 * pixels lie near the team's uniform colour and the green of the mark.
 */
using VORN.Engine.Rendering;
using VORN.Game.Match;
using VORN.Game.Progression;
using VORN.Game.Tests.MultiClient;
using VORN.Game.Tests.Support;

namespace VORN.Game.Tests.Lobby;

/// <summary>The lobby's character screen in the real client's window: a guest picks a character for each team from its list.</summary>
public sealed class CharacterWindowTests
{
    private static readonly string Shots = Environment.GetEnvironmentVariable("VORN_KEEP_SHOTS") ?? Path.Combine(Path.GetTempPath(), "vorn-character-shots");

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void EachTeamsListShowsItsCharactersAndMarksTheChosenOne(int width, int height)
    {
        Directory.CreateDirectory(Shots);
        using var match = new ScriptedMatch();
        // Team and size are both in the file name, so the two sizes don't overwrite each other's
        // pictures.
        var shots = new[] { "Team1", "Team2" }.ToDictionary(t => t, t => Path.Combine(Shots, $"characters-{t}-{width}x{height}.png"));
        (string team, string name)[] picks = [("Team1", "Warden"), ("Team2", "Ghost")];
        match.StartThroughLobbyInWindow(match.Server.EndPoint, "Ann", width, height,
        [
            new { @do = "guest" }, new { @do = "nick", name = "Ann" }, ScriptedMatch.WaitFor("inLobby"),
            .. picks.SelectMany(p => new object[] { new { @do = "character", name = p.name, team = p.team }, new { @do = "screenshot", path = shots[p.team] } }),
        ]);
        // The report comes first, so that a failed step is named instead of showing up as a
        // missing picture.
        var report = match.Finish()["Ann"];
        Assert.True(report.Completed, string.Join("\n", report.Failures));

        var data = kx_PlayerSelectorData.Instance;
        foreach (var (team, _) in picks)
        {
            var image = PngImage.Load(shots[team]);
            Assert.Equal((width, height), (image.Width, image.Height));
            var uniform = Enum.Parse<Team>(team) == Team.Team1 ? kx_GameData.Instance!.Team1Color : kx_GameData.Instance!.Team2Color;
            // The header's picture and one per listed character, each in the team's uniform.
            int listed = data.GetPlayerList(Enum.Parse<Team>(team)).Count;
            // The threshold grows with the list and the width: three listed characters need more
            // than 1600 matching pixels at 1280 wide and more than 2400 at 1920.
            Assert.True(image.CountNear(uniform, 0, 0, width, height) > 400 * (listed + 1) * width / 1280, $"{shots[team]}: too little of the {team} uniform");
            // One SELECTED mark, in the entry of the chosen character.
            Assert.True(image.CountNear(new Color(0.36f, 0.78f, 0.42f), 0, 0, width, height) > 300, $"{shots[team]}: no selected mark");
        }
    }
}
