namespace VORN.Engine.Hosting;

/// <summary>How a host runs: how many frames, whether to save a screenshot, how fast when headless.</summary>
public sealed record HostOptions
{
    /// <summary>Quit with exit code 0 after this many frames; null runs until quit.</summary>
    public int? Frames { get; init; }

    /// <summary>Window host: save the last frame as PNG here before quitting.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Headless host: sleep to keep frames in real time (true) or run as fast as possible.</summary>
    public bool RealTime { get; init; }

    /// <summary>Headless host: length of one frame when running as fast as possible.</summary>
    public float HeadlessFrameSeconds { get; init; } = 1f / 60f;

    public int WindowWidth { get; init; } = 1280;
    public int WindowHeight { get; init; } = 720;
    public string WindowTitle { get; init; } = "VORN";
}
