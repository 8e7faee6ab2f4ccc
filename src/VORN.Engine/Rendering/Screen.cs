namespace VORN.Engine.Rendering;

/// <summary>Size of the drawing surface in pixels (the window, or the headless size).</summary>
public static class Screen
{
    public static int Width { get; internal set; } = 1280;
    public static int Height { get; internal set; } = 720;
}
