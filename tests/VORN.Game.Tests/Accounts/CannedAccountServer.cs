/*
 * Runs an HttpListener on a free loopback port and answers one request at a time from a dictionary
 * keyed by script name. The constructor starts the listener before the Serve loop, because the
 * loop runs only while the listener is listening. Serve adds to Requests on a pool thread while
 * the test counts there, so both lock the list. Dispose stops the listener, which ends the loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace VORN.Game.Tests.Accounts;

/// <summary>
/// A loopback web server that answers each script with a fixed body, for replies the real account server never sends
/// (malformed records, unknown codes). It records the forms it was sent.
/// </summary>
public sealed class CannedAccountServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Dictionary<string, string> _replies;
    private readonly Task _loop;

    public string BaseAddress { get; }
    public List<(string script, string form)> Requests { get; } = [];

    public CannedAccountServer(Dictionary<string, string> replies)
    {
        _replies = replies;
        // A listener prefix needs a concrete port, so binding to port 0 makes the system pick a
        // free one, which is released again before HttpListener takes it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        BaseAddress = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(BaseAddress);
        _listener.Start();
        _loop = Task.Run(Serve);
    }

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                // Stopping or closing the listener makes this pending call throw, which is the
                // normal way out of the loop.
                context = await _listener.GetContextAsync();
            }
            catch (Exception exception) when (exception is HttpListenerException or ObjectDisposedException)
            {
                return;
            }
            // The last path segment without its extension is the key, so "/kx_Login.php" looks up
            // "kx_Login".
            string script = Path.GetFileNameWithoutExtension(context.Request.Url!.AbsolutePath);
            using (var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8))
            {
                string form = await reader.ReadToEndAsync();
                // Recorded before the reply is written, so a client that has its answer is already
                // counted.
                lock (Requests) Requests.Add((script, form));
            }
            // A script without an entry in the dictionary is answered with "10".
            byte[] body = Encoding.UTF8.GetBytes(_replies.GetValueOrDefault(script, "10"));
            context.Response.ContentType = "text/plain; charset=utf-8";
            await context.Response.OutputStream.WriteAsync(body);
            context.Response.Close();
        }
    }

    public int CountOf(string script)
    {
        lock (Requests) return Requests.Count(r => r.script == script);
    }

    public void Dispose()
    {
        _listener.Stop();
        _listener.Close();
        _loop.Wait(TimeSpan.FromSeconds(5));
    }
}
