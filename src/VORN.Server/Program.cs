/*
 * Runs the room and chat servers until Ctrl+C or SIGTERM. The options and the key are checked
 * before anything starts, and a bad one exits with 2. Redis is connected first because the chat
 * server takes its relay at start; the directory entry and the metrics come after, as both read
 * the running servers. On return the using declarations dispose in reverse order.
 */
using System.Runtime.InteropServices;
using Prometheus;
using VORN.Net.Hosting;
using VORN.Net.Server;
using VORN.Operations;
using VORN.Server;

var options = HostOptions.Parse(args, out string? error);
if (options is null)
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(HostOptions.Usage);
    return 2;
}

// The key is read from a file or the environment, never from the command line, where any local user could list it.
var tickets = TicketKeys.Load(options.TicketKeyFile, Environment.GetEnvironmentVariable(TicketKeys.EnvironmentVariable), out string? keyProblem);
if (keyProblem is not null)
{
    Console.Error.WriteLine(keyProblem);
    return 2;
}

Action<string> log = line => Console.Error.WriteLine(line);
// Declared before the services, so it is disposed after them and the relay outlives the chat
// server that uses it.
await using var cluster = options.Redis is null ? null : await ClusterHosting.ConnectAsync(options, log);
var metrics = new ServerMetrics(Metrics.NewCustomRegistry());
var settings = new NetworkServicesSettings
{
    RoomPort = options.Port,
    ChatPort = options.ChatPort,
    BindAddress = options.Bind,
    ApplicationId = options.ApplicationId,
    ChatApplicationId = options.ChatApplicationId,
    GameVersion = options.GameVersion,
    Region = options.Region,
    MaxConnections = options.MaxConnections,
    RoomShards = options.Shards ?? RoomServerOptions.DefaultNetworkShards,
    Tickets = tickets,
    Log = log,
    RelayTimed = metrics.ObserveRelay,
    ChatRelay = cluster?.ChatRelay,
};

using var services = NetworkServices.Start(settings);
Console.WriteLine($"room server listening on {services.RoomEndPoint}");
Console.WriteLine($"chat server listening on {services.ChatEndPoint}");
cluster?.Register(services);
metrics.Watch(services.Room, services.Chat);
OperatorServer? operatorServer = null;
if (options.Metrics is not null)
{
    try
    {
        // The lambda runs at each /ready request: with Redis, the host is ready only while its
        // directory registration holds.
        operatorServer = await OperatorServer.StartAsync(options.Metrics, metrics.Registry,
            () => services.Room.IsRunning && (cluster is null || cluster.IsRegistered));
    }
    catch (IOException bindError)
    {
        Console.Error.WriteLine($"the metrics cannot listen at {options.Metrics}: {bindError.Message}");
        // Returning here still disposes the running services and the cluster.
        return 2;
    }
    Console.WriteLine($"metrics at {new Uri(operatorServer.Address, OperatorEndpoints.MetricsPath)}");
}
await using var operatorEndpoints = operatorServer;

var stop = new ManualResetEventSlim();
// Cancel keeps the runtime from ending the process at once, so the main thread wakes and the
// disposals run.
Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Set(); };
// A service manager's SIGTERM stops the host as Ctrl+C does, so that it leaves the directory on its way out.
using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context => { context.Cancel = true; stop.Set(); });
stop.Wait();
return 0;
