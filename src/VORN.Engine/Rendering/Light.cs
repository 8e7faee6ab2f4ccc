using VORN.Engine.Core;

namespace VORN.Engine.Rendering;

public enum LightKind { Directional, Point }

/// <summary>A light: directional lights shine along their object's forward axis; point lights fade out at their range.</summary>
public sealed class Light : Behaviour
{
    public LightKind Kind { get; set; } = LightKind.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 10f;

    protected override void OnEnable() => RenderRegistry.Lights.Add(this);
    protected override void OnDisable() => RenderRegistry.Lights.Remove(this);
}
