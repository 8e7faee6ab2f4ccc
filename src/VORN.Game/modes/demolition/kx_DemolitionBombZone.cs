using System.Numerics;
using VORN.Engine.Core;

namespace VORN.Game.Modes;

/// <summary>A bomb site of the map, on its marker: where the bomb may be planted.</summary>
public sealed class kx_DemolitionBombZone : Behaviour
{
    public string ZoneName = "A";
    public Vector3 Size = new(4f, 3f, 4f);

    public BombSite Site => new(ZoneName, Transform.Position, Size);

    /// <summary>Every site of the scene.</summary>
    public static BombSite[] All() => SceneObject.FindObjectsOfType<kx_DemolitionBombZone>().Select(z => z.Site).ToArray();
}
