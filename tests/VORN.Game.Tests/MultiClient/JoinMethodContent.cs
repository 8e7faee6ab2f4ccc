/*
 * Copies the content folder that lies beside the game's DLL into a temp folder and rewrites the
 * join method in the copied registry, so the shipped files stay untouched. Dispose deletes the
 * whole copy, so client processes must be done with it by then.
 */
using VORN.Game.Progression;
using VORN.Game.Tests.Support;

namespace VORN.Game.Tests.MultiClient;

/// <summary>A copy of the game's content folder whose registry enters rooms by another join method, for client processes.</summary>
public sealed class JoinMethodContent : IDisposable
{
    public const string Variable = "VORN_CONTENT_DIR";

    public JoinMethodContent(LobbyJoinMethod method)
    {
        string shipped = Path.Combine(Path.GetDirectoryName(GameProcess.GameDll)!, "content");
        foreach (string file in Directory.GetFiles(shipped, "*", SearchOption.AllDirectories))
        {
            string copy = Path.Combine(Folder, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
        string registry = Path.Combine(Folder, "settings", "GameData.json");
        string text = File.ReadAllText(registry);
        string line = Line(LobbyJoinMethod.WaitingRoom);
        // Replace changes nothing when the text is absent, so a registry written with other
        // spacing must stop here.
        Assert.Contains(line, text);
        File.WriteAllText(registry, text.Replace(line, Line(method)));
    }

    /// <summary>
    /// The initializer runs before the constructor's body, which already copies into this path.
    /// </summary>
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "vorn-content-" + Guid.NewGuid().ToString("N"));

    private static string Line(LobbyJoinMethod method) => $"\"lobbyJoinMethod\": \"{method}\"";

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}
