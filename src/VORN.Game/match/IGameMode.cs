using VORN.Engine.Core;
using VORN.Game.Network;
using VORN.Net.Client;

namespace VORN.Game.Match;

/// <summary>The rules of one game mode, plugged into the match manager.</summary>
public interface IGameMode
{
    /// <summary>Called by the mode itself when its object starts; registers through <see cref="kx_GameManager.IsGameMode"/>.</summary>
    void Initialize();
    void OnFinishTime(bool gameOver);
    void OnLocalPoint(int points, Team teamToAddPoint);
    void OnLocalPlayerKill();
    void OnLocalPlayerDeath();
    void OnOtherPlayerEnter(Player player);
    void OnOtherPlayerLeave(Player player);
    void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changed);
    bool isLocalPlayerWinner { get; }
}

/// <summary>A networked actor of the scene (a remote player or a bot).</summary>
public sealed class SceneActors
{
    public string Name = "";
    public Transform? Actor;
    public NetworkView? ActorView;
    public bool isRealPlayer = true;
    public bool isAlive = true;
}
