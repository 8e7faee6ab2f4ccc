using Prometheus;
using VORN.Net.Chat;
using VORN.Net.Server;

namespace VORN.Operations;

/// <summary>
/// The room and chat servers' numbers in one registry: connections, rooms and message counts read from the servers at
/// each scrape (Prometheus works the rates out of the counters), and the relay time of in-room requests as they happen.
/// </summary>
public sealed class ServerMetrics
{
    private readonly Histogram _relay;

    public ServerMetrics(CollectorRegistry registry)
    {
        Registry = registry;
        var factory = Metrics.WithCustomRegistry(registry);
        _relay = factory.CreateHistogram("vorn_room_relay_seconds", "Time from an in-room request's arrival at the room server to its relay to the room.",
            new HistogramConfiguration { Buckets = Histogram.ExponentialBuckets(0.000_01, 2, 16) });
    }

    public CollectorRegistry Registry { get; }

    /// <summary>For <see cref="RoomServerOptions.RelayTimed"/>.</summary>
    public void ObserveRelay(TimeSpan time) => _relay.Observe(time.TotalSeconds);

    /// <summary>Reads the servers' numbers at every scrape from now on.</summary>
    public void Watch(RoomServer room, ChatServer chat)
    {
        var factory = Metrics.WithCustomRegistry(Registry);
        var connections = factory.CreateGauge("vorn_connected_clients", "Clients connected now.", "server");
        var rooms = factory.CreateGauge("vorn_room_rooms", "Rooms open on the room server now.");
        var seated = factory.CreateGauge("vorn_room_players_in_rooms", "Players seated in a room now.");
        var received = factory.CreateCounter("vorn_messages_received_total", "Whole messages received from clients.", "server");
        var sent = factory.CreateCounter("vorn_messages_sent_total", "Whole messages sent to clients.", "server");
        Registry.AddBeforeCollectCallback(() =>
        {
            var roomStats = room.GetStats();
            var (chatConnections, chatIn, chatOut) = chat.GetStats();
            connections.WithLabels("room").Set(roomStats.Connections);
            connections.WithLabels("chat").Set(chatConnections);
            rooms.Set(roomStats.Rooms);
            seated.Set(roomStats.PlayersInRooms);
            received.WithLabels("room").IncTo(roomStats.MessagesIn);
            received.WithLabels("chat").IncTo(chatIn);
            sent.WithLabels("room").IncTo(roomStats.MessagesOut);
            sent.WithLabels("chat").IncTo(chatOut);
        });
    }
}
