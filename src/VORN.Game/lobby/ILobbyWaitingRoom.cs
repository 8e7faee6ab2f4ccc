namespace VORN.Game.Lobby;

/// <summary>The waiting room of the lobby scene, which takes over after joining when rooms are entered through it.</summary>
public interface ILobbyWaitingRoom
{
    /// <summary>Before creating: a level room locks the room settings and has no room chat; other rooms the reverse.</summary>
    void PrepareRoom(bool levelRoom);

    /// <summary>The room is joined: show the waiting room, or go on to the map when the match already started.</summary>
    void EnterRoom();
}
