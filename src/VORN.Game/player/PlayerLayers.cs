using VORN.Engine.Physics;

namespace VORN.Game.PlayerCharacter;

/// <summary>The layer of what only the local player's weapon camera draws (arms and weapon in first person).</summary>
public static class PlayerLayers
{
    private const int DefaultFirstPersonLayer = 9;

    public static int FirstPerson
    {
        get
        {
            int layer = LayerMask.NameToLayer("FirstPerson");
            if (layer >= 0) return layer;
            LayerMask.SetName(DefaultFirstPersonLayer, "FirstPerson");
            return DefaultFirstPersonLayer;
        }
    }
}
