namespace VORN.Engine.Rendering;

/// <summary>How a surface looks: a colour (its alpha below 1 makes it see-through), an optional texture, lit or unlit.</summary>
public sealed class Material
{
    public Color Color { get; set; } = Color.White;
    public Texture? Texture { get; set; }
    public bool Unlit { get; set; }
    public string Name { get; set; }

    public Material(string name, Color color, bool unlit = false, Texture? texture = null)
    {
        Name = name;
        Color = color;
        Unlit = unlit;
        Texture = texture;
    }

    public bool IsTransparent => Color.A < 0.999f;

    public Material Clone() => new(Name, Color, Unlit, Texture);
}
