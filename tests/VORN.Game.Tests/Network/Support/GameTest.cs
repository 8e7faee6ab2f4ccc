using VORN.Engine.Devices;
using VORN.Engine.Diagnostics;
using VORN.Engine.Hosting;
using VORN.Engine.Storage;
using VORN.Game.Network;
using VORN.Game.Progression;
using VORN.Tests.Support;

namespace VORN.Game.Tests.Network.Support;

/// <summary>The engine and the game's hubs are process-wide: tests that use them run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "engine";
}

/// <summary>
/// Base of tests that run game components: a reset engine, preferences in a private folder, the registry and the
/// settings assets read afresh (tests change them), the log captured, and frames stepped headless. Every derived
/// class joins <see cref="EngineCollection"/>. A test fails when it logged an error or an exception it did not
/// declare with <see cref="ExpectError"/>.
/// </summary>
public abstract class GameTest : IDisposable
{
    private readonly HeadlessHost _host = new(new HostOptions());
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "vorn-game-test-" + Guid.NewGuid().ToString("N"));
    private readonly LogWatch _log;

    protected GameTest()
    {
        EngineLoop.Reset();
        GameNetwork.Use(null);
        Input.Source = new ScriptedInput();
        DataPaths.UserDataRoot = _dataDir;
        Preferences.Open("test");
        ForgetSettings();
        _log = new LogWatch();
    }

    protected List<(LogLevel level, string text)> LogLines => _log.Lines;

    protected void Frames(int count, float seconds = 0.02f)
    {
        for (int i = 0; i < count; i++) _host.Step(seconds);
    }

    protected bool Logged(LogLevel level, string fragment)
    {
        lock (LogLines) return LogLines.Exists(l => l.level == level && l.text.Contains(fragment, StringComparison.Ordinal));
    }

    /// <summary>Declares an error (or exception) line containing <paramref name="fragment"/> as part of the test.</summary>
    protected void ExpectError(string fragment) => _log.Expect(fragment);

    /// <summary>Fails now if a fault was logged that the test did not declare (the base also checks at the end).</summary>
    protected void AssertNoUndeclaredFaults() => _log.AssertNoUndeclaredFaults();

    /// <summary>The cache holds the very objects tests change, so dropping the registry alone would keep the changes.</summary>
    private static void ForgetSettings()
    {
        SettingsAssets.ClearCache();
        kx_GameData.Unload();
    }

    /// <summary>Derived classes release their own resources first and call this last: it fails the test on undeclared faults.</summary>
    public virtual void Dispose()
    {
        GameNetwork.Use(null);
        EngineLoop.Reset();
        ForgetSettings();
        _log.Dispose();
        if (Directory.Exists(_dataDir)) Directory.Delete(_dataDir, recursive: true);
        GC.SuppressFinalize(this);
        _log.AssertNoUndeclaredFaults();
    }
}
