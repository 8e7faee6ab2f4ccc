namespace VORN.Game.PlayerCharacter;

/// <summary>What the local player's body is doing; streamed as an int to the other clients.</summary>
public enum PlayerState
{
    Idle = 0,
    Walking = 1,
    Running = 2,
    Crouching = 3,
    Jumping = 4,
    Climbing = 5,
}

/// <summary>The weapon layer's state of a body, sent as an int.</summary>
public enum PlayerFPState
{
    Idle = 0,
    Firing = 1,
    Reloading = 2,
    Aiming = 3,
    Running = 4,
    FireAiming = 9,
}
