/*
 * Turns the command line into one immutable record of settings. Parse starts from the defaults,
 * reads the arguments as name and value pairs, and swaps the record for a changed copy at each
 * pair; a helper that rejects a value yields null, which ends the parse with a reason. Rules that
 * tie options together wait until the last pair has been read, so options may come in any order.
 */
using System.Globalization;
using System.Net;
using VORN.Net.Protocol;

namespace VORN.Server;

/// <summary>The dedicated host's command line: where to listen and what the servers accept.</summary>
internal sealed record HostOptions(
    int Port, int ChatPort, IPAddress Bind, string ApplicationId, string ChatApplicationId, string GameVersion,
    string? Region, int MaxConnections, string? TicketKeyFile = null, int? Shards = null, string? Redis = null,
    string? PublicAddress = null, int DirectoryTtlSeconds = 10, IPEndPoint? Metrics = null)
{
    public const string Usage =
        "usage: VORN.Server [--port P] [--chat-port P] [--bind ADDRESS] [--app-id ID] [--chat-app-id ID] " +
        "[--game-version V] [--region TOKEN] [--max-connections N] [--ticket-key-file PATH] [--shards N] " +
        "[--redis HOST:PORT --public-address HOST:PORT] [--directory-ttl SECONDS] [--metrics ADDRESS:PORT]";

    /// <summary>Parses the arguments; a malformed command line gives null and the reason.</summary>
    public static HostOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        // Options not given keep these values or the record's own defaults; an option given twice
        // keeps its last value.
        var options = new HostOptions(5055, 5056, IPAddress.Any, "vorn", "vorn-chat", Handshake.DefaultGameVersion, null, 4000);
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            // Tested before the name is looked up, so even an unknown name in last place is
            // reported as lacking a value.
            if (i + 1 >= args.Count)
            {
                error = $"{name} needs a value";
                return null;
            }
            // Steps onto the value, so the loop's own increment lands on the next name.
            string value = args[++i];
            HostOptions? next = name switch
            {
                "--port" => TryPort(value) is { } p ? options with { Port = p } : null,
                "--chat-port" => TryPort(value) is { } c ? options with { ChatPort = c } : null,
                "--bind" => IPAddress.TryParse(value, out var address) ? options with { Bind = address } : null,
                "--app-id" => options with { ApplicationId = value },
                "--chat-app-id" => options with { ChatApplicationId = value },
                "--game-version" => options with { GameVersion = value },
                "--region" => options with { Region = value },
                "--ticket-key-file" => options with { TicketKeyFile = value },
                "--max-connections" => TryCount(value) is { } n ? options with { MaxConnections = n } : null,
                "--shards" => TryCount(value) is { } s ? options with { Shards = s } : null,
                "--metrics" => IPEndPoint.TryParse(value, out var metrics) && value.Contains(':') ? options with { Metrics = metrics } : null,
                "--redis" => IsRedisConfiguration(value) ? options with { Redis = value } : null,
                "--public-address" => IsHostAndPort(value) ? options with { PublicAddress = value } : null,
                "--directory-ttl" => int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int ttl) && ttl is >= 1 and <= 300
                    ? options with { DirectoryTtlSeconds = ttl } : null,
                _ => null,
            };
            if (next is null)
            {
                error = $"bad option {name} {value}";
                return null;
            }
            options = next;
        }
        error = options.DirectoryProblem();
        return error is null ? options : null;
    }

    /// <summary>A directory entry names the one region the server answers for and the address clients reach it at.</summary>
    private string? DirectoryProblem()
    {
        // A region without Redis passes, since the room and chat servers' settings take it too.
        if (Redis is null) return PublicAddress is null ? null : "--public-address is only used with --redis";
        if (Region is null) return "--redis needs --region: a server in the directory answers for one region";
        return PublicAddress is null ? "--redis needs --public-address, the address clients reach this room server at" : null;
    }

    private static bool IsRedisConfiguration(string value)
    {
        try
        {
            // Text with options but no server, such as ssl=true, parses yet has no endpoint, so it
            // is refused.
            return StackExchange.Redis.ConfigurationOptions.Parse(value).EndPoints.Count > 0;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    private static bool IsHostAndPort(string value)
    {
        // The last colon splits host from port, so [::1]:5055 gives 5055. An empty host fails, and
        // so does port 0, which no client could connect to.
        int colon = value.LastIndexOf(':');
        return colon > 0 && TryPort(value[(colon + 1)..]) is > 0;
    }

    /// <summary>
    /// NumberStyles.None takes digits only, so -1, +5 and 1,000 give null, as do 0 and numbers past
    /// the range of int.
    /// </summary>
    private static int? TryCount(string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : null;

    /// <summary>
    /// Port 0 passes: a listener given it gets a free port from the system.
    /// </summary>
    private static int? TryPort(string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port is >= 0 and <= 65535 ? port : null;
}
