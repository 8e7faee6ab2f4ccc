using System.Numerics;
using VORN.Engine.Rendering;

namespace VORN.Engine.UI;

/// <summary>A part of a texture to show in the UI.</summary>
public sealed record Sprite(Texture Texture, Rect Source)
{
    public static Sprite Whole(Texture texture) => new(texture, new Rect(0, 0, texture.Width, texture.Height));
}

public enum FillMethod { None, Horizontal, Vertical, Radial }

/// <summary>Which end a fill starts from: the left or top for bars (<see cref="Start"/>), the right or bottom otherwise. Radial fills run clockwise from twelve o'clock unless reversed.</summary>
public enum FillOrigin { Start, End }

/// <summary>
/// A coloured rectangle (optionally rounded and outlined) or a sprite. Filled modes show only <see cref="FillAmount"/>
/// of it: health bars fill horizontally, radial timers as a pie.
/// </summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }
    public float CornerRadius { get; set; }
    public Color OutlineColor { get; set; } = Color.Clear;
    public float OutlineWidth { get; set; }
    public bool PreserveAspect { get; set; }

    public FillMethod FillMethod { get; set; }
    public FillOrigin FillOrigin { get; set; }

    private float _fill = 1f;

    public float FillAmount
    {
        get => _fill;
        set => _fill = Math.Clamp(value, 0f, 1f);
    }

    protected internal override void Draw(UiDrawContext context, Rect rect)
    {
        Color color = DrawColor;
        if (FillMethod == FillMethod.Radial)
        {
            float radius = MathF.Min(rect.Width, rect.Height) / 2f;
            float sweep = 360f * _fill;
            if (FillOrigin == FillOrigin.Start) context.Sector(rect.Center, radius, 0f, sweep, color);
            else context.Sector(rect.Center, radius, 360f - sweep, 360f, color);
            return;
        }
        Rect shown = FilledPart(rect);
        if (shown.Width <= 0f || shown.Height <= 0f) return;
        if (Sprite is { } sprite)
        {
            Rect target = PreserveAspect ? Fit(shown, sprite.Source.Width / MathF.Max(1f, sprite.Source.Height)) : shown;
            context.Texture(sprite.Texture, SourcePart(sprite.Source, rect, shown), target, color);
        }
        else context.Fill(shown, color, CornerRadius);
        if (OutlineWidth > 0f && OutlineColor.A > 0f) context.Outline(rect, OutlineWidth, OutlineColor * Tint, CornerRadius);
    }

    private Rect FilledPart(Rect rect) => FillMethod switch
    {
        FillMethod.Horizontal when FillOrigin == FillOrigin.Start => rect with { Width = rect.Width * _fill },
        FillMethod.Horizontal => new Rect(rect.Right - rect.Width * _fill, rect.Y, rect.Width * _fill, rect.Height),
        FillMethod.Vertical when FillOrigin == FillOrigin.Start => rect with { Height = rect.Height * _fill },
        FillMethod.Vertical => new Rect(rect.X, rect.Bottom - rect.Height * _fill, rect.Width, rect.Height * _fill),
        _ => rect,
    };

    /// <summary>The part of the sprite that matches the filled part of the rectangle, so a bar is cut, not squeezed.</summary>
    private static Rect SourcePart(Rect source, Rect full, Rect shown)
    {
        if (full.Width <= 0f || full.Height <= 0f) return source;
        float u0 = (shown.X - full.X) / full.Width, v0 = (shown.Y - full.Y) / full.Height;
        return new Rect(source.X + u0 * source.Width, source.Y + v0 * source.Height,
            source.Width * shown.Width / full.Width, source.Height * shown.Height / full.Height);
    }

    private static Rect Fit(Rect rect, float aspect)
    {
        if (rect.Width / MathF.Max(1e-3f, rect.Height) > aspect)
        {
            float width = rect.Height * aspect;
            return new Rect(rect.X + (rect.Width - width) / 2f, rect.Y, width, rect.Height);
        }
        float height = rect.Width / aspect;
        return new Rect(rect.X, rect.Y + (rect.Height - height) / 2f, rect.Width, height);
    }
}
