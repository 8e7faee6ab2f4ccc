using VORN.Game.Presentation;

namespace VORN.Game.Match;

/// <summary>
/// A mode played in rounds: it ends each round itself and spawns everybody when the next one starts; the dead stay
/// out until then. The clock, the health of the local character and the bots hand it what they see.
/// </summary>
public interface IRoundMode
{
    /// <summary>The master client's round clock ran out; the mode ends the round for everybody.</summary>
    void OnRoundTimeUp();

    /// <summary>The local character died; its kill camera is the mode's until the next round.</summary>
    void OnLocalDeath(kx_KillCam killCamera);

    /// <summary>Master client: a bot died; it stays dead until the next round.</summary>
    void OnBotDeath(string botName);
}
