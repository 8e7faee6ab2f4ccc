using VORN.Engine.Hosting;

namespace VORN.Engine.UI;

/// <summary>Joins the engine loop while any canvas is enabled: lays the canvases out and routes input to them after the frame's updates.</summary>
internal sealed class UiSystem : EngineSystem
{
    private static readonly UiSystem Instance = new();
    private static readonly List<Canvas> CanvasList = new();

    public override int Order => 500;

    /// <summary>Enabled canvases in ascending sort order (ties in the order they were enabled).</summary>
    public static IReadOnlyList<Canvas> Canvases => CanvasList;

    public static void Register(Canvas canvas)
    {
        if (!CanvasList.Contains(canvas)) CanvasList.Add(canvas);
        Sort();
        EngineLoop.AddSystem(Instance);
    }

    public static void Unregister(Canvas canvas) => CanvasList.Remove(canvas);

    public static void Sort()
    {
        // Stable: equal orders keep their enabling order.
        var ordered = CanvasList.OrderBy(c => c.SortOrder).ToList();
        CanvasList.Clear();
        CanvasList.AddRange(ordered);
    }

    public override void AfterUpdate()
    {
        Sort();
        foreach (Canvas canvas in CanvasList) canvas.Layout();
        EventSystem.Process(CanvasList);
    }

    public override void Shutdown()
    {
        CanvasList.Clear();
        EventSystem.Reset();
    }
}
