namespace VORN.Net.Protocol;

/// <summary>How a room is created. Only the master client can later change open, visible and the player limit.</summary>
public sealed class RoomOptions
{
    /// <summary>0 lets the server's own cap apply.</summary>
    public byte MaxPlayers { get; set; }
    public bool IsOpen { get; set; } = true;
    public bool IsVisible { get; set; } = true;
    /// <summary>How long an empty room survives, in milliseconds; 0 removes it when its last player leaves.</summary>
    public int EmptyRoomTtlMs { get; set; }
    /// <summary>Remove a leaving player's buffered RPCs and cached events.</summary>
    public bool CleanupCacheOnLeave { get; set; } = true;
    /// <summary>Let every player see the others' user ids.</summary>
    public bool PublishUserId { get; set; }
    /// <summary>Hand a leaving player's networked objects to the master client instead of destroying them.</summary>
    public bool TransferObjectsToMasterOnLeave { get; set; }
    /// <summary>Checked by the server on join and never shown to anyone; the room list only says that one is set.</summary>
    public string Password { get; set; } = "";
    public Dictionary<string, object?> CustomProperties { get; set; } = [];
    /// <summary>The custom property keys that the lobby's room list shows, in this order.</summary>
    public IReadOnlyList<string> PropertiesListedInLobby { get; set; } = [];
    /// <summary>The custom property keys that only the master client may write once the room exists; kept by the server.</summary>
    public IReadOnlyList<string> MasterOnlyKeys { get; set; } = [];
    /// <summary>Networked objects one player may have alive in the room (its character is one, a master's bots count too).</summary>
    public int MaxObjectsPerPlayer { get; set; } = 64;
    /// <summary>Instantiations one player may make per second, in bursts of a few seconds' worth.</summary>
    public int MaxInstantiationsPerSecond { get; set; } = 10;
    /// <summary>RPCs one player may call per second, in bursts of a few seconds' worth (a master's bots call one per shot each).</summary>
    public int MaxRpcsPerSecond { get; set; } = 200;
    /// <summary>Events one player may raise per second, in bursts of a few seconds' worth.</summary>
    public int MaxEventsPerSecond { get; set; } = 60;
    /// <summary>Bytes of requests one player may send inside the room per second (streams included), in bursts likewise.</summary>
    public int MaxBytesPerSecond { get; set; } = 128 * 1024;

    [Flags]
    internal enum Flags : byte
    {
        None = 0,
        Open = 1,
        Visible = 2,
        Cleanup = 4,
        PublishUserId = 8,
        TransferObjects = 16,
    }

    internal Flags GetFlags() =>
        (IsOpen ? Flags.Open : 0) | (IsVisible ? Flags.Visible : 0) | (CleanupCacheOnLeave ? Flags.Cleanup : 0)
        | (PublishUserId ? Flags.PublishUserId : 0) | (TransferObjectsToMasterOnLeave ? Flags.TransferObjects : 0);
}
