using VORN.Engine.Diagnostics;
using VORN.Engine.Hosting;
using VORN.Net.Client;

namespace VORN.Game.Network;

/// <summary>
/// The game's one connection to the room server. The engine services it once per frame (<see cref="NetworkPump"/>),
/// so every notification reaches the game on the main thread.
/// </summary>
public static class GameNetwork
{
    private static readonly NetworkObjectSync ObjectSync = new();
    private static readonly RefusalLog Refusals = new();
    /// <summary>How long a closing game waits for the room server to confirm its goodbye.</summary>
    private static readonly TimeSpan GoodbyeBound = TimeSpan.FromSeconds(1);

    public static RoomClient? Client { get; private set; }

    /// <summary>Makes <paramref name="client"/> the game's connection (null detaches the current one).</summary>
    public static void Use(RoomClient? client)
    {
        Client?.RemoveCallbackTarget(ObjectSync);
        Client?.RemoveCallbackTarget(Refusals);
        Client = client;
        if (client is null) return;
        client.AddCallbackTarget(ObjectSync);
        client.AddCallbackTarget(Refusals);
        EnsurePumped();
    }

    /// <summary>
    /// For a process about to end (a quit, a closed window): says goodbye to the room server, so the others in the room
    /// see this player leave at once instead of after the timeout that marks a crash.
    /// </summary>
    public static void Shutdown()
    {
        if (Client is not { } client) return;
        if (!client.Shutdown(GoodbyeBound)) Log.Warning("The room server did not confirm the goodbye; the others see this player leave by timeout.");
        Use(null);
        client.Dispose();
    }

    /// <summary>Puts the frame pump back after an engine reset removed it.</summary>
    public static void EnsurePumped()
    {
        if (EngineLoop.GetSystem<NetworkPump>() is null) EngineLoop.AddSystem(new NetworkPump());
    }

    public static bool IsConnected => Client?.IsConnected == true;
    public static bool InRoom => Client?.InRoom == true;
    public static Room? Room => Client?.CurrentRoom;
    public static Player? LocalPlayer => Client?.LocalPlayer;
    public static bool IsMasterClient => Client?.LocalPlayer.IsMasterClient == true;
    /// <summary>The room's shared clock in seconds.</summary>
    public static double Time => Client?.ServerTime ?? 0;

    /// <summary>The room's players in actor order (the room's player list).</summary>
    public static IEnumerable<Player> PlayerList => Room?.Players.Values ?? Enumerable.Empty<Player>();

    public static bool IsMessageQueueRunning
    {
        get => Client?.IsMessageQueueRunning ?? false;
        set
        {
            if (Client is { } client) client.IsMessageQueueRunning = value;
        }
    }
}

/// <summary>Services the connection after the frame's updates.</summary>
public sealed class NetworkPump : EngineSystem
{
    public override void AfterUpdate() => GameNetwork.Client?.Service();
}
