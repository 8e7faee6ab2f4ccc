/*
 * Checks that labels and scoreboard rows take their colours, and where asked their names, from the
 * shared game data. The constructor installs a registry with two known teams before a component
 * can read it, and Dispose takes it out again so that it does not reach other tests. The tests
 * then build a text, attach the colouring component and read the text's content and colour.
 */
using VORN.Engine.Core;
using VORN.Engine.Rendering;
using VORN.Engine.UI;
using VORN.Game.Bots;
using VORN.Game.Match;
using VORN.Game.Presentation;
using VORN.Game.Progression;
using VORN.Game.Tests.Network.Support;

namespace VORN.Game.Tests.Presentation;

[Collection(EngineCollection.Name)]
public sealed class TeamLabelTests : GameTest
{
    private static readonly Color Blue = new(0.2f, 0.4f, 1f, 1f), Orange = new(1f, 0.4f, 0.2f, 1f);

    public TeamLabelTests() => kx_GameData.Use(new kx_GameData { Team1Name = "Delta", Team1Color = Blue, Team2Name = "Sierra", Team2Color = Orange });

    public override void Dispose()
    {
        kx_GameData.Use(null);
        base.Dispose();
    }

    /// <summary>
    /// Upper case applies to the team names and to the "Solo" fallback alike. Team.All and
    /// Team.None have no team entry and give white.
    /// </summary>
    public static TheoryData<Team, bool, string, Color> Labels => new()
    {
        { Team.Team1, true, "DELTA", Blue },
        { Team.Team2, false, "Sierra", Orange },
        { Team.All, true, "SOLO", Color.White },
        { Team.None, false, "Solo", Color.White },
    };

    [Theory]
    [MemberData(nameof(Labels))]
    public void ALabelTakesItsTeamsColourAndName(Team team, bool upper, string name, Color colour)
    {
        var text = new SceneObject("Title").AddComponent<Text>();
        // Black is no expected result, so a colour that was never applied cannot pass.
        text.Color = Color.Black;
        using (new ConstructionScope())
        {
            var label = text.SceneObject.AddComponent<kx_GraphicTeamColor>();
            (label.team, label.applyTeamName, label.toUpper) = (team, true, upper);
        }
        Assert.Equal(name, text.Content);
        Assert.Equal(colour, text.Color);
    }

    [Theory]
    [InlineData(Team.Team2)]
    [InlineData(Team.All)]
    public void AScoreboardRowShowsTheNameInItsTeamsColourAndKeepsTheName(Team team)
    {
        var row = new SceneObject("Row").AddComponent<kx_PlayerScoreboardUI>();
        row.NameText = new SceneObject("Name").AddComponent<Text>();
        // applyTeamName is left unset here, so the component may colour the text but must not
        // replace the bot's name.
        row.NameText.SceneObject.AddComponent<kx_GraphicTeamColor>();
        row.InitBot(new BotsStats { Name = "Bot Kilo", Team = team });
        Assert.Equal("Bot Kilo", row.NameText.Content);
        Assert.Equal(team == Team.Team2 ? Orange : Color.White, row.NameText.Color);

        // The list holds a new stats object with the same name and another team; the row must take
        // its colour from that one and not from the object given to InitBot.
        row.RefreshBot([new BotsStats { Name = "Bot Kilo", Team = Team.Team1 }]);
        Assert.Equal(Blue, row.NameText.Color);
    }
}
