/*
 * Opens a Raylib window and drives the engine in it until the game quits, the window is closed or
 * the frame limit is reached. Each pass runs one EngineLoop frame, renders it, captures it if it
 * is the last, then ends the backend's frame. The window opens before the backend and input source
 * are created, and closes after the engine and backend are torn down.
 */
using Raylib_cs;
using VORN.Engine.Devices;
using VORN.Engine.Diagnostics;
using VORN.Engine.Rendering;
using VORN.Engine.Rendering.Backends;
using VORN.Engine.Storage;
using VORN.Engine.Timing;

namespace VORN.Engine.Hosting;

/// <summary>Runs the engine in a desktop window through Raylib. Escape belongs to the game; closing the window quits.</summary>
public sealed class WindowHost(HostOptions options)
{
    public int Run()
    {
        Application.IsHeadless = false;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(options.WindowWidth, options.WindowHeight, options.WindowTitle);
        if (!Raylib.IsWindowReady())
        {
            Log.Error("The window could not be opened (is a display available?).");
            return 1;
        }
        // Raylib's default exit key is Escape, which would make WindowShouldClose true and end the
        // run.
        Raylib.SetExitKey(KeyboardKey.Null);
        Application.OpenUrl = OpenUrl;
        int appliedRate = int.MinValue;
        var backend = new RaylibRenderBackend();
        var input = new WindowInput();
        Input.Source = input;

        int frames = 0;
        while (!Application.QuitRequested && !Raylib.WindowShouldClose())
        {
            if (Time.TargetFrameRate != appliedRate)
            {
                appliedRate = Time.TargetFrameRate;
                // Raylib takes 0 as no limit, so negative rates also run uncapped.
                Raylib.SetTargetFPS(Math.Max(0, appliedRate));
            }
            // No earlier frame has been timed on the first pass, so it advances the clock by zero.
            EngineLoop.RunFrame(frames == 0 ? 0f : Raylib.GetFrameTime());
            RenderPipeline.Render(backend);
            frames++;
            // The frame limit or a quit asked during this frame ends the run; either way its last frame is the screenshot.
            bool last = (options.Frames is int limit && frames >= limit) || Application.QuitRequested;
            if (last && options.ScreenshotPath is { } path && backend.CaptureScreen(path)) Log.Info($"Screenshot saved: {path}");
            backend.EndFrame();
            if (frames == 1) Log.Info($"First frame shown {StartupTime():F0} ms after the process started.");
            Preferences.AutosaveIfDue();
            if (last) break;
        }
        // Systems shut down and objects are destroyed while the window and backend still exist.
        // Saving comes afterwards, so preferences changed during shutdown are included.
        EngineLoop.Reset();
        Preferences.Save();
        backend.Dispose();
        Raylib.CloseWindow();
        return Application.ExitCode;
    }

    private static double StartupTime()
    {
        using var process = System.Diagnostics.Process.GetCurrentProcess();
        return (DateTime.Now - process.StartTime).TotalMilliseconds;
    }

    private static bool OpenUrl(string url)
    {
        // Uri lower-cases the scheme, so HTTPS in capitals passes too. A file path can parse as
        // absolute but is refused for its scheme.
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Log.Warning($"Refused to open '{url}': only http and https addresses are opened.");
            return false;
        }
        Raylib.OpenURL(uri.AbsoluteUri);
        return true;
    }
}
