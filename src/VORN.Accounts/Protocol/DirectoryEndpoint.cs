using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using StackExchange.Redis;
using VORN.Cluster;
using VORN.Net.Protocol;

namespace VORN.Accounts.Protocol;

/// <summary>
/// The server directory as clients read it from the account server, the one address they are given: a region's
/// room servers, its one room list, where a quick match goes and where a new room goes.
/// </summary>
internal sealed class DirectoryEndpoint(ServerDirectory directory, ILogger<DirectoryEndpoint> log)
{
    public const string RegionRouteValue = "region";

    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    public async Task HandleAsync(HttpContext context)
    {
        if (context.GetRouteValue(RegionRouteValue) is not string region || !Regions.IsKnown(region))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        IReadOnlyList<ServerEntry> servers;
        try
        {
            servers = await directory.ServersAsync(region);
        }
        catch (Exception error) when (error is RedisException or TimeoutException)
        {
            log.LogWarning("The server directory cannot be read: {Error}", error.Message);
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            return;
        }
        var quickMatch = Placement.QuickMatch(servers);
        var view = new
        {
            region,
            servers = servers.Select(s => new { s.Address, s.Capacity, s.Load }),
            rooms = servers.SelectMany(s => s.Rooms.Select(r => new { r.Name, r.PlayerCount, r.MaxPlayers, r.IsOpen, r.HasPassword, Server = s.Address })),
            quickMatch = quickMatch is null ? null : new { Server = quickMatch.Server.Address, Room = quickMatch.Room?.Name },
            newRoom = Placement.LeastLoaded(servers)?.Address,
        };
        await context.Response.WriteAsJsonAsync(view, Json, context.RequestAborted);
    }
}
