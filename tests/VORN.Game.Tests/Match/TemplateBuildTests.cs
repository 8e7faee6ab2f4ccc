using System.Numerics;
using VORN.Engine.Scenes;
using VORN.Game.Content.Bots;
using VORN.Game.Content.Match;
using VORN.Game.Tests.Network.Support;

namespace VORN.Game.Tests.Match;

/// <summary>
/// Every template the game registers builds on its own with the components its behaviours require: a missing one is
/// an error line, which the test base turns into a failure naming the template and the component.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class TemplateBuildTests : GameTest
{
    private static IReadOnlyList<string> GameTemplates()
    {
        MatchTemplates.Register();
        BotTemplates.Register();
        return Templates.Names.Order(StringComparer.Ordinal).ToArray();
    }

    [Fact]
    public void EveryTemplateOfTheGameBuildsWithWhatItsBehavioursRequire()
    {
        var names = GameTemplates();
        Assert.Contains(names, n => n.Contains("Player", StringComparison.Ordinal));

        foreach (string name in names)
            Assert.True(Templates.Instantiate(name, new Vector3(0, 1, 0), Quaternion.Identity) is not null, $"template {name} did not build");
        Frames(2);
    }
}
