namespace VORN.Engine.Navigation;

/// <summary>The agent a navigation surface is baked for, and how finely.</summary>
public sealed record NavigationSettings
{
    /// <summary>Keeps walkable cells this far from walls and drops.</summary>
    public float AgentRadius { get; init; } = 0.5f;

    /// <summary>Free height a cell needs above its floor.</summary>
    public float AgentHeight { get; init; } = 2f;

    /// <summary>Steepest walkable ground in degrees.</summary>
    public float MaxSlope { get; init; } = 45f;

    /// <summary>Highest height difference between neighbouring cells that an agent walks over.</summary>
    public float StepHeight { get; init; } = 0.4f;

    /// <summary>Edge of one grid cell in metres.</summary>
    public float CellSize { get; init; } = 0.5f;

    /// <summary>Layers whose static colliders make up the surface (leave characters' hit zones out, for example).</summary>
    public int Layers { get; init; } = ~0;

    /// <summary>Upper bound on grid columns; a larger map is baked with coarser cells.</summary>
    public int MaxColumns { get; init; } = 4_000_000;
}
