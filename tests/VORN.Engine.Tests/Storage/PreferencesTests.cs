/*
 * Runs Preferences against real files in a temporary folder: values surviving a save, profiles
 * kept apart, damaged files set aside and bad profile names refused. The user data root is
 * process-wide, so the constructor points it at the test's own folder and Dispose puts the old one
 * back. Opening a profile again after Save is how the tests check what reached the disk.
 */
using VORN.Engine.Diagnostics;
using VORN.Engine.Storage;
using VORN.Engine.Tests.Support;

namespace VORN.Engine.Tests.Storage;

public sealed class PreferencesTests : EngineTest
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case gets a folder of its own.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "vorn-prefs-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the root as it was before
    /// the constructor replaces it.
    /// </summary>
    private readonly string _savedRoot = DataPaths.UserDataRoot;

    public PreferencesTests() => DataPaths.UserDataRoot = _root;

    /// <summary>
    /// The old root goes back before Open, so preferences no longer point into the folder about to
    /// be deleted. The base comes last because it throws on undeclared errors, which would
    /// otherwise skip the clean-up.
    /// </summary>
    public override void Dispose()
    {
        DataPaths.UserDataRoot = _savedRoot;
        Preferences.Open();
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
        base.Dispose();
    }

    [Fact]
    public void TypedValuesSurviveASaveAndAReopen()
    {
        Preferences.Open("alice");
        Preferences.SetInt("vorn.kills", 12);
        Preferences.SetFloat("vorn.settings.volume", 0.35f);
        // Non-ASCII letters, quotes and a bar would show up any loss in encoding or escaping.
        Preferences.SetString("vorn.name", "Ålice \"the\" | sniper");
        Preferences.SetString("vorn.gone", "x");
        Preferences.DeleteKey("vorn.gone");
        Assert.True(Preferences.Save());

        Preferences.Open("alice");
        Assert.Equal(12, Preferences.GetInt("vorn.kills"));
        Assert.Equal(0.35f, Preferences.GetFloat("vorn.settings.volume"));
        Assert.Equal("Ålice \"the\" | sniper", Preferences.GetString("vorn.name"));
        Assert.False(Preferences.HasKey("vorn.gone"));
        Assert.Equal(7, Preferences.GetInt("vorn.missing", 7));
        // A key holds one type: reading it as another gives the default.
        Assert.Equal(-1, Preferences.GetInt("vorn.name", -1));
        // No temporary file may be left beside the saved one.
        Assert.False(File.Exists(Preferences.FilePath + ".tmp"));
    }

    [Fact]
    public void ProfilesDoNotShareValues()
    {
        Preferences.Open("one");
        Preferences.SetInt("k", 1);
        Preferences.Save();
        Preferences.Open("two");
        Assert.False(Preferences.HasKey("k"));
    }

    /// <summary>
    /// The cases are broken syntax, an empty file, valid JSON with a null section, and a valid
    /// document whose root is an array, not an object.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("")]
    [InlineData("{\"Ints\": null}")]
    [InlineData("[1, 2, 3]")]
    public void ACorruptFileIsKeptAsideAndDefaultsAreUsed(string content)
    {
        // Without this declaration the logged error would fail the test in Dispose.
        ExpectError("kept it as");
        string path = Path.Combine(_root, "prefs", "broken.json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);

        Preferences.Open("broken");
        Assert.Equal(5, Preferences.GetInt("anything", 5));
        Assert.False(File.Exists(path));
        // The end of the name varies, hence the wildcard; Single also proves that just one copy
        // was kept.
        string aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!, "broken.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.True(Logged(LogLevel.Error, "kept it as"));

        // The profile must stay usable after the damaged file is moved: a new value saves and
        // loads under the same name.
        Preferences.SetInt("fresh", 1);
        Assert.True(Preferences.Save());
        Preferences.Open("broken");
        Assert.Equal(1, Preferences.GetInt("fresh"));
    }

    /// <summary>
    /// Assert.Throws wants exactly ArgumentException, so a derived type such as
    /// ArgumentNullException would fail these cases.
    /// </summary>
    [Theory]
    [InlineData("../escape")]
    [InlineData("a/b")]
    [InlineData("")]
    [InlineData(".hidden")]
    public void ProfileNamesThatAreNotPlainFileNamesAreRefused(string profile) =>
        Assert.Throws<ArgumentException>(() => Preferences.Open(profile));
}
