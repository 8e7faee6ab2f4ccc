using VORN.Engine.Devices;
using VORN.Engine.Diagnostics;
using VORN.Engine.Hosting;
using VORN.Engine.Storage;
using VORN.Game.Network;

namespace VORN.Game.Tests.Network.Support;

/// <summary>The engine and the game's hubs are process-wide: tests that use them run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "engine";
}

/// <summary>
/// Base of tests that run game components: a reset engine, preferences in a private folder, the log captured, and
/// frames stepped headless. Every derived class joins <see cref="EngineCollection"/>.
/// </summary>
public abstract class GameTest : IDisposable
{
    private readonly HeadlessHost _host = new(new HostOptions());
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "vorn-game-test-" + Guid.NewGuid().ToString("N"));
    protected readonly List<(LogLevel level, string text)> LogLines = [];

    protected GameTest()
    {
        EngineLoop.Reset();
        GameNetwork.Use(null);
        Input.Source = new ScriptedInput();
        DataPaths.UserDataRoot = _dataDir;
        Preferences.Open("test");
        Log.EchoToConsole = false;
        Log.LineWritten += Capture;
    }

    protected void Frames(int count, float seconds = 0.02f)
    {
        for (int i = 0; i < count; i++) _host.Step(seconds);
    }

    protected bool Logged(LogLevel level, string fragment)
    {
        lock (LogLines) return LogLines.Exists(l => l.level == level && l.text.Contains(fragment, StringComparison.Ordinal));
    }

    private void Capture(LogLevel level, string text)
    {
        lock (LogLines) LogLines.Add((level, text));
    }

    public virtual void Dispose()
    {
        Log.LineWritten -= Capture;
        Log.EchoToConsole = true;
        GameNetwork.Use(null);
        EngineLoop.Reset();
        if (Directory.Exists(_dataDir)) Directory.Delete(_dataDir, recursive: true);
        GC.SuppressFinalize(this);
    }
}
