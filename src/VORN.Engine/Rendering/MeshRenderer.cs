using VORN.Engine.Core;

namespace VORN.Engine.Rendering;

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Behaviour
{
    public Mesh? Mesh { get; set; }
    public Material Material { get; set; } = new("Default", Color.White);

    protected override void OnEnable() => RenderRegistry.Renderers.Add(this);
    protected override void OnDisable() => RenderRegistry.Renderers.Remove(this);
}
