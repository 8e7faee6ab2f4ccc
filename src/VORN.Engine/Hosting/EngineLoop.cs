using VORN.Engine.Core;
using VORN.Engine.Devices;
using VORN.Engine.Diagnostics;
using VORN.Engine.Rendering;
using VORN.Engine.Scenes;
using VORN.Engine.Timing;

namespace VORN.Engine.Hosting;

/// <summary>
/// One frame of the engine, the same in every host:
/// <list type="number">
/// <item>the clock advances and input is read;</item>
/// <item>behaviours enabled since the last frame start;</item>
/// <item>zero or more fixed steps: fixed updates, the systems' fixed work (physics), then routines waiting for the step;</item>
/// <item>frame updates, then routines and delayed calls, then the systems' frame work;</item>
/// <item>late updates and the systems' late work;</item>
/// <item>destruction requested during the frame, then a requested scene load.</item>
/// </list>
/// Rendering is the host's, after the frame.
/// </summary>
public static class EngineLoop
{
    private static readonly List<EngineSystem> SystemList = new();

    public static IReadOnlyList<EngineSystem> Systems => SystemList;

    public static void AddSystem(EngineSystem system)
    {
        if (SystemList.Contains(system)) return;
        SystemList.Add(system);
        SystemList.Sort((a, b) => a.Order.CompareTo(b.Order));
    }

    public static T? GetSystem<T>() where T : EngineSystem => SystemList.OfType<T>().FirstOrDefault();

    public static void RemoveSystem(EngineSystem system) => SystemList.Remove(system);

    /// <summary>Runs one frame that lasted <paramref name="unscaledDelta"/> seconds of real time.</summary>
    public static void RunFrame(float unscaledDelta)
    {
        Time.BeginFrame(unscaledDelta);
        Input.BeginFrame();

        Lifecycle.RunPendingStarts();
        int steps = 0;
        while (Time.TryBeginFixedStep(steps))
        {
            steps++;
            Lifecycle.RunPendingStarts();
            Lifecycle.RunFixedUpdates();
            for (int i = 0; i < SystemList.Count; i++) Guard(SystemList[i], static s => s.AfterFixedUpdate());
            RoutineScheduler.ResumeAfterFixedStep();
            Time.EndFixedStep();
        }

        Lifecycle.RunPendingStarts();
        Lifecycle.RunUpdates();
        RoutineScheduler.ResumeInFrame();
        Invoker.RunDue();
        for (int i = 0; i < SystemList.Count; i++) Guard(SystemList[i], static s => s.AfterUpdate());

        Lifecycle.RunLateUpdates();
        for (int i = 0; i < SystemList.Count; i++) Guard(SystemList[i], static s => s.AfterLateUpdate());

        Lifecycle.PromoteTimedDestroys();
        Lifecycle.ProcessDestroyQueue();
        SceneManager.ProcessPendingLoad();
    }

    /// <summary>Destroys every object and forgets all engine state: scenes, templates, systems, clock.</summary>
    public static void Reset()
    {
        foreach (EngineSystem system in SystemList.ToArray()) Guard(system, static s => s.Shutdown());
        SystemList.Clear();
        foreach (SceneObject root in World.Roots.ToArray()) SceneObject.Destroy(root);
        Lifecycle.ProcessDestroyQueue();
        Lifecycle.Reset();
        World.Reset();
        RoutineScheduler.Reset();
        Invoker.Reset();
        SceneManager.Reset();
        Templates.Reset();
        Time.Reset();
        Input.Reset();
        Application.Reset();
        RenderRegistry.Reset();
        RenderSettings.Reset();
    }

    private static void Guard(EngineSystem system, Action<EngineSystem> call)
    {
        try
        {
            call(system);
        }
        catch (Exception exception)
        {
            Log.Error($"{system.GetType().Name} failed: {exception}");
        }
    }
}
