using LiteNetLib;

namespace VORN.Net.Transport;

/// <summary>
/// The transport library writes its own complaints (a malformed datagram, say) to the console unless it is given a
/// logger, one line per bad datagram, so a garbage flood grew a server's output without bound. While a server runs in
/// the process they go to its log instead, held to the same limits as its other lines about bad traffic.
/// </summary>
internal sealed class LibraryLog : INetLogger
{
    public const string Source = "the transport library";
    private static readonly LibraryLog Instance = new();
    private static readonly List<ServerTransport> Running = [];

    public static void Attach(ServerTransport transport)
    {
        lock (Running)
        {
            Running.Add(transport);
            NetDebug.Logger = Instance;
        }
    }

    public static void Detach(ServerTransport transport)
    {
        lock (Running)
        {
            Running.Remove(transport);
            if (Running.Count == 0) NetDebug.Logger = null;
        }
    }

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        ServerTransport? latest;
        lock (Running) latest = Running.Count > 0 ? Running[^1] : null;
        latest?.LogTraffic(Source, args.Length == 0 ? str : string.Format(System.Globalization.CultureInfo.InvariantCulture, str, args));
    }
}
