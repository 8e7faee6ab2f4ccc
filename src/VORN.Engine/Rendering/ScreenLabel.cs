using System.Numerics;
using VORN.Engine.Core;

namespace VORN.Engine.Rendering;

/// <summary>A line of text placed on the screen by a normalised anchor (0,0 top-left, 1,1 bottom-right) and a pixel offset.</summary>
public sealed class ScreenLabel : Behaviour, IScreenDrawer
{
    public string Text { get; set; } = "";
    public float Size { get; set; } = 24f;
    public Color Color { get; set; } = Color.White;
    public FontStyle Style { get; set; } = FontStyle.Regular;
    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);
    public Vector2 Offset { get; set; }
    public int ScreenOrder { get; set; }

    /// <summary>A darker copy drawn one pixel down-right for legibility over the world.</summary>
    public bool Shadow { get; set; } = true;

    public void DrawScreen(IScreenPainter painter)
    {
        if (Text.Length == 0) return;
        Vector2 size = painter.MeasureText(Text, Size, Style);
        Vector2 position = new Vector2(Anchor.X * Screen.Width, Anchor.Y * Screen.Height) - size * Anchor + Offset;
        if (Shadow) painter.DrawText(Text, position + new Vector2(2, 2), Size, new Color(0f, 0f, 0f, 0.6f * Color.A), Style);
        painter.DrawText(Text, position, Size, Color, Style);
    }

    protected override void OnEnable() => RenderRegistry.ScreenDrawers.Add(this);
    protected override void OnDisable() => RenderRegistry.ScreenDrawers.Remove(this);
}
