namespace VORN.Game.Combat;

/// <summary>Whether the local client may send hits on another player's character.</summary>
public static class FriendlyFire
{
    /// <summary>Enemies always; team mates only when the room allows friendly fire; everybody in modes without teams.</summary>
    public static bool DamageEnabled(bool oneTeamMode, bool isTeamMate, bool roomFriendlyFire) =>
        oneTeamMode || !isTeamMate || roomFriendlyFire;
}
