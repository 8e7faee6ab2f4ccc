/*
 * Pairs each scene name with the method that builds it and passes the pairs to SceneManager.
 */
using VORN.Engine.Scenes;
using VORN.Game.Content.Admin;
using VORN.Game.Content.Boot;
using VORN.Game.Content.Clans;
using VORN.Game.Content.Lobby;
using VORN.Game.Content.Login;
using VORN.Game.Content.Match;
using VORN.Game.Content.UiDemo;

namespace VORN.Game.Content;

/// <summary>Every scene of the game, registered in build-index order.</summary>
public static class GameScenes
{
    public const string Boot = "Boot";
    /// <summary>
    /// Aliases the login scene's own constant, so a rename there carries over.
    /// </summary>
    public const string StartScene = LoginScene.Name;

    /// <summary>
    /// Position gives the index: login 0, Boot 1, Arena 2. The four arenas share one builder,
    /// called with the arena's name while this table is initialised; the actions it returns run
    /// later.
    /// </summary>
    private static readonly (string name, Action build)[] All =
    [
        // First: a banned player is sent back to build index 0.
        (LoginScene.Name, LoginScene.Build),
        (Boot, BootScene.Build),
        ("Arena", MatchScene.Builder("Arena")),
        ("Outpost", MatchScene.Builder("Outpost")),
        ("Foundry", MatchScene.Builder("Foundry")),
        ("Ridge", MatchScene.Builder("Ridge")),
        (UiDemoScene.Name, UiDemoScene.Build),
        (LobbyScene.Name, LobbyScene.Build),
        (AdminScene.Name, AdminScene.Build),
        (ClanScene.Name, ClanScene.Build),
    ];

    public static IEnumerable<string> Names => All.Select(s => s.name);

    public static void RegisterAll()
    {
        // Registers in array order, so moving an entry changes its build index.
        foreach (var (name, build) in All) SceneManager.Register(name, build);
    }
}
