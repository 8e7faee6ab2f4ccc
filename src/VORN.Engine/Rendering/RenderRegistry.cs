namespace VORN.Engine.Rendering;

/// <summary>The cameras, renderers, lights, world and screen drawers that are enabled now, in the order they were enabled.</summary>
internal static class RenderRegistry
{
    public static readonly List<Camera> Cameras = new();
    public static readonly List<MeshRenderer> Renderers = new();
    public static readonly List<Light> Lights = new();
    public static readonly List<IScreenDrawer> ScreenDrawers = new();
    public static readonly List<IWorldDrawer> WorldDrawers = new();

    public static void Reset()
    {
        Cameras.Clear();
        Renderers.Clear();
        Lights.Clear();
        ScreenDrawers.Clear();
        WorldDrawers.Clear();
    }
}
