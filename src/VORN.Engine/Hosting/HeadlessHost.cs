using System.Diagnostics;
using VORN.Engine.Rendering;
using VORN.Engine.Rendering.Backends;
using VORN.Engine.Storage;
using VORN.Engine.Timing;

namespace VORN.Engine.Hosting;

/// <summary>Runs the engine with no window: the null renderer, scripted or no input, in real time or as fast as possible.</summary>
public sealed class HeadlessHost(HostOptions options)
{
    private readonly NullRenderBackend _backend = new(options.WindowWidth, options.WindowHeight);

    /// <summary>Runs frames until the frame budget is spent or the game quits; returns the exit code.</summary>
    public int Run()
    {
        Application.IsHeadless = true;
        var clock = Stopwatch.StartNew();
        double last = 0;
        int frames = 0;
        while (!Application.QuitRequested && (options.Frames is not int limit || frames < limit))
        {
            float delta;
            if (options.RealTime)
            {
                double target = Time.TargetFrameRate > 0 ? 1.0 / Time.TargetFrameRate : 0.0;
                double now = clock.Elapsed.TotalSeconds;
                if (target > 0 && now - last < target) Thread.Sleep(TimeSpan.FromSeconds(target - (now - last)));
                now = clock.Elapsed.TotalSeconds;
                delta = (float)(now - last);
                last = now;
            }
            else delta = options.HeadlessFrameSeconds;
            Step(delta);
            frames++;
        }
        Preferences.Save();
        return Application.ExitCode;
    }

    /// <summary>Runs one frame of the given length and draws it into the null renderer.</summary>
    public void Step(float delta)
    {
        EngineLoop.RunFrame(delta);
        RenderPipeline.Render(_backend);
        _backend.EndFrame();
        Preferences.AutosaveIfDue();
    }
}
