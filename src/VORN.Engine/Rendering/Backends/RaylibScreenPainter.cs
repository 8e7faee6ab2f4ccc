/*
 * Draws the engine's 2-D primitives by converting its colours and rectangles to Raylib's and
 * passing them on, with text going through the shared fonts. Fully transparent calls return before
 * reaching Raylib. Clipping is the only state held here: PushClip and PopClip must be paired, and
 * the backend calls ResetClips at the end of a frame to drop leftovers.
 */
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace VORN.Engine.Rendering.Backends;

/// <summary>The screen-drawing stage through Raylib's 2-D batch: text with baked fonts, shapes, textures and scissor clipping.</summary>
internal sealed class RaylibScreenPainter(RaylibFonts fonts, RaylibTextures textures) : IScreenPainter
{
    /// <summary>
    /// Each entry is already cut to the one below it, so the top alone is the scissor area in
    /// force.
    /// </summary>
    private readonly Stack<Rect> _clips = new();

    public IFontMetrics Fonts => fonts;

    public void DrawText(ReadOnlySpan<char> text, Vector2 position, float size, Color color, FontStyle style = FontStyle.Regular)
    {
        if (text.IsEmpty || color.A <= 0f) return;
        fonts.Draw(text, position, size, ToRl(color), style);
    }

    public void FillRectangle(Vector2 position, Vector2 size, Color color)
    {
        if (color.A <= 0f) return;
        Raylib.DrawRectangleRec(new Rectangle(position.X, position.Y, size.X, size.Y), ToRl(color));
    }

    public void FillRoundedRectangle(Rect rect, float radius, Color color)
    {
        if (color.A <= 0f || rect.Width <= 0 || rect.Height <= 0) return;
        float shortest = MathF.Min(rect.Width, rect.Height);
        // A corner of half a pixel or less would not show, so the plain rectangle is used.
        if (radius <= 0.5f || shortest <= 0f)
        {
            FillRectangle(rect.Position, rect.Size, color);
            return;
        }
        // Raylib takes roundness as a share of half the shorter side. Radius 10 on a 100 by 40 box
        // gives 20 / 40 = 0.5; radius 30 gives 1.5 and is held at 1, a full half-circle end.
        float roundness = Math.Clamp(2f * radius / shortest, 0f, 1f);
        Raylib.DrawRectangleRounded(ToRl(rect), roundness, 8, ToRl(color));
    }

    public void DrawRectangleOutline(Rect rect, float thickness, Color color, float radius = 0f)
    {
        if (color.A <= 0f || thickness <= 0f) return;
        float shortest = MathF.Min(rect.Width, rect.Height);
        if (radius <= 0.5f || shortest <= 0f) Raylib.DrawRectangleLinesEx(ToRl(rect), thickness, ToRl(color));
        else Raylib.DrawRectangleRoundedLinesEx(ToRl(rect), Math.Clamp(2f * radius / shortest, 0f, 1f), 8, thickness, ToRl(color));
    }

    public void FillSector(Vector2 center, float radius, float fromDegrees, float toDegrees, Color color)
    {
        if (color.A <= 0f || toDegrees <= fromDegrees) return;
        // Raylib measures from three o'clock; ours from twelve.
        int segments = Math.Max(4, (int)((toDegrees - fromDegrees) / 6f));
        // From 0 to 90 degrees becomes -90 to 0, the upper right quarter, in 90 / 6 = 15 segments;
        // a 12-degree sliver would get 2 and is raised to 4.
        Raylib.DrawCircleSector(center, radius, fromDegrees - 90f, toDegrees - 90f, segments, ToRl(color));
    }

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color)
    {
        if (color.A <= 0f) return;
        Raylib.DrawLineEx(from, to, thickness, ToRl(color));
    }

    public void DrawTexture(Texture texture, Rect source, Rect target, Color tint)
    {
        if (tint.A <= 0f) return;
        Texture2D gpu = textures.Get(texture);
        // Render targets are stored bottom-up.
        Rectangle src = texture is RenderTexture
            ? new Rectangle(source.X, texture.Height - source.Y, source.Width, -source.Height)
            : ToRl(source);
        Raylib.DrawTexturePro(gpu, src, ToRl(target), Vector2.Zero, 0f, ToRl(tint));
    }

    public void PushClip(Rect rect)
    {
        Rect clip = _clips.Count > 0 ? _clips.Peek().Intersect(rect) : rect;
        _clips.Push(clip);
        ApplyClip(clip);
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        // Raylib holds one scissor area and does not nest them, so the outer clip has to be set
        // again.
        if (_clips.Count > 0) ApplyClip(_clips.Peek());
        else Raylib.EndScissorMode();
    }

    /// <summary>Drops clips left open by a drawer that failed part-way.</summary>
    public void ResetClips()
    {
        if (_clips.Count == 0) return;
        _clips.Clear();
        Raylib.EndScissorMode();
    }

    private static void ApplyClip(Rect clip)
    {
        // Rounds outwards so that partly covered pixels stay visible: 10.4 to 20.2 becomes 10 to
        // 21, 11 pixels wide. A clip whose right edge lies left of its left edge gets width 0.
        int x = (int)MathF.Floor(clip.X), y = (int)MathF.Floor(clip.Y);
        int r = (int)MathF.Ceiling(clip.Right), b = (int)MathF.Ceiling(clip.Bottom);
        Raylib.BeginScissorMode(x, y, Math.Max(0, r - x), Math.Max(0, b - y));
    }

    private static Rectangle ToRl(Rect r) => new(r.X, r.Y, r.Width, r.Height);
    internal static RlColor ToRl(Color c) => new(Color.Byte(c.R), Color.Byte(c.G), Color.Byte(c.B), Color.Byte(c.A));
}
