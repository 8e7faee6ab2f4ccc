using System.Text.Json;
using StackExchange.Redis;
using VORN.Net.Server;

namespace VORN.Cluster;

/// <summary>
/// The server directory kept in Redis. Each server's entry is a key with a time to live that its registration keeps
/// refreshing, so a server that dies, even without a word, drops out when the key expires. A region's set names its
/// servers and is pruned of expired ones as it is read; a room's key names its server, and counts only while that
/// server's entry still lists the room.
/// </summary>
public sealed class ServerDirectory(IDatabase database, string keyPrefix = ServerDirectory.DefaultKeyPrefix)
{
    public const string DefaultKeyPrefix = "vorn:directory:";

    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    private RedisKey ServerKey(string id) => $"{keyPrefix}server:{id}";
    private RedisKey RegionKey(string region) => $"{keyPrefix}region:{region}";
    private RedisKey RoomKey(string name) => $"{keyPrefix}room:{name}";

    /// <summary>Writes the server's entry and its rooms' keys, each living for <paramref name="ttl"/> unless written again.</summary>
    public async Task PublishAsync(ServerEntry entry, TimeSpan ttl)
    {
        var batch = database.CreateBatch();
        var writes = new List<Task>
        {
            batch.StringSetAsync(ServerKey(entry.Id), JsonSerializer.Serialize(entry, Json), ttl),
            batch.SetAddAsync(RegionKey(entry.Region), entry.Id),
        };
        writes.AddRange(entry.Rooms.Select(room => batch.StringSetAsync(RoomKey(room.Name), entry.Id, ttl)));
        batch.Execute();
        await Task.WhenAll(writes);
    }

    /// <summary>Takes a stopping server out at once rather than when its entry expires.</summary>
    public async Task WithdrawAsync(ServerEntry entry)
    {
        var batch = database.CreateBatch();
        var writes = new List<Task> { batch.KeyDeleteAsync(ServerKey(entry.Id)), batch.SetRemoveAsync(RegionKey(entry.Region), entry.Id) };
        batch.Execute();
        await Task.WhenAll(writes);
    }

    /// <summary>The living servers of a region.</summary>
    public async Task<IReadOnlyList<ServerEntry>> ServersAsync(string region)
    {
        var ids = await database.SetMembersAsync(RegionKey(region));
        if (ids.Length == 0) return [];
        var values = await database.StringGetAsync(ids.Select(id => ServerKey(id.ToString())).ToArray());
        var living = new List<ServerEntry>();
        var gone = new List<RedisValue>();
        for (int i = 0; i < ids.Length; i++)
        {
            if (Parse(values[i]) is { } entry && entry.Region == region) living.Add(entry);
            else gone.Add(ids[i]);
        }
        if (gone.Count > 0) await database.SetRemoveAsync(RegionKey(region), gone.ToArray());
        return living;
    }

    /// <summary>Every room listed by a living server of the region: the region's one lobby list.</summary>
    public async Task<IReadOnlyList<PlacedRoom>> RoomsAsync(string region) =>
        (await ServersAsync(region)).SelectMany(s => s.Rooms.Select(r => new PlacedRoom(s, r))).ToList();

    /// <summary>The room of that name and its server, or null when no living server lists it.</summary>
    public async Task<PlacedRoom?> FindRoomAsync(string name)
    {
        var id = await database.StringGetAsync(RoomKey(name));
        if (id.IsNullOrEmpty || Parse(await database.StringGetAsync(ServerKey(id.ToString()))) is not { } server) return null;
        return server.Rooms.FirstOrDefault(r => r.Name == name) is { } room ? new PlacedRoom(server, room) : null;
    }

    /// <summary>The server a new room of the region goes to (see <see cref="Placement.LeastLoaded"/>).</summary>
    public async Task<ServerEntry?> PlaceNewRoomAsync(string region) => Placement.LeastLoaded(await ServersAsync(region));

    /// <summary>Where a quick match in the region goes (see <see cref="Placement.QuickMatch"/>).</summary>
    public async Task<QuickMatchChoice?> QuickMatchAsync(string region) => Placement.QuickMatch(await ServersAsync(region));

    /// <summary>An entry read back; anything else under the key (another program's, a damaged one) counts as no server.</summary>
    private static ServerEntry? Parse(RedisValue value)
    {
        if (value.IsNullOrEmpty) return null;
        try
        {
            return JsonSerializer.Deserialize<ServerEntry>(value.ToString(), Json) is { Id.Length: > 0, Address.Length: > 0, Rooms: not null } entry ? entry : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
