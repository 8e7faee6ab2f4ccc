namespace VORN.Engine.Rendering.Materials;

/// <summary>The kinds of surface the generated textures know.</summary>
public enum SurfaceKind { Painted, Concrete, Metal, Wood, Grass, Rock, Tiles, Bark, Leaves, Brick, Dirt }

/// <summary>
/// Which surface a material name stands for: the first word of the table found in the name, lower case
/// ("steel", "old_concrete", "woodTrim"); any other name is painted. Maps name their materials with these words.
/// </summary>
public static class SurfaceVocabulary
{
    private static readonly (string word, SurfaceKind kind)[] Words =
    [
        ("concrete", SurfaceKind.Concrete), ("cement", SurfaceKind.Concrete),
        ("steel", SurfaceKind.Metal), ("metal", SurfaceKind.Metal), ("iron", SurfaceKind.Metal),
        ("wood", SurfaceKind.Wood), ("plank", SurfaceKind.Wood), ("crate", SurfaceKind.Wood),
        ("grass", SurfaceKind.Grass), ("turf", SurfaceKind.Grass),
        ("rock", SurfaceKind.Rock), ("stone", SurfaceKind.Rock), ("cliff", SurfaceKind.Rock),
        ("slab", SurfaceKind.Tiles), ("tile", SurfaceKind.Tiles), ("paving", SurfaceKind.Tiles),
        ("bark", SurfaceKind.Bark), ("trunk", SurfaceKind.Bark),
        ("leaves", SurfaceKind.Leaves), ("leaf", SurfaceKind.Leaves), ("foliage", SurfaceKind.Leaves), ("hedge", SurfaceKind.Leaves),
        ("brick", SurfaceKind.Brick),
        ("dirt", SurfaceKind.Dirt), ("sand", SurfaceKind.Dirt), ("mud", SurfaceKind.Dirt), ("gravel", SurfaceKind.Dirt),
    ];

    public static SurfaceKind Of(string materialName)
    {
        string name = materialName.ToLowerInvariant();
        foreach (var (word, kind) in Words)
            if (name.Contains(word, StringComparison.Ordinal)) return kind;
        return SurfaceKind.Painted;
    }

    /// <summary>Metres of surface one copy of the texture covers on walls and floors.</summary>
    public static float TileSize(SurfaceKind kind) => kind switch
    {
        SurfaceKind.Tiles or SurfaceKind.Brick => 2f,
        SurfaceKind.Wood => 1.6f,
        SurfaceKind.Grass or SurfaceKind.Dirt or SurfaceKind.Rock => 4f,
        SurfaceKind.Bark or SurfaceKind.Leaves => 1.5f,
        _ => 2f,
    };
}
