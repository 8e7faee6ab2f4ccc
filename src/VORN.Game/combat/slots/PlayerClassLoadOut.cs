namespace VORN.Game.Combat;

/// <summary>The weapon ids one class carries.</summary>
public sealed class PlayerClassLoadOut
{
    public int primary;
    public int secondary = 1;
    public int Knife = 3;
    public int Special = 2;
}

/// <summary>A weapon picked up from the ground: its id, the pickup object, and the ammunition it carries.</summary>
public sealed class GunPickUpData
{
    public int ID;
    public VORN.Engine.Core.SceneObject? ItemObject;
    public float Value1;
    /// <summary>Spare ammunition the pickup carries.</summary>
    public int Clips;
    /// <summary>Rounds in its magazine.</summary>
    public int Bullets;
}
