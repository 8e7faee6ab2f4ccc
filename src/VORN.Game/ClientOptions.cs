using System.Globalization;

namespace VORN.Game;

/// <summary>The client's command line: --headless, --frames N, --screenshot PATH, --scene NAME, --profile NAME.</summary>
public sealed record ClientOptions
{
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    public string? Scene { get; init; }
    public string Profile { get; init; } = "default";
    public bool ShowHelp { get; init; }

    public const string Usage = """
        usage: VORN.Game [options]
          --headless          run without a window (null renderer, no audio)
          --frames N          quit with exit code 0 after N frames
          --screenshot PATH   save the last frame as PNG before quitting (window only)
          --scene NAME        start in that scene
          --profile NAME      use that preference profile (letters, digits, '-', '_', '.')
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
                    options = options with { ShowHelp = true };
                    break;
                case "--frames":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames <= 0)
                    {
                        error = "--frames needs a whole number above zero.";
                        return null;
                    }
                    options = options with { Frames = frames };
                    break;
                case "--screenshot":
                    if (Value() is not { Length: > 0 } path)
                    {
                        error = "--screenshot needs a file path.";
                        return null;
                    }
                    options = options with { ScreenshotPath = path };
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
                default:
                    error = $"Unknown option '{arg}'.";
                    return null;
            }
        }
        return options;
    }
}
