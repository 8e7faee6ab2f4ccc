/*
 * Checks that SettingsAssets loads a JSON file from the settings folder into a typed object, keeps
 * it, and answers a bad name or bad content with null and an error line. The content root and the
 * asset cache are shared by the whole process, so the constructor redirects the one and clears the
 * other, and Dispose undoes both. Tests put their files in place with Write before they call Load.
 */
using VORN.Engine.Diagnostics;
using VORN.Engine.Storage;
using VORN.Engine.Tests.Support;

namespace VORN.Engine.Tests.Storage;

public sealed class SettingsAssetTests : EngineTest
{
    /// <summary>
    /// Mixes public fields with a property, so loading has to fill both kinds of member.
    /// </summary>
    public sealed class TeamSettings
    {
        public string TeamName = "";
        public int MaxPlayers;
        public List<string> Maps { get; set; } = new();
    }

    private readonly string _root = Path.Combine(Path.GetTempPath(), "vorn-content-" + Guid.NewGuid().ToString("N"));
    private readonly string _savedRoot = DataPaths.ContentRoot;

    public SettingsAssetTests()
    {
        DataPaths.ContentRoot = _root;
        // Write does not create folders, and Dispose deletes the root without checking for it, so
        // the folder must exist from the start.
        Directory.CreateDirectory(Path.Combine(_root, "settings"));
        SettingsAssets.ClearCache();
    }

    public override void Dispose()
    {
        DataPaths.ContentRoot = _savedRoot;
        // Clearing the cache keeps assets loaded from the temporary root from being handed to a
        // later test under the same name.
        SettingsAssets.ClearCache();
        Directory.Delete(_root, recursive: true);
        base.Dispose();
    }

    private void Write(string name, string json) => File.WriteAllText(Path.Combine(_root, "settings", name + ".json"), json);

    [Fact]
    public void AnAssetLoadsOnceByNameAndIsKept()
    {
        // One file covers the lenient parts of the format: a key in another case, a number given
        // as a string, a trailing comma and a comment. The \n ends the comment, so the closing
        // brace still counts.
        Write("Teams", "{ \"teamName\": \"Red\", \"MaxPlayers\": \"12\", \"Maps\": [\"Dock\", \"Yard\"], // designers leave notes\n }");
        TeamSettings? first = SettingsAssets.Load<TeamSettings>("Teams");
        Assert.NotNull(first);
        Assert.Equal(("Red", 12), (first.TeamName, first.MaxPlayers));
        Assert.Equal(["Dock", "Yard"], first.Maps);

        // With the file gone, only a kept instance can satisfy the second load.
        File.Delete(Path.Combine(_root, "settings", "Teams.json"));
        Assert.Same(first, SettingsAssets.Load<TeamSettings>("Teams"));
    }

    /// <summary>
    /// Null content means no file is written. The third case is valid JSON with an array where a
    /// number belongs, and it is reported as malformed just like cut-off text.
    /// </summary>
    [Theory]
    [InlineData("Missing", null, "could not be read")]
    [InlineData("Broken", "{ \"TeamName\": ", "is malformed")]
    [InlineData("Wrong", "{ \"MaxPlayers\": [1] }", "is malformed")]
    [InlineData("../../etc/passwd", null, "not a valid resource name")]
    public void AMissingOrMalformedAssetGivesNullAndALogLineNamingIt(string name, string? content, string reason)
    {
        ExpectError(reason);
        if (content is not null) Write(name, content);
        Assert.Null(SettingsAssets.Load<TeamSettings>(name));
        // Name and reason must stand in the same error line; if none matches, the failure message
        // shows what was logged.
        Assert.True(LogLines.Exists(l => l.level == LogLevel.Error && l.text.Contains(name) && l.text.Contains(reason)),
            string.Join("\n", LogLines.Select(l => l.text)));
    }
}
