namespace VORN.Engine.Rendering;

/// <summary>How a surface looks: a colour (its alpha below 1 makes it see-through), lit or unlit.</summary>
public sealed class Material
{
    public Color Color { get; set; } = Color.White;
    public bool Unlit { get; set; }
    public string Name { get; set; }

    public Material(string name, Color color, bool unlit = false)
    {
        Name = name;
        Color = color;
        Unlit = unlit;
    }

    public bool IsTransparent => Color.A < 0.999f;

    public Material Clone() => new(Name, Color, Unlit);
}
