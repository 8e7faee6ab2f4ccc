using VORN.Engine.Physics;

namespace VORN.Game.Combat;

/// <summary>The collision layers combat relies on, named on first use when the scene has not named them.</summary>
public static class CombatLayers
{
    private const int DefaultPlayerLayer = 8;

    /// <summary>The layer of characters' hit zones.</summary>
    public static int Player
    {
        get
        {
            int layer = LayerMask.NameToLayer("Player");
            if (layer >= 0) return layer;
            LayerMask.SetName(DefaultPlayerLayer, "Player");
            return DefaultPlayerLayer;
        }
    }
}
