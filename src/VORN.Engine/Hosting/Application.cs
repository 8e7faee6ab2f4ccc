namespace VORN.Engine.Hosting;

/// <summary>Process-level state the game can read or change: quitting, the running host kind.</summary>
public static class Application
{
    public static bool QuitRequested { get; private set; }
    public static int ExitCode { get; private set; }

    /// <summary>True when no window exists (tests, bots, load clients).</summary>
    public static bool IsHeadless { get; internal set; } = true;

    /// <summary>Asks the host to stop after the current frame.</summary>
    public static void Quit(int exitCode = 0)
    {
        QuitRequested = true;
        ExitCode = exitCode;
    }

    /// <summary>Opens a web address in the user's browser (window host only); false if it cannot.</summary>
    public static Func<string, bool> OpenUrl { get; set; } = _ => false;

    internal static void Reset()
    {
        QuitRequested = false;
        ExitCode = 0;
    }
}
