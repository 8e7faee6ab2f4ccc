/*
 * Copies the shipped content tree into a fresh temp folder and edits one setting in the copy, so
 * the shipped files stay untouched; disposing deletes the copy.
 */
using VORN.Game.Tests.Support;

namespace VORN.Game.Tests.MultiClient;

/// <summary>A copy of the game's content folder whose registry enters rooms through the waiting room, for client processes.</summary>
public sealed class WaitingRoomContent : IDisposable
{
    public const string Variable = "VORN_CONTENT_DIR";
    /// <summary>
    /// Must match the registry's text exactly, spacing included, because the swap is a plain text
    /// replacement.
    /// </summary>
    private const string Shipped = "\"lobbyJoinMethod\": \"DirectToMap\"";

    public WaitingRoomContent()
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
        // Replace changes nothing when the text is absent, so without this check clients would
        // silently join straight to the map.
        Assert.Contains(Shipped, text);
        File.WriteAllText(registry, text.Replace(Shipped, "\"lobbyJoinMethod\": \"WaitingRoom\""));
    }

    /// <summary>
    /// Initialized before the constructor body runs, which already copies into it.
    /// </summary>
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "vorn-content-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}
