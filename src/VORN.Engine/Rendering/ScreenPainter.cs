using System.Numerics;

namespace VORN.Engine.Rendering;

public enum FontStyle { Regular, Bold }

/// <summary>Draws on the screen after the 3-D views, in pixels from the top-left corner.</summary>
public interface IScreenPainter
{
    void DrawText(string text, Vector2 position, float size, Color color, FontStyle style = FontStyle.Regular);
    Vector2 MeasureText(string text, float size, FontStyle style = FontStyle.Regular);
    void FillRectangle(Vector2 position, Vector2 size, Color color);
}

/// <summary>A component that draws on the screen; drawers run in ascending <see cref="ScreenOrder"/>.</summary>
public interface IScreenDrawer
{
    int ScreenOrder { get; }
    void DrawScreen(IScreenPainter painter);
}
