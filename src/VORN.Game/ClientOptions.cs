/*
 * Turns the argument list into an immutable set of start options, or into an error message. Parse
 * walks the list once, starting from the defaults and replacing the record with a changed copy for
 * each option it accepts. The first mistake ends the walk and discards what was gathered, so a
 * caller gets either a full result with a null error or a null result with a message. Options are
 * checked one at a time and not against each other.
 */
using System.Globalization;
using System.Net;

namespace VORN.Game;

/// <summary>The client's command line: --headless, --frames N, --screenshot PATH, --window WxH, --scene NAME, --profile NAME, --script PATH, --report PATH, --server ADDRESS:PORT.</summary>
public sealed record ClientOptions
{
    public bool Headless { get; init; }
    /// <summary>
    /// Null when no limit was given; a value set by Parse is at least 1.
    /// </summary>
    public int? Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    public string? Scene { get; init; }
    public string Profile { get; init; } = "default";
    public bool ShowHelp { get; init; }
    public string? ScriptPath { get; init; }
    public string? ReportPath { get; init; }
    /// <summary>
    /// Null when the option is absent; the environment variable and the self-started server named
    /// in the usage text are not handled by Parse.
    /// </summary>
    public IPEndPoint? Server { get; init; }
    public int WindowWidth { get; init; } = 1280;
    public int WindowHeight { get; init; } = 720;

    public const string Usage = """
        usage: VORN.Game [options]
          --headless          run without a window (null renderer, no audio)
          --frames N          quit with exit code 0 after N frames
          --screenshot PATH   save the last frame as PNG before quitting (window only)
          --window WxH        window size in pixels (default 1280x720)
          --scene NAME        start in that scene
          --profile NAME      use that preference profile (letters, digits, '-', '_', '.')
          --script PATH       run the steps of a JSON client script (see README, "Scripted headless clients")
          --report PATH       with --script: write what the client saw as JSON to PATH when it exits
          --server ADDR:PORT  room server to use (an IP address and port; else VORN_ROOM_SERVER); without either the client starts its own
          --help              show this text
        """;

    /// <summary>Parses the arguments; on a mistake returns null and says why in <paramref name="error"/>.</summary>
    public static ClientOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var options = new ClientOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            // Takes the next argument as the current option's value and moves i past it, so a case
            // must call it only once. At the end of the list, or before another "--" option, it
            // returns null and leaves i alone: in "--scene --headless" the scene has no value and
            // its case reports the error.
            string? Value()
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }
            switch (arg)
            {
                case "--headless":
                    options = options with { Headless = true };
                    break;
                case "--help" or "-h":
                    // Parsing goes on after this, so a mistake later in the line still yields an
                    // error instead of the help flag.
                    options = options with { ShowHelp = true };
                    break;
                case "--frames":
                    // NumberStyles.None allows digits only, so "-5", "+5" and " 5" fail to parse,
                    // as does a missing value; "0" parses and is turned down by the second test.
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames <= 0)
                    {
                        error = "--frames needs a whole number above zero.";
                        return null;
                    }
                    options = options with { Frames = frames };
                    break;
                case "--screenshot":
                    // The pattern refuses both a missing value (null) and an empty argument; the
                    // other text options do the same.
                    if (Value() is not { Length: > 0 } path)
                    {
                        error = "--screenshot needs a file path.";
                        return null;
                    }
                    options = options with { ScreenshotPath = path };
                    break;
                case "--window":
                    // The separator is a lowercase x: "1920x1080" gives two parts, while a missing
                    // value becomes one empty part and fails the length test.
                    string[] size = (Value() ?? "").Split('x');
                    // The length is tested first, which keeps size[1] from being read when there
                    // is only one part. The limits are inclusive, so 320x240 and 7680x4320 both
                    // pass.
                    if (size.Length != 2 || !int.TryParse(size[0], NumberStyles.None, CultureInfo.InvariantCulture, out int width)
                        || !int.TryParse(size[1], NumberStyles.None, CultureInfo.InvariantCulture, out int height)
                        || width is < 320 or > 7680 || height is < 240 or > 4320)
                    {
                        error = "--window needs a size such as 1920x1080 (320x240 to 7680x4320).";
                        return null;
                    }
                    options = options with { WindowWidth = width, WindowHeight = height };
                    break;
                case "--scene":
                    if (Value() is not { Length: > 0 } scene)
                    {
                        error = "--scene needs a scene name.";
                        return null;
                    }
                    options = options with { Scene = scene };
                    break;
                case "--profile":
                    if (Value() is not { Length: > 0 } profile)
                    {
                        error = "--profile needs a profile name.";
                        return null;
                    }
                    options = options with { Profile = profile };
                    break;
                case "--script":
                    if (Value() is not { Length: > 0 } script)
                    {
                        error = "--script needs a file path.";
                        return null;
                    }
                    options = options with { ScriptPath = script };
                    break;
                case "--report":
                    if (Value() is not { Length: > 0 } report)
                    {
                        error = "--report needs a file path.";
                        return null;
                    }
                    options = options with { ReportPath = report };
                    break;
                case "--server":
                    if (!IPEndPoint.TryParse(Value() ?? "", out IPEndPoint? server) || server.Port == 0)
                    {
                        error = "--server needs an IP address and a port, such as 127.0.0.1:5055.";
                        return null;
                    }
                    options = options with { Server = server };
                    break;
                default:
                    // Stray values end up here too: in "--scene a b" the b is read as an option
                    // and refused.
                    error = $"Unknown option '{arg}'.";
                    return null;
            }
        }
        // Reached with an empty list as well, which gives the defaults. When an option is
        // repeated, its last value stands.
        return options;
    }
}
