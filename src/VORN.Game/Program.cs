/*
 * Starts the game client from its command line and returns the process exit code. Options,
 * preferences, the start scene and the optional script are checked in turn, and a bad one ends the
 * run with code 2 before any scene is loaded. Scenes are registered before the start scene is
 * looked up, and that scene is loaded before a host runs. The host's result becomes the exit code
 * once networking and the account server are shut down.
 */
using VORN.Engine.Diagnostics;
using VORN.Engine.Hosting;
using VORN.Engine.Scenes;
using VORN.Engine.Storage;
using VORN.Game;
using VORN.Game.Content;
using VORN.Game.Network;
using VORN.Game.Network.Scripting;
using VORN.Game.Services;

ClientOptions? options = ClientOptions.Parse(args, out string? error);
if (options is null)
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(ClientOptions.Usage);
    return 2;
}
if (options.ShowHelp)
{
    Console.WriteLine(ClientOptions.Usage);
    return 0;
}

try
{
    Preferences.Open(options.Profile);
}
catch (ArgumentException exception)
{
    Console.Error.WriteLine(exception.Message);
    return 2;
}

RoomConnection.ConfiguredServer = options.Server ?? RoomConnection.FromEnvironment();
GameScenes.RegisterAll();
string startScene = options.Scene ?? GameScenes.StartScene;
if (!SceneManager.Exists(startScene))
{
    Console.Error.WriteLine($"Unknown scene '{startScene}'. Scenes: {string.Join(", ", GameScenes.Names)}");
    return 2;
}

ClientScript? script = null;
// Load runs only when a path was given, so a null script afterwards means an ordinary client, not
// a failed load.
if (options.ScriptPath is { } scriptPath && (script = ClientScript.Load(scriptPath, out string? scriptError)) is null)
{
    Console.Error.WriteLine(scriptError);
    return 2;
}

// A headless client plays against real servers and players, so it keeps real time.
var hostOptions = new HostOptions
{
    Frames = options.Frames, ScreenshotPath = options.ScreenshotPath, RealTime = true, WindowWidth = options.WindowWidth, WindowHeight = options.WindowHeight,
};
// Scripted clients play matches only; everyone else may sign in, so the account service comes up first.
EmbeddedAccountServer? accounts = script is null ? AccountServiceStartup.Start() : null;
SceneManager.LoadNow(startScene);
if (script is not null) ScriptedClient.Start(script, options.ReportPath, options.Server);
Log.Info($"VORN started in scene {startScene} ({(options.Headless ? "headless" : "window")}).");
int exitCode = options.Headless ? new HeadlessHost(hostOptions).Run() : new WindowHost(hostOptions).Run();
GameNetwork.Shutdown();
// Null for a scripted client, which never starts the account service.
accounts?.Stop();
return exitCode;
